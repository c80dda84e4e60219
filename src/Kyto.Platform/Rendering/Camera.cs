using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// Draws a frame: clears to the background colour, draws the scene, then runs the full-screen
/// passes in order. With passes the scene goes to an offscreen surface and the passes ping-pong
/// between two offscreen surfaces (kept across frames), the last one writing to the target.
/// </summary>
public sealed class Camera : IDisposable
{
    SKSurface? first, second;
    SKSizeI offscreenSize;
    GRRecordingContext? offscreenContext;

    public Color BackgroundColor { get; set; } = Color.Black;
    /// <summary>Full-screen passes applied in order after the scene is drawn.</summary>
    public List<Material> Passes { get; } = new();
    /// <summary>Where pass shaders come from; the app's library when not set.</summary>
    public ShaderLibrary? Shaders { get; set; }
    /// <summary>
    /// Stage roots drawn over the finished frame, untouched by the passes (interface over the
    /// scene); when not set every root is part of the scene.
    /// </summary>
    public Func<Ui.View, bool>? IsOverlay { get; set; }

    /// <summary>Draws the scene, runs the passes, then draws <paramref name="drawOverlay"/> on top of the result.</summary>
    public void Render(SKSurface surface, Action<SKCanvas> drawScene, float time, Action<SKCanvas>? drawOverlay = null)
    {
        RenderScene(surface, drawScene, time);
        if (drawOverlay != null) BandedScene.Draw(surface, drawOverlay);
    }

    void RenderScene(SKSurface surface, Action<SKCanvas> drawScene, float time)
    {
        var target = surface.Canvas;
        if (Passes.Count == 0)
        {
            target.Clear(BackgroundColor.ToSKColorF());
            BandedScene.Draw(surface, drawScene);
            return;
        }

        var bounds = target.DeviceClipBounds;
        var size = new SKSizeI(Math.Max(1, bounds.Right), Math.Max(1, bounds.Bottom));
        if (!EnsureOffscreen(surface.Context, size, Passes.Count > 1))
        {
            // Without offscreen surfaces the passes cannot run; still show the scene.
            target.Clear(BackgroundColor.ToSKColorF());
            BandedScene.Draw(surface, drawScene);
            return;
        }

        var shaders = Shaders ?? ShaderLibrary.Current;
        var scene = first!.Canvas;
        scene.Clear(BackgroundColor.ToSKColorF());
        BandedScene.Draw(first, drawScene);

        SKSurface source = first, spare = second ?? first;
        // Colour filters waiting to be applied as the next pass reads the frame: they cost no pass of their own.
        SKColorFilter? pending = null;
        var pendingKey = new Ui.DrawState();
        // On the CPU, over an opaque frame, colour filters run as tables (see ColorTable).
        bool tables = surface.Context == null && BackgroundColor.A >= 1f;
        try
        {
            for (int i = 0; i < Passes.Count; i++)
            {
                var pass = Passes[i];
                bool last = i == Passes.Count - 1;
                // Release each snapshot before its surface is drawn into again, or Skia copies it.
                if (shaders.IsColorFilterPass(pass) && (!last || tables))
                {
                    SKColorFilter? filter;
                    using (var frame = source.Snapshot())
                        filter = shaders.MakePassColorFilter(pass, frame, time);
                    if (filter != null)
                    {
                        pendingKey.AddMaterial(pass);
                        if (shaders.UsesTime(pass)) pendingKey.Add(time);
                        if (pending == null) pending = filter;
                        else
                        {
                            var composed = SKColorFilter.CreateCompose(filter, pending);
                            pending.Dispose();
                            filter.Dispose();
                            pending = composed;
                        }
                    }
                    if (!last) continue;
                    // The last pass: the frame goes to the target as it is, then through the filters.
                    using (var frame = source.Snapshot())
                        CopyFiltered(surface, frame, pending, pendingKey.ToHashCode(), size);
                    return;
                }
                if (pending != null && tables)
                {
                    using (var frame = source.Snapshot())
                        CopyFiltered(spare, frame, pending, pendingKey.ToHashCode(), size);
                    (source, spare) = (spare, source);
                    pending.Dispose();
                    pending = null;
                    pendingKey = new Ui.DrawState();
                }
                if (!last && pending == null && shaders.IsOverlayPass(pass))
                {
                    // An effect laid over the frame goes onto the frame's own surface: no copy of the frame.
                    SKImage? effect;
                    using (var frame = source.Snapshot())
                        effect = shaders.MakeOverlay(surface.Context, frame, pass, time);
                    using (effect)
                        ShaderLibrary.LayOverlay(source, effect, size.Width, size.Height, pass);
                    continue;
                }
                using (var frame = source.Snapshot())
                    shaders.DrawFullScreenPass(last ? surface : spare, frame, pass, time, pending);
                pending?.Dispose();
                pending = null;
                pendingKey = new Ui.DrawState();
                if (!last) (source, spare) = (spare, source);
            }
        }
        finally
        {
            pending?.Dispose();
        }
    }

    ColorTable? table;

    /// <summary>
    /// Copies the frame to (0,0)-(size) of <paramref name="into"/> through <paramref name="filter"/>
    /// (none: a plain copy): as a table over the copied pixels where the surface's pixels can be
    /// reached, else with Skia's filter.
    /// </summary>
    void CopyFiltered(SKSurface into, SKImage frame, SKColorFilter? filter, int key, SKSizeI size)
    {
        var canvas = into.Canvas;
        using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
        var rect = SKRect.Create(frame.Width, frame.Height);
        var sampling = new SKSamplingOptions(SKFilterMode.Nearest);
        if (filter == null)
        {
            canvas.DrawImage(frame, rect, sampling, paint);
            return;
        }
        key = HashCode.Combine(key, size);
        if (table?.Key != key) table = ColorTable.Bake(filter, key);
        canvas.DrawImage(frame, rect, sampling, paint);
        using var pixels = into.PeekPixels();
        if (table != null && pixels != null && canvas.TotalMatrix.IsIdentity && table.Apply(pixels, size.Width, size.Height)) return;
        paint.ColorFilter = filter;
        canvas.DrawImage(frame, rect, sampling, paint);
    }

    bool EnsureOffscreen(GRRecordingContext? context, SKSizeI size, bool needSecond)
    {
        if (first != null && (offscreenSize != size || !ReferenceEquals(offscreenContext, context)))
            DisposeSurfaces();
        first ??= MakeSurface(context, size);
        if (needSecond) second ??= MakeSurface(context, size);
        offscreenSize = size;
        offscreenContext = context;
        return first != null && (!needSecond || second != null);
    }

    static SKSurface? MakeSurface(GRRecordingContext? context, SKSizeI size)
    {
        var info = new SKImageInfo(size.Width, size.Height, RasterPixels.OffscreenType(context != null), SKAlphaType.Premul);
        return RasterPixels.Offscreen(context, info);
    }

    void DisposeSurfaces()
    {
        first?.Dispose();
        second?.Dispose();
        first = second = null;
    }

    public void Dispose() => DisposeSurfaces();
}
