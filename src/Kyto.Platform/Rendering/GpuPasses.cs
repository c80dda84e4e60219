using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// A camera's full-screen passes over a frame on the GPU, run inside one another as one shader where
/// that is cheaper: colour filters, effects laid over the frame, row shifts and shader passes become
/// one draw into the target. Each full-screen draw writes the whole frame and reads it back, and
/// waits for the draw before it (1–3 ms at 1080 × 1920 on software GL); but a pass reading a composed
/// frame several times runs all of it that often, so the frame so far is drawn out to an offscreen
/// surface where a pixel would read it more than <see cref="MaxReads"/> times (2 measured fastest on
/// the effects page's chain, against 1 and 4), and where a pass needs it as a picture (an effect made
/// from it, such as a glow).
/// </summary>
public sealed class GpuPasses : IDisposable
{
    /// <summary>Whether GPU frames run their passes this way, and glows are made by <see cref="GpuGlow"/> (the bench compares both ways).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Most reads of a composed frame a pixel may make; more, and the frame so far is drawn out first.</summary>
    public const int MaxReads = 2;

    static readonly SKSamplingOptions Linear = new(SKFilterMode.Linear, SKMipmapMode.None);

    readonly OffscreenPair offscreen = new();

    /// <summary>
    /// Clears the scene surface to <paramref name="background"/>, draws the scene, runs the passes and
    /// fills (0,0)-(size) of <paramref name="target"/> with the result; false, with nothing drawn,
    /// when the offscreen surface cannot be made.
    /// </summary>
    public bool Render(SKSurface target, ShaderLibrary shaders, IReadOnlyList<Material> passes, SKColorF background, Action<SKCanvas> drawScene, float time, SKSizeI size)
    {
        var context = target.Context;
        if (context == null || offscreen.First(context, size) is not { } first) return false;
        first.Canvas.Clear(background);
        BandedScene.Draw(first, drawScene);
        var frame = new Frame(first);
        // The passes keep a frame drawn over an opaque background opaque.
        bool opaque = background.Alpha >= 1f;
        try
        {
            foreach (var pass in passes)
            {
                if (shaders.IsColorFilterPass(pass))
                {
                    using var filter = shaders.MakePassColorFilter(pass, frame.Picture, time);
                    if (filter != null) frame.Replace(frame.Shader.WithColorFilter(filter), 1);
                    continue;
                }
                if (pass.Rows != null)
                {
                    var rows = pass.Rows;
                    int rowReads = rows.FrameReads(size.Width, size.Height);
                    frame = ReadBy(frame, rowReads, context, size);
                    SKShader? shifted;
                    // Rows are read at pixel centres, where the nearest pixel is what filtering gives, for less work.
                    using (var read = frame.AtCentres())
                        shifted = rows.MakeShader(read, size.Width, size.Height);
                    if (shifted != null)
                    {
                        frame.Replace(shifted, rowReads);
                        continue;
                    }
                    // Offsets too far for the shader's table: the rows are copied by image draws.
                    if (!frame.Plain) frame = DrawOut(frame, context, size);
                    var picture = frame.Picture;
                    frame = DrawOut(frame, context, size, into => rows.Draw(into, picture));
                    continue;
                }
                if (shaders.IsOverlayPass(pass))
                {
                    // The effect is made from the frame as a picture.
                    if (!frame.Plain) frame = DrawOut(frame, context, size);
                    using var effect = shaders.MakeOverlay(context, frame.Picture, pass, time);
                    if (effect != null) frame.Lay(effect, pass.Blend.ToSKBlendMode(), size);
                    continue;
                }
                int reads = shaders.FrameReads(pass, opaque);
                frame = ReadBy(frame, reads, context, size);
                // A pass without a usable shader leaves the frame as it is.
                if (shaders.MakePassShader(context, pass, frame.Shader, size, time, opaque) is { } shaded) frame.Replace(shaded, reads);
            }
            frame.DrawInto(target.Canvas, size);
        }
        finally
        {
            frame.Dispose();
        }
        return true;
    }

    /// <summary>The frame for a pass reading it <paramref name="reads"/> times a pixel: drawn out first where that would read a composed frame more than <see cref="MaxReads"/> times.</summary>
    Frame ReadBy(Frame frame, int reads, GRRecordingContext context, SKSizeI size) =>
        !frame.Plain && (long)frame.Reads * reads > MaxReads ? DrawOut(frame, context, size) : frame;

    /// <summary>
    /// The frame so far drawn (or what <paramref name="draw"/> makes of it) into the offscreen surface
    /// it does not read, as a new plain frame; the old one is let go.
    /// </summary>
    Frame DrawOut(Frame frame, GRRecordingContext context, SKSizeI size, Action<SKSurface>? draw = null)
    {
        if (offscreen.Other(frame.Surface, context, size) is not { } into) return frame;
        if (draw != null) draw(into);
        else frame.DrawInto(into.Canvas, size);
        // Released before its surface is drawn into again, or Skia copies it.
        frame.Dispose();
        return new Frame(into);
    }

    public void Dispose() => offscreen.Dispose();

    /// <summary>
    /// The frame as a shader: a picture of it drawn out on an offscreen surface, with the passes that
    /// run over it since composed on top.
    /// </summary>
    sealed class Frame : IDisposable
    {
        public SKSurface Surface { get; }
        public SKImage Picture { get; }
        public SKShader Shader { get; private set; }
        /// <summary>Reads of the picture for each pixel of <see cref="Shader"/>.</summary>
        public int Reads { get; private set; } = 1;
        /// <summary>True while the shader is the picture itself.</summary>
        public bool Plain { get; private set; } = true;

        public Frame(SKSurface surface)
        {
            Surface = surface;
            Picture = surface.Snapshot();
            Shader = Picture.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, Linear);
        }

        /// <summary>The frame read only at pixel centres: the picture's nearest pixel while the frame is plain, else the shader (a new reference).</summary>
        public SKShader AtCentres() => Plain
            ? Picture.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None))
            : Shader.WithLocalMatrix(SKMatrix.Identity);

        /// <summary>Lays <paramref name="effect"/>, scaled to the frame's size, over the frame with <paramref name="blend"/>.</summary>
        public void Lay(SKImage effect, SKBlendMode blend, SKSizeI size)
        {
            var scale = SKMatrix.CreateScale(size.Width / (float)effect.Width, size.Height / (float)effect.Height);
            using var laid = effect.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, Linear, scale);
            Replace(SKShader.CreateBlend(blend, Shader, laid), 1);
        }

        /// <summary>The frame becomes <paramref name="shader"/> (now owned here), which reads the frame so far <paramref name="reads"/> times a pixel.</summary>
        public void Replace(SKShader shader, int reads)
        {
            Shader.Dispose();
            Shader = shader;
            Reads = (int)Math.Min(int.MaxValue, (long)Reads * Math.Max(0, reads));
            Plain = false;
        }

        public void DrawInto(SKCanvas canvas, SKSizeI size)
        {
            using var paint = new SKPaint { Shader = Shader, BlendMode = SKBlendMode.Src };
            canvas.Save();
            canvas.ClipRect(SKRect.Create(size.Width, size.Height));
            canvas.DrawRect(SKRect.Create(size.Width, size.Height), paint);
            canvas.Restore();
        }

        public void Dispose()
        {
            Shader.Dispose();
            Picture.Dispose();
        }
    }
}
