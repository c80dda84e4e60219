using SkiaSharp;
using Svg.Skia;
using Shim = ShimSkiaSharp;

namespace Kyto.Platform.Resources;

/// <summary>
/// A vector picture's shapes filled with an upright linear gradient (one that changes only from
/// top to bottom, as most of the artwork's shading does) drawn from a strip one pixel wide with a
/// pixel for each row the shape covers, made at the size the shape is drawn: Skia runs a gradient
/// at 10-13 ns a pixel here, and copies a strip's pixel many times faster. Each row gets the
/// gradient's own colour at its centre, so a shape's pixels stay within two levels of the gradient's
/// (the strip holds 8-bit colours; the gradient blends its own unrounded).
/// Gradients turned or drawn turned, repeating or mirrored are drawn as they are.
/// </summary>
internal static class GradientStrips
{
    /// <summary>
    /// The picture's drawing with its upright gradients drawn from strips; null when it has none
    /// (the recorded picture then draws as it is).
    /// </summary>
    public static Drawing? Make(SKSvg svg, SKRect bounds)
    {
        var model = svg.Model;
        if (model?.Commands is not { } commands || !commands.Any(c => Stripped(c) != null)) return null;
        var skia = svg.SkiaModel;
        var steps = new List<SKDrawable>();
        using var recorder = new SKPictureRecorder();
        var canvas = recorder.BeginRecording(bounds);
        foreach (var command in commands)
        {
            if (Stripped(command) is { } gradient && command is Shim.DrawPathCanvasCommand { Path: { } shape, Paint: { } fill }
                && skia.ToSKPath(shape) is { } path && skia.ToSKPaint(fill) is { Shader: not null } paint)
            {
                var step = new Step(path, paint, gradient, skia);
                steps.Add(step);
                canvas.DrawDrawable(step, 0, 0);
            }
            else skia.Draw(command, canvas, false);
        }
        return new Drawing(recorder.EndRecordingAsDrawable(), steps);
    }

    /// <summary>The recorded drawing and the steps it calls back as it plays (kept as long as it is).</summary>
    public sealed class Drawing(SKDrawable drawable, List<SKDrawable> steps) : IDisposable
    {
        public void Draw(SKCanvas canvas) => canvas.DrawDrawable(drawable, 0, 0);

        public void Dispose()
        {
            drawable.Dispose();
            foreach (var step in steps) step.Dispose();
        }
    }

    // The shape's gradient when it runs straight down its own space and pads its ends.
    private static Shim.LinearGradientShader? Stripped(Shim.CanvasCommand command) =>
        command is Shim.DrawPathCanvasCommand { Paint: { Shader: Shim.LinearGradientShader g, ImageFilter: null, PathEffect: null } }
        && g.Start.X == g.End.X && g.Start.Y != g.End.Y && g.Mode == Shim.SKShaderTileMode.Clamp
        && (g.LocalMatrix is not { } m || m.SkewX == 0 && m.SkewY == 0 && m.Persp0 == 0 && m.Persp1 == 0)
            ? g : null;

    /// <summary>One shape, drawn through a strip of its gradient where it lands upright, else as it is.</summary>
    private sealed class Step : SKDrawable
    {
        private readonly SKPath path;
        private readonly SKPaint paint;
        private readonly SKShader gradient;
        private readonly SKMatrix local;
        private readonly SKRect bounds;

        public Step(SKPath path, SKPaint paint, Shim.LinearGradientShader shape, SkiaModel skia)
        {
            this.path = path;
            this.paint = paint;
            gradient = paint.Shader;
            local = shape.LocalMatrix is { } m ? skia.ToSKMatrix(m) : SKMatrix.Identity;
            // What the shape may touch: a stroke reaches half its width (and its joins a little more) past the path.
            float reach = paint.Style == SKPaintStyle.Fill ? 1 : paint.StrokeWidth * MathF.Max(1, paint.StrokeMiter) + 1;
            bounds = path.Bounds;
            bounds.Inflate(reach, reach);
        }

        protected override SKRect OnGetBounds() => bounds;

        // Bands of one raster draw it at once, each on its own thread: only locals change.
        protected override void OnDraw(SKCanvas canvas)
        {
            var device = canvas.TotalMatrix;
            var onDevice = device.PreConcat(local);
            if (device.SkewX != 0 || device.SkewY != 0 || device.Persp0 != 0 || device.Persp1 != 0 || device.Persp2 != 1
                || onDevice.SkewX != 0 || onDevice.SkewY != 0 || !device.TryInvert(out var toLocal))
            {
                canvas.DrawPath(path, paint);
                return;
            }
            var rows = device.MapRect(bounds);
            var clip = canvas.DeviceClipBounds;
            int top = Math.Max((int)MathF.Floor(rows.Top), clip.Top), bottom = Math.Min((int)MathF.Ceiling(rows.Bottom), clip.Bottom);
            if (bottom <= top) return;
            using var strip = new SKBitmap(new SKImageInfo(1, bottom - top, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
            int left = (int)MathF.Floor(rows.Left);
            using (var rowCanvas = new SKCanvas(strip))
            using (var fill = new SKPaint { Shader = gradient, BlendMode = SKBlendMode.Src })
            {
                // The strip's pixel k is the device pixel (left, top + k): the gradient at that row's centre.
                rowCanvas.SetMatrix(SKMatrix.CreateTranslation(-left, -top).PreConcat(device));
                rowCanvas.DrawPaint(fill);
            }
            using var image = SKImage.FromBitmap(strip);
            using var shader = image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Nearest),
                toLocal.PreConcat(SKMatrix.CreateTranslation(left, top)));
            using var copy = paint.Clone();
            copy.Shader = shader;
            canvas.DrawPath(path, copy);
        }

        protected override void DisposeManaged()
        {
            path.Dispose();
            paint.Dispose();
            base.DisposeManaged();
        }
    }
}
