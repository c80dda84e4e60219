using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// The additive (Plus) blend of an unscaled picture onto pixels in memory, as byte additions that
/// saturate, on several cores. Skia runs that blend per pixel in floats: about 10 ms for a
/// face-sized glitter layer at 1080 × 1920, against well under one here. Light kept in half floats
/// may be brighter than its alpha; for an addition only each channel's value up to full matters,
/// so each is clamped to 0..255 on its own.
/// </summary>
internal static class AddedLight
{
    /// <summary>The canvas whose pixels are in memory on this thread, and those pixels.</summary>
    [ThreadStatic] private static Target? target;
    /// <summary>The canvas recording a scene on this thread for banded playback, and the light it recorded.</summary>
    [ThreadStatic] private static Recording? recording;

    internal sealed record Target(nint Canvas, nint Pixels, SKImageInfo Info, int RowBytes, bool Parallel);

    /// <summary>The pixels <paramref name="canvas"/> draws into on this thread, when they can be reached.</summary>
    internal static Target? TargetOf(SKCanvas canvas) => target is { } t && canvas.Handle == t.Canvas ? t : null;

    /// <summary>The recording <paramref name="canvas"/> makes on this thread for banded playback, if it is one.</summary>
    internal static Recording? RecordingOf(SKCanvas canvas) => recording is { } r && canvas.Handle == r.Canvas ? r : null;

    /// <summary>Light recorded into a scene is added as the recording plays back, onto pixels in the <paramref name="order"/> given.</summary>
    internal sealed class Recording(nint canvas, SKColorType order)
    {
        public nint Canvas { get; } = canvas;
        public SKColorType Order { get; } = order;
        public List<SKDrawable> Drawn { get; } = new();

        /// <summary>Records <paramref name="step"/> into <paramref name="canvas"/> in device pixels, as the step draws, kept for playback.</summary>
        public void Record(SKCanvas canvas, SKDrawable step)
        {
            Drawn.Add(step);
            canvas.Save();
            canvas.ResetMatrix();
            canvas.DrawDrawable(step, 0, 0);
            canvas.Restore();
        }
    }

    /// <summary>Lets draws onto <paramref name="surface"/>'s canvas, until disposed, add light straight into its pixels (CPU surfaces only).</summary>
    public static Scope Into(SKSurface surface)
    {
        var scope = new Scope(target, recording);
        using var pixels = surface.Context == null ? surface.PeekPixels() : null;
        target = pixels == null ? null : new Target(surface.Canvas.Handle, pixels.GetPixels(), pixels.Info, pixels.RowBytes, Parallel: true);
        return scope;
    }

    /// <summary>Lets draws onto one band's canvas over shared pixels add light into its rows (on the band's own thread).</summary>
    public static Scope IntoBand(SKCanvas band, SKImageInfo info, nint pixels, int rowBytes)
    {
        var scope = new Scope(target, recording);
        target = new Target(band.Handle, pixels, info, rowBytes, Parallel: false);
        return scope;
    }

    /// <summary>
    /// While <paramref name="canvas"/> records a scene that will play back onto pixels in <paramref name="order"/>,
    /// light is recorded as a step that adds it then; <paramref name="recorded"/> gets those steps, to release after playback.
    /// </summary>
    public static Scope Recorded(SKCanvas canvas, SKColorType order, out List<SKDrawable> recorded)
    {
        var scope = new Scope(target, recording);
        recording = new Recording(canvas.Handle, order);
        recorded = recording.Drawn;
        return scope;
    }

    public readonly struct Scope : IDisposable
    {
        private readonly Target? target;
        private readonly Recording? recording;

        internal Scope(Target? target, Recording? recording)
        {
            this.target = target;
            this.recording = recording;
        }

        public void Dispose()
        {
            AddedLight.target = target;
            AddedLight.recording = recording;
        }
    }

    /// <summary>Each picture's channels as bytes in the order they are added in; made once per picture and order.</summary>
    private static readonly ConditionalWeakTable<SKImage, Light> lights = new();

    private sealed record Light(SKColorType Order, uint[] Pixels, int Width, int Height);

    /// <summary>
    /// Adds <paramref name="picture"/> with its top-left at (<paramref name="left"/>, <paramref name="top"/>)
    /// of the canvas's device pixels, mirrored as asked, inside its clip, as a Plus-blend draw with <paramref name="paint"/>
    /// would, or records it to be added so. False (nothing drawn) where that can't be done on the pixels: a canvas not
    /// drawn into memory or with a clip that isn't a rectangle, a paint that does more than the blend, a picture unread.
    /// </summary>
    public static bool TryAdd(SKCanvas canvas, SKImage picture, int left, int top, bool flipX, bool flipY, SKPaint paint)
    {
        if (paint.BlendMode != SKBlendMode.Plus || paint.ColorFilter != null || paint.Shader != null
            || paint.ImageFilter != null || paint.MaskFilter != null || paint.Color.Alpha != 255) return false;
        if (RecordingOf(canvas) is { } r)
        {
            var light = LightOf(picture, r.Order);
            if (light == null) return false;
            r.Record(canvas, new LightStep(light, picture, left, top, flipX, flipY));
            return true;
        }
        if (TargetOf(canvas) is not { } t) return false;
        var own = LightOf(picture, t.Info.ColorType);
        return own != null && Add(canvas, t, own, left, top, flipX, flipY);
    }

    /// <summary>A recorded addition of light: on pixels where the playing canvas has them, else as Skia's Plus draw.</summary>
    private sealed class LightStep(Light light, SKImage picture, int left, int top, bool flipX, bool flipY) : SKDrawable
    {
        protected override SKRect OnGetBounds() => SKRect.Create(left, top, light.Width, light.Height);

        protected override void OnDraw(SKCanvas canvas)
        {
            if (target is { } t && canvas.Handle == t.Canvas && Add(canvas, t, light, left, top, flipX, flipY)) return;
            using var plus = new SKPaint { BlendMode = SKBlendMode.Plus };
            canvas.Save();
            canvas.SetMatrix(DrawContext.CopyPlacement(left, top, light.Width, light.Height, flipX, flipY));
            canvas.DrawImage(picture, 0, 0, DrawContext.Exact, plus);
            canvas.Restore();
        }
    }

    private static unsafe bool Add(SKCanvas canvas, Target t, Light light, int left, int top, bool flipX, bool flipY)
    {
        if (!canvas.IsClipRect || t.Info.ColorType != light.Order) return false;
        var clip = canvas.DeviceClipBounds;
        clip.Intersect(SKRectI.Create(t.Info.Width, t.Info.Height));
        clip.Intersect(SKRectI.Create(left, top, light.Width, light.Height));
        if (clip.IsEmpty) return true;
        nint pixels = t.Pixels;
        int rowBytes = t.RowBytes, x0 = clip.Left, width = clip.Width, w = light.Width, h = light.Height;
        // A band of a banded scene is already one of several cores' work: it adds its own rows alone.
        RowBands.Run(clip.Top, clip.Height, 64, (first, end) =>
        {
            fixed (uint* from = light.Pixels)
                for (int y = first; y < end; y++)
                {
                    // The picture's row and column under device (x0, y); mirrored, columns run right to left.
                    int row = flipY ? h - 1 - (y - top) : y - top, column = flipX ? w - 1 - (x0 - left) : x0 - left;
                    AddRow((uint*)((byte*)pixels + (long)y * rowBytes) + x0, from + (long)row * w + column, width, flipX);
                }
        }, t.Parallel ? int.MaxValue : 1);
        return true;
    }

    /// <summary>to[x] += from[x] (or from[-x], mirrored) for each channel, saturating at 255.</summary>
    private static unsafe void AddRow(uint* to, uint* from, int count, bool mirrored)
    {
        int x = 0;
        var reverse = Vector128.Create(3u, 2u, 1u, 0u);
        for (; x + 4 <= count; x += 4)
        {
            var light = mirrored ? Vector128.Shuffle(Vector128.Load(from - x - 3), reverse) : Vector128.Load(from + x);
            Vector128.AddSaturate(Vector128.Load((byte*)(to + x)), light.AsByte()).Store((byte*)(to + x));
        }
        for (; x < count; x++)
        {
            uint d = to[x], s = mirrored ? from[-x] : from[x], r = 0;
            for (int shift = 0; shift < 32; shift += 8)
                r |= Math.Min(255u, (d >> shift & 0xFF) + (s >> shift & 0xFF)) << shift;
            to[x] = r;
        }
    }

    /// <summary>Reads <paramref name="picture"/> as light for pixels in <paramref name="order"/> now (any thread), so a frame finds it read.</summary>
    public static void Prepare(SKImage picture, SKColorType order) => LightOf(picture, order);

    /// <summary>Pictures read as light so far (tests read it).</summary>
    internal static long Reads => Interlocked.Read(ref reads);
    private static long reads;

    private static Light? LightOf(SKImage picture, SKColorType order)
    {
        if (lights.TryGetValue(picture, out var kept) && kept.Order == order) return kept;
        Interlocked.Increment(ref reads);
        var made = Read(picture, order);
        if (made != null) lights.AddOrUpdate(picture, made);
        return made;
    }

    // Once per picture: too seldom to be recompiled optimised before it matters.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe Light? Read(SKImage picture, SKColorType order)
    {
        using var pixmap = picture.PeekPixels();
        if (pixmap == null) return null;
        int w = pixmap.Width, h = pixmap.Height;
        var result = new uint[w * h];
        bool bgra = order == SKColorType.Bgra8888;
        var type = pixmap.ColorType;
        if (type is not (SKColorType.RgbaF16 or SKColorType.Rgba8888 or SKColorType.Bgra8888) || pixmap.AlphaType != SKAlphaType.Premul) return null;
        nint rows = pixmap.GetPixels();
        for (int y = 0; y < h; y++)
        {
            byte* row = (byte*)rows + (long)y * pixmap.RowBytes;
            for (int x = 0; x < w; x++)
            {
                uint r, g, b, a;
                if (type == SKColorType.RgbaF16)
                {
                    var p = (Half*)row + x * 4;
                    (r, g, b, a) = (Byte(p[0]), Byte(p[1]), Byte(p[2]), Byte(p[3]));
                }
                else
                {
                    uint c = ((uint*)row)[x];
                    (r, g, b, a) = (c & 0xFF, c >> 8 & 0xFF, c >> 16 & 0xFF, c >> 24);
                    if (type == SKColorType.Bgra8888) (r, b) = (b, r);
                }
                if (bgra) (r, b) = (b, r);
                result[y * w + x] = r | g << 8 | b << 16 | a << 24;
            }
        }
        return new Light(order, result, w, h);
    }

    private static uint Byte(Half v) => (uint)Math.Clamp((int)MathF.Round((float)v * 255f), 0, 255);
}
