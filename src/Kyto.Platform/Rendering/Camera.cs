using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// Draws a frame: clears to the background colour, draws the scene, then runs the full-screen
/// passes in order. With passes the scene goes to an offscreen surface and the passes ping-pong
/// between two offscreen surfaces (kept across frames), the last one writing to the target; on the
/// CPU, passes that only recolour the frame or lay a glow over it change the target's pixels in place.
/// Passes are taken to keep a frame drawn over an opaque background opaque.
/// </summary>
public sealed class Camera : IDisposable
{
    readonly OffscreenPair offscreen = new();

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
        var shaders = Shaders ?? ShaderLibrary.Current;
        // The glow's buffers (a few megabytes at full size) go with the last glow pass.
        if (glow != null && !Passes.Exists(shaders.IsOverlayPass)) glow = null;
        if (Passes.Count == 0)
        {
            DrawScene(surface, drawScene);
            return;
        }

        var bounds = surface.Canvas.DeviceClipBounds;
        var size = new SKSizeI(Math.Max(1, bounds.Right), Math.Max(1, bounds.Bottom));
        if (surface.Context != null && GpuPasses.Enabled)
        {
            // On the GPU the passes run inside one another as one shader where they can (see GpuPasses).
            offscreen.Dispose();
            if (!(gpuPasses ??= new GpuPasses()).Render(surface, shaders, Passes, BackgroundColor.ToSKColorF(), drawScene, time, size))
                DrawScene(surface, drawScene);
            return;
        }
        gpuPasses?.Dispose();
        gpuPasses = null;
        if (RunsInPlace(surface, shaders))
        {
            // No offscreen frame and no copy of it: the passes change the target's own pixels.
            offscreen.Dispose();
            DrawScene(surface, drawScene);
            RunInPlace(surface, shaders, time, size);
            return;
        }
        var first = offscreen.First(surface.Context, size);
        var second = Passes.Count > 1 ? offscreen.Second(surface.Context, size) : null;
        if (first == null || (Passes.Count > 1 && second == null))
        {
            // Without offscreen surfaces the passes cannot run; still show the scene.
            DrawScene(surface, drawScene);
            return;
        }

        DrawScene(first, drawScene);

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
                    if (filter != null) Compose(ref pending, ref pendingKey, filter, pass, shaders, time);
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
                    if (tables && (glow ??= new PixelGlow()).TryLay(source, shaders, pass, time, size.Width, size.Height)) continue;
                    SKImage? effect;
                    using (var frame = source.Snapshot())
                        effect = shaders.MakeOverlay(surface.Context, frame, pass, time);
                    using (effect)
                        ShaderLibrary.LayOverlay(source, effect, size.Width, size.Height, pass);
                    continue;
                }
                using (var frame = source.Snapshot())
                    shaders.DrawFullScreenPass(last ? surface : spare, frame, pass, time, pending, opaqueFrame: BackgroundColor.A >= 1f);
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
    PixelGlow? glow;
    GpuPasses? gpuPasses;

    /// <summary>The scene over the background colour, on <paramref name="surface"/>.</summary>
    void DrawScene(SKSurface surface, Action<SKCanvas> drawScene)
    {
        surface.Canvas.Clear(BackgroundColor.ToSKColorF());
        BandedScene.Draw(surface, drawScene);
    }

    /// <summary>Puts <paramref name="filter"/> after the colour filters waiting, and notes what the table built from them depends on.</summary>
    static void Compose(ref SKColorFilter? pending, ref Ui.DrawState pendingKey, SKColorFilter filter, Material pass, ShaderLibrary shaders, float time)
    {
        pendingKey.AddMaterial(pass);
        if (shaders.UsesTime(pass)) pendingKey.Add(time);
        if (pending == null)
        {
            pending = filter;
            return;
        }
        var composed = SKColorFilter.CreateCompose(filter, pending);
        pending.Dispose();
        filter.Dispose();
        pending = composed;
    }

    /// <summary>
    /// True when every pass can change the frame's pixels where they are: colour filters (as tables)
    /// and effects laid over the frame, on an opaque frame in memory drawn untransformed over the whole surface.
    /// </summary>
    bool RunsInPlace(SKSurface surface, ShaderLibrary shaders)
    {
        if (surface.Context != null || BackgroundColor.A < 1f) return false;
        foreach (var pass in Passes)
            if (!shaders.IsColorFilterPass(pass) && !shaders.IsOverlayPass(pass)) return false;
        using var pixels = surface.PeekPixels();
        var canvas = surface.Canvas;
        return pixels is { ColorType: SKColorType.Bgra8888 or SKColorType.Rgba8888 } && canvas.TotalMatrix.IsIdentity
            && canvas.DeviceClipBounds == SKRectI.Create(pixels.Width, pixels.Height);
    }

    /// <summary>The passes over the drawn frame on the target itself: neighbouring colour filters as one table, glows on the pixels.</summary>
    void RunInPlace(SKSurface surface, ShaderLibrary shaders, float time, SKSizeI size)
    {
        SKColorFilter? pending = null;
        var pendingKey = new Ui.DrawState();
        try
        {
            foreach (var pass in Passes)
            {
                if (shaders.IsColorFilterPass(pass))
                {
                    SKColorFilter? filter;
                    using (var frame = surface.Snapshot())
                        filter = shaders.MakePassColorFilter(pass, frame, time);
                    if (filter != null) Compose(ref pending, ref pendingKey, filter, pass, shaders, time);
                    continue;
                }
                if (pending != null)
                {
                    FilterInPlace(surface, pending, pendingKey.ToHashCode(), size);
                    pending.Dispose();
                    pending = null;
                    pendingKey = new Ui.DrawState();
                }
                glow ??= new PixelGlow();
                if (glow.TryLay(surface, shaders, pass, time, size.Width, size.Height)) continue;
                SKImage? effect;
                using (var frame = surface.Snapshot())
                    effect = shaders.MakeOverlay(null, frame, pass, time);
                using (effect)
                    ShaderLibrary.LayOverlay(surface, effect, size.Width, size.Height, pass);
            }
            if (pending != null) FilterInPlace(surface, pending, pendingKey.ToHashCode(), size);
        }
        finally
        {
            pending?.Dispose();
        }
    }

    /// <summary>Passes (0,0)-(size) of the surface through <paramref name="filter"/> where it is: as a table, else with Skia's filter over a copy.</summary>
    void FilterInPlace(SKSurface surface, SKColorFilter filter, int key, SKSizeI size)
    {
        key = HashCode.Combine(key, size);
        if (table?.Key != key) table = ColorTable.Bake(filter, key);
        using (var pixels = surface.PeekPixels())
            if (table != null && pixels != null && table.Apply(pixels, size.Width, size.Height)) return;
        using var frame = surface.Snapshot();
        using var paint = new SKPaint { BlendMode = SKBlendMode.Src, ColorFilter = filter };
        surface.Canvas.DrawImage(frame, SKRect.Create(frame.Width, frame.Height), new SKSamplingOptions(SKFilterMode.Nearest), paint);
    }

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

    public void Dispose()
    {
        offscreen.Dispose();
        gpuPasses?.Dispose();
        gpuPasses = null;
    }
}
