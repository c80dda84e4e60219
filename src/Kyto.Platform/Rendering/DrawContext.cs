using System.Numerics;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// State handed to graphics while the tree is drawn: the canvas already transformed into the
/// current view's local space (y up, pivot at the origin) and the alpha of the panel groups above.
/// </summary>
public sealed class DrawContext
{
    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    public SKCanvas Canvas { get; }
    /// <summary>Alpha of the panel groups above the view being drawn.</summary>
    public float GroupAlpha { get; internal set; } = 1f;
    /// <summary>Seconds of frame time, for animated shaders.</summary>
    public float Time { get; init; }
    /// <summary>Builds a material's shader for a picture; null when the material has none or it failed.</summary>
    public Func<Material, SKImage, Color, float, SKShader?>? MaterialShader { get; init; }
    public Func<Material, bool>? MaterialUsesTint { get; init; }
    /// <summary>Whether a material's shader reads the frame time; one that does not is drawn once and kept as a picture.</summary>
    public Func<Material, bool>? MaterialUsesTime { get; init; }
    /// <summary>A material's shader's twin in our own code, for pictures shaded in memory.</summary>
    public Func<Material, PixelProgram?>? MaterialPixels { get; init; }

    /// <summary>Whether the frame drawn is for a GPU canvas (what a dry run, on no canvas, cannot tell).</summary>
    public bool OnGpu { get; init; }

    /// <summary>The longest side of the surface drawn on: no picture is rasterised larger than that.</summary>
    public float SurfaceSide { get; }

    public DrawContext(SKCanvas canvas)
    {
        Canvas = canvas;
        var device = canvas.DeviceClipBounds;
        SurfaceSide = MathF.Max(1f, MathF.Max(device.Width, device.Height));
    }

    /// <summary>A context drawing on <paramref name="canvas"/> with this one's time and material hooks (the group alpha starts again at full).</summary>
    public DrawContext On(SKCanvas canvas) => new(canvas)
    {
        Time = Time,
        MaterialShader = MaterialShader,
        MaterialUsesTint = MaterialUsesTint,
        MaterialUsesTime = MaterialUsesTime,
        MaterialPixels = MaterialPixels,
        OnGpu = OnGpu,
    };

    /// <summary>
    /// The raster scale for drawing <paramref name="sprite"/> at <paramref name="scale"/>, held so the
    /// raster is never larger than the surface: a picture drawn larger than the screen only shows part of itself.
    /// </summary>
    public float BoundedScale(Sprite sprite, float scale)
    {
        float longest = MathF.Max(sprite.Width, sprite.Height) * scale;
        return longest > SurfaceSide ? scale * SurfaceSide / longest : scale;
    }

    /// <summary>Device pixels per local unit along x and y for the current transform.</summary>
    public Vector2 DeviceScale()
    {
        var m = Canvas.TotalMatrix;
        return new Vector2(MathF.Sqrt(m.ScaleX * m.ScaleX + m.SkewY * m.SkewY), MathF.Sqrt(m.SkewX * m.SkewX + m.ScaleY * m.ScaleY));
    }

    /// <summary>Turns the canvas so that (0,0) is the rect's top-left and y runs down, as pictures and text expect.</summary>
    public void EnterPictureSpace(RectF rect)
    {
        Canvas.Translate(rect.X, rect.YMax);
        Canvas.Scale(1, -1);
    }

    public SKPaint MakePaint(Color color, Material? material)
    {
        var c = color.WithAlpha(color.A * GroupAlpha);
        var paint = new SKPaint { IsAntialias = true };
        if (c != Color.White)
            paint.ColorFilter = SKColorFilter.CreateBlendMode(c.ToSKColor(), SKBlendMode.Modulate);
        paint.BlendMode = material?.Blend switch
        {
            BlendMode.Additive => SKBlendMode.Plus,
            BlendMode.Multiply => SKBlendMode.Multiply,
            BlendMode.Screen => SKBlendMode.Screen,
            _ => SKBlendMode.SrcOver,
        };
        return paint;
    }

    public void DrawImage(Image image)
    {
        var sprite = image.Sprite;
        var rect = image.PictureRect();
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var color = image.DrawColor;
        if (color.A * GroupAlpha <= 0.0005f) return;
        if (image.Type == ImageType.Filled && image.FillAmount <= 0) return;

        var scale = DeviceScale();
        var canvas = Canvas;
        canvas.Save();
        EnterPictureSpace(rect);
        using var paint = MakePaint(color, image.Material);
        // An inert material's shader would change nothing: the plain tinted picture is the same.
        var material = image.Material is { Inert: false, ShaderName: not null } m && MaterialShader != null ? m : null;

        if (sprite == null)
        {
            // A shader with no picture draws over a plain white one of the rect's shape (procedural layers).
            var blank = material != null ? BlankPicture(rect) : null;
            if (blank == null || !DrawShaded(image, material!, blank, color, rect, paint))
                canvas.DrawRect(0, 0, rect.Width, rect.Height, WithSolid(paint));
            canvas.Restore();
            return;
        }

        if (image.Type == ImageType.Filled) ClipFill(image, rect);

        if (image.Type is ImageType.Simple or ImageType.Filled && material == null)
        {
            DrawPicture(image, sprite, rect, color, paint);
            canvas.Restore();
            return;
        }

        float rasterScale = image.Type is ImageType.Sliced or ImageType.Tiled
            ? MathF.Max(scale.X, scale.Y) / MathF.Max(image.PixelsPerUnitMultiplier, 1e-3f)
            : BoundedScale(sprite, MathF.Max(scale.X * rect.Width / MathF.Max(sprite.Width, 1e-3f), scale.Y * rect.Height / MathF.Max(sprite.Height, 1e-3f)));
        var picture = ExactPicture(image, sprite) ?? sprite.Source.GetImage(MathF.Max(rasterScale, 1e-3f));
        // The raster's own pixels per native pixel, so borders and tiles keep their reference size.
        float k = picture.Width / MathF.Max(sprite.Width, 1e-3f);

        switch (image.Type)
        {
            case ImageType.Sliced when sprite.HasBorder:
                if (!DrawKeptSliced(image, sprite, picture, MathF.Max(rasterScale, 1e-3f), rect, color, k / image.PixelsPerUnitMultiplier, paint))
                    DrawSliced(sprite, picture, rect, k / image.PixelsPerUnitMultiplier, paint);
                break;
            case ImageType.Tiled:
                DrawTiled(picture, rect, k / image.PixelsPerUnitMultiplier, paint);
                break;
            default:
                if (material == null || !DrawShaded(image, material, picture, color, rect, paint))
                    canvas.DrawImage(picture, new SKRect(0, 0, rect.Width, rect.Height), Sampling, paint);
                break;
        }
        canvas.Restore();
    }

    /// <summary>
    /// Draws a plain picture (the canvas in picture space) from a raster of the size it covers on
    /// the device: an unturned picture on a raster canvas gets a raster of exactly its pixel size,
    /// snapped to whole pixels and copied unscaled; a turned one (and any on the GPU, where
    /// filtering costs nothing) a raster rounded up to a fine size step, so a turning picture does
    /// not need a new raster every frame. On a raster canvas the tint is multiplied into a kept
    /// copy of the picture, which then draws as a plain copy too. What is drawn depends only on
    /// the picture, its place and its colour, never on earlier frames.
    /// </summary>
    private void DrawPicture(Image image, Sprite sprite, RectF rect, Color color, SKPaint paint)
    {
        var canvas = Canvas;
        var device = canvas.TotalMatrix;
        // A dry run asks for the sizes the frame it prepares will draw.
        bool gpu = canvas.Context != null || PicturePrefetch.InDryRun && OnGpu;
        var (w, h) = DeviceSize(device, rect);
        if (gpu || !AxisAligned(device)) (w, h) = (SizeStep(w), SizeStep(h));
        var source = sprite.Source;
        var raster = source.GetImage(w, h);

        var c = color.WithAlpha(color.A * GroupAlpha);
        // The colour as 8-bit channels decides: a colour that clamps to white draws the plain picture.
        uint rgb = Rgb(c);
        if (!gpu && PicturePrefetch.InDryRun)
        {
            if (PicturePrefetch.PreparesCopies) PrepareTinted(image, source, raster, w, h, rgb);
        }
        else if (!gpu)
        {
            var tinted = Tinted(image, source, raster, rgb);
            if (tinted != null)
            {
                raster = tinted;
                CopyAsIs(paint, c);
            }
        }
        DrawRaster(raster, rect, paint);
    }

    /// <summary>
    /// On a raster canvas, an unturned simple picture drawn through a material gets a raster of the
    /// pixels it covers, as a plain one does, so its shaded picture is copied unscaled too; null elsewhere.
    /// </summary>
    private SKImage? ExactPicture(Image image, Sprite sprite)
    {
        var device = Canvas.TotalMatrix;
        bool gpu = Canvas.Context != null || PicturePrefetch.InDryRun && OnGpu;
        if (gpu || image.Type != ImageType.Simple || !AxisAligned(device)) return null;
        var (w, h) = DeviceSize(device, image.PictureRect());
        return sprite.Source.GetImage(w, h);
    }

    /// <summary>
    /// The picture as a raster frame copies it: the raster itself when the tint changes nothing,
    /// else the image's kept copy with the tint multiplied in (null: it cannot be made).
    /// </summary>
    private static SKImage? Tinted(Image image, ISpriteSource source, SKImage raster, uint rgb) =>
        rgb == 0xFFFFFF && raster.ColorType == SKImageInfo.PlatformColorType
            ? raster
            : (image.Tinted ??= new KeptPicture()).Of(source, raster.Width, raster.Height, rgb,
                () => RasterPixels.Tinted(raster, (byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb));

    /// <summary>
    /// In a dry run, leaves a missing tinted copy to the workers: right after the picture's own
    /// raster when that is new too (the dry run holds a stand-in for it), else on its own. The
    /// frame then finds the copy made instead of multiplying every new picture itself, one by one.
    /// </summary>
    private static void PrepareTinted(Image image, ISpriteSource source, SKImage raster, int w, int h, uint rgb)
    {
        bool standIn = ReferenceEquals(raster, PicturePrefetch.StandIn);
        if (!standIn && (rgb == 0xFFFFFF && raster.ColorType == SKImageInfo.PlatformColorType
            || image.Tinted?.IsFor(source, raster.Width, raster.Height, rgb) == true))
            return;
        // Made here, on the frame's thread: the workers only fill it. They ask for the raster
        // again, as the cache may have let it go meanwhile.
        image.Tinted ??= new KeptPicture();
        Action tint = () => Tinted(image, source, source.GetImage(w, h), rgb);
        if (standIn) PicturePrefetch.DeferAfterLast(tint);
        else PicturePrefetch.Defer(tint, (long)w * h);
    }

    /// <summary>
    /// The pixel size a picture filling <paramref name="rect"/> (in picture space, mapped to the
    /// device by <paramref name="device"/>) covers, held to the surface: a larger raster only shows a part of itself.
    /// </summary>
    internal (int Width, int Height) DeviceSize(SKMatrix device, RectF rect, bool bounded = true)
    {
        float width = MathF.Sqrt(device.ScaleX * device.ScaleX + device.SkewY * device.SkewY) * rect.Width;
        float height = MathF.Sqrt(device.SkewX * device.SkewX + device.ScaleY * device.ScaleY) * rect.Height;
        float longest = MathF.Max(width, height);
        float hold = bounded && longest > SurfaceSide ? SurfaceSide / longest : 1f;
        return (Math.Max(1, (int)MathF.Round(width * hold)), Math.Max(1, (int)MathF.Round(height * hold)));
    }

    /// <summary>True when the picture's axes run along the device's (mirrored or not): no turn, no shear.</summary>
    internal static bool AxisAligned(SKMatrix device) =>
        MathF.Abs(device.SkewX) <= 1e-4f * MathF.Abs(device.ScaleY) && MathF.Abs(device.SkewY) <= 1e-4f * MathF.Abs(device.ScaleX);

    /// <summary>
    /// A pixel count rounded up to the next of 16 steps per doubling (at most ~4.4 % more): nearby
    /// sizes of a turning or GPU-drawn picture share one raster.
    /// </summary>
    internal static int SizeStep(int pixels)
    {
        if (pixels <= 16) return Math.Max(1, pixels);
        float step = MathF.Ceiling(MathF.Log2(pixels) * 16 - 1e-3f);
        return Math.Max(pixels, (int)MathF.Ceiling(MathF.Pow(2, step / 16) - 1e-3f));
    }

    /// <summary>
    /// Draws a raster over <paramref name="rect"/> (the canvas in picture space). When the picture
    /// is unturned and the raster exactly the size it covers, it is snapped to whole pixels and
    /// copied unscaled (mirrored when the view is); otherwise it is drawn filtered where it is.
    /// </summary>
    internal void DrawRaster(SKImage raster, RectF rect, SKPaint paint)
    {
        var canvas = Canvas;
        var device = canvas.TotalMatrix;
        if (AxisAligned(device) && (raster.Width, raster.Height) == DeviceSize(device, rect, bounded: false))
        {
            int w = raster.Width, h = raster.Height;
            // Where the picture's centre lands, and which way its axes run on the device.
            var centre = device.MapPoint(rect.Width / 2, rect.Height / 2);
            float left = MathF.Round(centre.X - w / 2f), top = MathF.Round(centre.Y - h / 2f);
            bool flipX = device.ScaleX < 0, flipY = device.ScaleY < 0;
            // Added light goes straight into the pixels where it can: Skia's own addition is slow.
            if (paint.BlendMode == SKBlendMode.Plus && AddedLight.TryAdd(canvas, raster, (int)left, (int)top, flipX, flipY, paint)) return;
            canvas.Save();
            canvas.SetMatrix(CopyPlacement(left, top, w, h, flipX, flipY));
            canvas.DrawImage(raster, 0, 0, Exact, paint);
            canvas.Restore();
            return;
        }
        canvas.DrawImage(raster, new SKRect(0, 0, rect.Width, rect.Height), Sampling, paint);
    }

    internal static readonly SKSamplingOptions Exact = new(SKFilterMode.Nearest, SKMipmapMode.None);

    /// <summary>The device matrix that copies a w x h raster unscaled with its top-left at (left, top), mirrored as asked.</summary>
    internal static SKMatrix CopyPlacement(float left, float top, int w, int h, bool flipX, bool flipY) =>
        new(flipX ? -1 : 1, 0, flipX ? left + w : left, 0, flipY ? -1 : 1, flipY ? top + h : top, 0, 0, 1);

    /// <summary>
    /// Draws the picture through the material's shader; false when the shader is unusable. A
    /// shader that does not read the time is run once per change of its inputs into a kept
    /// picture of the raster's size, which later frames draw as a plain picture.
    /// </summary>
    private bool DrawShaded(Image image, Material material, SKImage picture, Color color, RectF rect, SKPaint paint)
    {
        bool ownTint = MaterialUsesTint?.Invoke(material) == true;
        if (ownTint)
        {
            paint.ColorFilter = null;
            paint.Color = SKColors.White.WithAlpha(Color.ToByte(GroupAlpha));
        }
        bool still = MaterialUsesTime != null && !MaterialUsesTime(material);
        if (still)
        {
            var shaded = ShadedPicture.For(image, material, picture, ownTint ? color : Color.White, Canvas,
                () => MaterialShader!(material, picture, color, Time));
            if (shaded == null) return false;
            DrawRaster(shaded, rect, paint);
            return true;
        }
        if (material.ShaderScale < 1f)
        {
            var pixels = Canvas.Context == null ? MaterialPixels?.Invoke(material) : null;
            var inputs = new PixelInputs(material, picture.Width, picture.Height, Time,
                Color.FromBytes(Color.ToByte(color.R), Color.ToByte(color.G), Color.ToByte(color.B), Color.ToByte(color.A)));
            return ShadedPicture.DrawScaled(image, Canvas, material, picture, ownTint ? color : Color.White, Time, rect, SurfaceSide, paint,
                () => MaterialShader!(material, picture, color, Time), pixels == null ? null : (pixels, inputs));
        }
        using var shader = MaterialShader!(material, picture, color, Time);
        if (shader == null) return false;
        Canvas.Save();
        Canvas.Scale(rect.Width / picture.Width, rect.Height / picture.Height);
        paint.Shader = shader;
        Canvas.DrawRect(0, 0, picture.Width, picture.Height, paint);
        paint.Shader = null;
        Canvas.Restore();
        return true;
    }

    private const int BlankWidth = 256;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, SKImage> blanks = new();

    /// <summary>A white picture 256 pixels wide with the rect's aspect, so shaders see its proportions in <c>size</c>.</summary>
    private static SKImage BlankPicture(RectF rect)
    {
        int height = Math.Clamp((int)MathF.Round(BlankWidth * rect.Height / MathF.Max(rect.Width, 1e-3f)), 1, 4096);
        return blanks.GetOrAdd(height, h =>
        {
            using var surface = SKSurface.Create(new SKImageInfo(BlankWidth, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            surface.Canvas.Clear(SKColors.White);
            return surface.Snapshot();
        });
    }

    private static SKPaint WithSolid(SKPaint paint)
    {
        paint.Color = SKColors.White;
        return paint;
    }

    /// <summary>Whether sliced pictures are kept at their drawn size (the bench compares both ways).</summary>
    public static bool KeepsSlicedPictures { get; set; } = true;

    /// <summary>
    /// On a raster canvas, an unturned plain sliced picture is drawn from a kept copy made at the
    /// size it covers, tint included, and copied; false where it is drawn piece by piece instead.
    /// A dry run leaves a missing copy to the workers, right after the picture when that is new too.
    /// </summary>
    private bool DrawKeptSliced(Image image, Sprite sprite, SKImage picture, float rasterScale, RectF rect, Color color, float k, SKPaint paint)
    {
        var device = Canvas.TotalMatrix;
        bool dry = PicturePrefetch.InDryRun;
        if (!KeepsSlicedPictures || Canvas.Context != null || dry && (OnGpu || !PicturePrefetch.PreparesCopies)
            || image.Material != null || !AxisAligned(device) || device.ScaleX < 0 || device.ScaleY < 0)
            return false;
        var (w, h) = DeviceSize(device, rect, bounded: false);
        if ((long)w * h > (long)SurfaceSide * SurfaceSide) return false;
        var c = color.WithAlpha(color.A * GroupAlpha);
        uint rgb = Rgb(c);
        var slot = image.Sliced ??= new KeptPicture();
        if (dry)
        {
            bool standIn = ReferenceEquals(picture, PicturePrefetch.StandIn);
            if (!standIn && slot.IsFor(picture, w, h, rgb)) return false;
            // The workers ask for the picture again (the cache may have let it go) and scale its borders by it.
            float perUnit = image.PixelsPerUnitMultiplier;
            Action make = () =>
            {
                var p = sprite.Source.GetImage(rasterScale);
                KeepSliced(slot, sprite, p, rect, w, h, rgb, p.Width / MathF.Max(sprite.Width, 1e-3f) / perUnit);
            };
            if (standIn) PicturePrefetch.DeferAfterLast(make);
            else PicturePrefetch.Defer(make, (long)w * h);
            return false;
        }
        if (ReferenceEquals(picture, PicturePrefetch.StandIn)) return false;
        var kept = KeepSliced(slot, sprite, picture, rect, w, h, rgb, k);
        if (kept == null) return false;
        CopyAsIs(paint, c);
        DrawRaster(kept, rect, paint);
        return true;
    }

    /// <summary>The sliced picture drawn once at <paramref name="w"/> x <paramref name="h"/> with its tint, kept in <paramref name="slot"/>.</summary>
    private static SKImage? KeepSliced(KeptPicture slot, Sprite sprite, SKImage picture, RectF rect, int w, int h, uint rgb, float k) =>
        slot.Of(picture, w, h, rgb, () =>
        {
            using var surface = SKSurface.Create(new SKImageInfo(w, h, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
            if (surface == null) return null;
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            using var tint = new SKPaint { IsAntialias = true };
            if (rgb != 0xFFFFFF)
                tint.ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(rgb | 0xFF000000), SKBlendMode.Modulate);
            canvas.Scale(w / rect.Width, h / rect.Height);
            DrawSliced(canvas, sprite, picture, rect, k, tint);
            return surface.Snapshot();
        });

    /// <summary>The colour's red, green and blue as 8-bit channels, 0xRRGGBB.</summary>
    private static uint Rgb(Color c) => (uint)(Color.ToByte(c.R) << 16 | Color.ToByte(c.G) << 8 | Color.ToByte(c.B));

    /// <summary>Sets <paramref name="paint"/> to copy a picture whose tint is already in it, with <paramref name="c"/>'s alpha.</summary>
    private static void CopyAsIs(SKPaint paint, Color c)
    {
        paint.ColorFilter = null;
        paint.Color = SKColors.White.WithAlpha(Color.ToByte(c.A));
    }

    private void DrawSliced(Sprite sprite, SKImage picture, RectF rect, float k, SKPaint paint) =>
        DrawSliced(Canvas, sprite, picture, rect, k, paint);

    private static void DrawSliced(SKCanvas canvas, Sprite sprite, SKImage picture, RectF rect, float k, SKPaint paint)
    {
        var b = sprite.Border * k;
        var center = SKRectI.Create(
            (int)MathF.Round(b.X), (int)MathF.Round(b.Y),
            Math.Max(1, picture.Width - (int)MathF.Round(b.X + b.Z)),
            Math.Max(1, picture.Height - (int)MathF.Round(b.Y + b.W)));
        canvas.Save();
        canvas.Scale(1 / k, 1 / k);
        canvas.DrawImageNinePatch(picture, center, new SKRect(0, 0, rect.Width * k, rect.Height * k), SKFilterMode.Linear, paint);
        canvas.Restore();
    }

    private void DrawTiled(SKImage picture, RectF rect, float k, SKPaint paint)
    {
        using var shader = picture.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, Sampling, SKMatrix.CreateScale(1 / k, 1 / k));
        paint.Shader = shader;
        Canvas.DrawRect(0, 0, rect.Width, rect.Height, paint);
        paint.Shader = null;
    }

    private void ClipFill(Image image, RectF rect)
    {
        float amount = Math.Clamp(image.FillAmount, 0f, 1f);
        if (amount >= 1f) return;
        float w = rect.Width, h = rect.Height;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                Canvas.ClipRect(image.FillOrigin == 1 ? new SKRect(w * (1 - amount), 0, w, h) : new SKRect(0, 0, w * amount, h));
                break;
            case FillMethod.Vertical:
                // Picture space runs down: origin 0 is the bottom edge.
                Canvas.ClipRect(image.FillOrigin == 1 ? new SKRect(0, 0, w, h * amount) : new SKRect(0, h * (1 - amount), w, h));
                break;
            default:
                float start = image.FillOrigin switch { 0 => 90f, 1 => 0f, 3 => 180f, _ => -90f };
                float sweep = 360f * amount * (image.FillClockwise ? 1 : -1);
                float r = MathF.Sqrt(w * w + h * h);
                var oval = new SKRect(w / 2 - r, h / 2 - r, w / 2 + r, h / 2 + r);
                using (var builder = new SKPathBuilder())
                {
                    builder.MoveTo(w / 2, h / 2);
                    builder.ArcTo(oval, start, sweep, false);
                    builder.Close();
                    using var path = builder.Detach();
                    Canvas.ClipPath(path, SKClipOperation.Intersect, true);
                }
                break;
        }
    }
}
