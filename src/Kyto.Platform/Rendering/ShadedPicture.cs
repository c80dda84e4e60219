using Kyto.Platform.Resources;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// A picture as a still material's shader draws it, kept until the picture, the material's values
/// or the tint change: static shaded layers and particle pictures then cost a plain picture draw.
/// </summary>
internal sealed class ShadedPicture : IDisposable
{
    private readonly int key;
    private readonly SKImage image;

    private ShadedPicture(int key, SKImage image)
    {
        this.key = key;
        this.image = image;
    }

    /// <summary>The kept picture for these inputs, made with <paramref name="makeShader"/> when they changed; null when the shader is unusable.</summary>
    public static SKImage? For(Image owner, Material material, SKImage picture, Color tint, SKCanvas canvas, Func<SKShader?> makeShader)
    {
        int key = Key(material, picture, tint);
        if (owner.Shaded is { } kept && kept.key == key) return kept.image;
        if (PicturePrefetch.InDryRun)
        {
            // The dry run's canvas draws nothing: the picture is made by the workers that prepare
            // a raster frame, once its own raster is made, or else by the frame itself.
            if (PicturePrefetch.PreparesShading && !ReferenceEquals(picture, PicturePrefetch.StandIn))
                PicturePrefetch.Defer(() =>
                {
                    var made = Keep(owner, Make(key, material, picture, null, makeShader));
                    // Added light is read into the frame's pixel order once per picture: here, not in the frame.
                    if (made != null && material.Blend == BlendMode.Additive) AddedLight.Prepare(made, SKImageInfo.PlatformColorType);
                }, (long)picture.Width * picture.Height);
            return null;
        }
        return Keep(owner, Make(key, material, picture, canvas.Context as GRRecordingContext, makeShader));
    }

    /// <summary>The picture kept in <paramref name="slot"/> for these inputs, made afresh (and the old one released) when they changed; null in a dry run.</summary>
    public static SKImage? For(ref ShadedPicture? slot, Material material, SKImage picture, Color tint, SKCanvas canvas, Func<SKShader?> makeShader)
    {
        int key = Key(material, picture, tint);
        if (slot is { } kept && kept.key == key) return kept.image;
        if (PicturePrefetch.InDryRun) return null;
        var made = Make(key, material, picture, canvas.Context as GRRecordingContext, makeShader);
        if (made == null) return null;
        slot?.Dispose();
        slot = made;
        return made.image;
    }

    /// <summary>What a kept picture is made from: two equal keys make the same picture.</summary>
    internal static int Key(Material material, SKImage picture, Color tint)
    {
        var state = new DrawState();
        state.AddReference(picture);
        state.AddMaterial(material);
        state.Add(tint);
        return state.ToHashCode();
    }

    private static SKImage? Keep(Image owner, ShadedPicture? made)
    {
        if (made == null) return null;
        owner.Shaded?.Dispose();
        owner.Shaded = made;
        return made.image;
    }

    private static ShadedPicture? Make(int key, Material material, SKImage picture, GRRecordingContext? gpu, Func<SKShader?> makeShader)
    {
        using var shader = makeShader();
        if (shader == null) return null;
        // Light that is added may be brighter than its alpha and than white: half floats keep it.
        var type = material.Blend == BlendMode.Additive ? SKColorType.RgbaF16 : RasterPixels.OffscreenType(gpu != null);
        var info = new SKImageInfo(picture.Width, picture.Height, type, SKAlphaType.Premul);
        using var surface = RasterPixels.Offscreen(gpu, info)
            ?? (gpu != null ? RasterPixels.Offscreen(gpu, info.WithColorType(SKColorType.Rgba8888)) : null);
        if (surface == null) return null;
        using (var paint = new SKPaint { Shader = shader, BlendMode = SKBlendMode.Src })
            surface.Canvas.DrawRect(0, 0, picture.Width, picture.Height, paint);
        return new ShadedPicture(key, surface.Snapshot());
    }

    /// <summary>
    /// Draws a time-driven shader over <paramref name="picture"/> at <paramref name="scale"/> of its drawn
    /// size into an offscreen picture, then that picture over the visible part of (0,0)-(rect size)
    /// with <paramref name="paint"/>; false when the shader is unusable. For smooth animated layers,
    /// whose shader then runs on a share of the pixels. The offscreen picture is kept in
    /// <paramref name="owner"/> and drawn again while the time, the material and the part drawn stay the same.
    /// </summary>
    public static bool DrawScaled(Image owner, SKCanvas canvas, Material material, SKImage picture, Color tint, float time, RectF rect, float surfaceSide, SKPaint paint,
        Func<SKShader?> makeShader, (PixelProgram Program, PixelInputs Inputs)? pixels = null)
    {
        // A dry run draws nothing: running the shader for it would only double the work.
        if (PicturePrefetch.InDryRun) return true;
        // Only the part of the layer on the surface is drawn.
        var visible = canvas.LocalClipBounds;
        if (!visible.IntersectsWith(new SKRect(0, 0, rect.Width, rect.Height))) return true;
        visible.Intersect(new SKRect(0, 0, rect.Width, rect.Height));
        var m = canvas.TotalMatrix;
        float sx = MathF.Sqrt(m.ScaleX * m.ScaleX + m.SkewY * m.SkewY), sy = MathF.Sqrt(m.SkewX * m.SkewX + m.ScaleY * m.ScaleY);
        float w = visible.Width * sx * material.ShaderScale, h = visible.Height * sy * material.ShaderScale;
        // Never more pixels than the surface drawn on has along its longest side.
        float fit = MathF.Min(1f, surfaceSide / MathF.Max(1f, MathF.Max(w, h)));
        int width = Math.Max(1, (int)MathF.Ceiling(w * fit)), height = Math.Max(1, (int)MathF.Ceiling(h * fit));
        var gpu = canvas.Context as GRRecordingContext;
        var state = new DrawState();
        state.Add(Key(material, picture, tint));
        state.Add(time);
        state.Add(new SKSizeI(width, height));
        state.Add(visible);
        state.Add((rect.Width, rect.Height));
        state.AddReference(gpu);
        int key = state.ToHashCode();
        var kept = owner.Shaded is { } last && last.key == key ? last.image : null;
        if (kept == null)
        {
            var made = gpu == null && pixels is var (program, inputs)
                ? ShadeInMemory(program, inputs, picture, rect, visible, width, height)
                : Shade(gpu, picture, rect, visible, width, height, makeShader);
            if (made == null) return false;
            owner.Shaded?.Dispose();
            owner.Shaded = new ShadedPicture(key, made);
            kept = made;
        }
        if (!ScaledOver.TryDraw(canvas, kept, visible, paint))
            canvas.DrawImage(kept, visible, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
        return true;
    }

    private const int AnimatedBandRows = 8;

    /// <summary>What <see cref="Shade"/> draws, by the shader's twin in our own code, on several cores.</summary>
    private static unsafe SKImage? ShadeInMemory(PixelProgram program, PixelInputs inputs, SKImage picture, RectF rect, SKRect visible, int width, int height)
    {
        var info = new SKImageInfo(width, height, RasterPixels.OffscreenType(false), SKAlphaType.Premul);
        var bitmap = new SKBitmap();
        if (!bitmap.TryAllocPixels(info))
        {
            bitmap.Dispose();
            return null;
        }
        // Offscreen pixel (i, j) has its centre at this point of the picture's space.
        float kx = rect.Width / picture.Width, ky = rect.Height / picture.Height;
        float dx = visible.Width / width / kx, dy = visible.Height / height / ky;
        float x0 = (visible.Left + 0.5f * visible.Width / width) / kx, y0 = (visible.Top + 0.5f * visible.Height / height) / ky;
        bool bgra = info.ColorType == SKColorType.Bgra8888;
        nint pixels = bitmap.GetPixels();
        int rowBytes = bitmap.RowBytes;
        RowBands.Run(0, height, AnimatedBandRows, (first, end) =>
        {
            for (int j = first; j < end; j++)
                program.ShadeRow(new Span<uint>((byte*)pixels + (long)j * rowBytes, width), x0, dx, y0 + j * dy, inputs, bgra);
        });
        bitmap.SetImmutable();
        using (bitmap)
            return SKImage.FromBitmap(bitmap);
    }

    /// <summary>The shader over the visible part of the picture's rect, drawn into a width x height picture.</summary>
    private static SKImage? Shade(GRRecordingContext? gpu, SKImage picture, RectF rect, SKRect visible, int width, int height, Func<SKShader?> makeShader)
    {
        using var shader = makeShader();
        if (shader == null) return null;
        var info = new SKImageInfo(width, height, RasterPixels.OffscreenType(gpu != null), SKAlphaType.Premul);
        using var surface = RasterPixels.Offscreen(gpu, info);
        if (surface == null) return null;
        // The offscreen covers the visible part; the shader stays in the picture's own pixels.
        float kx = rect.Width / picture.Width, ky = rect.Height / picture.Height;
        // Every pixel runs the shader, so on the CPU bands of rows run it on several cores; an animated
        // layer's shader is long (the water's costs hundreds of nanoseconds a pixel), so even short bands pay.
        BandedRaster.DrawShaded(surface, c =>
        {
            c.Scale(width / visible.Width, height / visible.Height);
            c.Translate(-visible.Left, -visible.Top);
            c.Scale(kx, ky);
            using var fill = new SKPaint { Shader = shader, BlendMode = SKBlendMode.Src };
            c.DrawRect(0, 0, picture.Width, picture.Height, fill);
        }, AnimatedBandRows);
        return surface.Snapshot();
    }

    public void Dispose() => image.Dispose();
}
