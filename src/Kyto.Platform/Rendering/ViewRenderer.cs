using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// Draws a stage's view tree onto a canvas: each view's 3D transform is projected
/// orthographically, panel-group alpha multiplies down, soft masks clip their children.
/// </summary>
public sealed class ViewRenderer
{
    /// <summary>Builds a material's shader for a picture; set by whoever owns the shader library.</summary>
    public Func<Material, SKImage, Color, float, SKShader?>? MaterialShader { get; set; }
    /// <summary>Whether a material's shader applies the image colour itself (so the plain tint is skipped).</summary>
    public Func<Material, bool>? MaterialUsesTint { get; set; }
    /// <summary>Whether a material's shader reads the frame time (those that do not are drawn once and kept).</summary>
    public Func<Material, bool>? MaterialUsesTime { get; set; }
    /// <summary>A material's shader's twin in our own code, for pictures shaded in memory (see <see cref="PixelProgram"/>).</summary>
    public Func<Material, PixelProgram?>? MaterialPixels { get; set; }

    /// <summary>
    /// Whether this renderer's frames go to a GPU canvas. A dry run draws on no canvas at all; it
    /// then asks for the rasters a GPU frame uses, so the pictures it has made are the ones drawn.
    /// </summary>
    public bool OnGpu { get; set; }

    /// <summary>Views drawn in the last frame (for benchmarks and diagnostics).</summary>
    public int LastDrawnCount { get; private set; }

    /// <summary>The canvas-to-device matrix: reference canvas (centre origin, y up) into window pixels.</summary>
    public static SKMatrix DeviceMatrix(Viewport vp) => new(
        vp.Scale, 0, vp.OffsetX + vp.ReferenceSize.X / 2 * vp.Scale,
        0, -vp.Scale, vp.OffsetY + vp.ReferenceSize.Y / 2 * vp.Scale,
        0, 0, 1);

    /// <summary>Draws the stage's roots (those <paramref name="roots"/> accepts, when given) in order.</summary>
    public void Draw(Stage stage, SKCanvas canvas, float time, Func<View, bool>? roots = null, bool countFromZero = true)
    {
        var ctx = new DrawContext(canvas) { Time = time, MaterialShader = MaterialShader, MaterialUsesTint = MaterialUsesTint, MaterialUsesTime = MaterialUsesTime, MaterialPixels = MaterialPixels, OnGpu = OnGpu };
        if (countFromZero) LastDrawnCount = 0;
        var vp = stage.Viewport;
        var device = DeviceMatrix(vp);
        foreach (var root in stage.Roots.ToArray())
        {
            if (roots != null && !roots(root)) continue;
            canvas.Save();
            // Letterbox: a root draws outside the canvas area only when the stage allows it.
            if (stage.IsClippedToCanvas(root)) canvas.ClipRect(ClipRect(vp, root));
            DrawView(root, ctx, device, 1f);
            canvas.Restore();
        }
    }

    /// <summary>The canvas area in device pixels (rows from the top).</summary>
    public static SKRect CanvasRect(Viewport vp) =>
        SKRect.Create(vp.OffsetX, vp.WindowHeight - vp.OffsetY - vp.CanvasPixelSize.Y, vp.CanvasPixelSize.X, vp.CanvasPixelSize.Y);

    /// <summary>
    /// Where a clipped root may draw, in device pixels: the canvas, and within it the root's own
    /// rect (a root moved or shrunk by the app leaves the rest of the canvas to the backdrop).
    /// </summary>
    public static SKRect ClipRect(Viewport vp, View root)
    {
        var canvasRect = CanvasRect(vp);
        var device = DeviceMatrix(vp).PreConcat(ToSkMatrix(root.LocalMatrix));
        var r = root.LocalRect;
        var own = device.MapRect(new SKRect(r.X, r.Y, r.XMax, r.YMax)).Standardized;
        return own.IntersectsWith(canvasRect) ? SKRect.Intersect(canvasRect, own) : SKRect.Empty;
    }

    /// <summary>Fills the window outside the clipped roots' areas with the stage's backdrop colour, when it has one.</summary>
    public static void DrawBackdrop(Stage stage, SKCanvas canvas)
    {
        if (stage.BackdropColor is not { } color) return;
        var vp = stage.Viewport;
        canvas.Save();
        canvas.ResetMatrix();
        bool any = false;
        foreach (var root in stage.Roots)
        {
            if (!stage.IsClippedToCanvas(root) || !root.ActiveSelf) continue;
            canvas.ClipRect(ClipRect(vp, root), SKClipOperation.Difference);
            any = true;
        }
        if (!any) canvas.ClipRect(CanvasRect(vp), SKClipOperation.Difference);
        canvas.Clear(color.ToSKColorF());
        canvas.Restore();
    }

    /// <summary>Draws one subtree whose parent space maps to the device through <paramref name="parentMatrix"/>.</summary>
    public void DrawView(View view, DrawContext ctx, SKMatrix parentMatrix, float alpha)
    {
        if (!view.ActiveSelf) return;
        var group = view.GetComponent<PanelGroup>();
        if (group != null && group.Enabled)
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (alpha <= 0.001f) return;

        var local = ToSkMatrix(view.LocalMatrix);
        var matrix = parentMatrix.PreConcat(local);

        var canvas = ctx.Canvas;
        canvas.Save();
        canvas.SetMatrix(matrix);
        ctx.GroupAlpha = alpha;
        LastDrawnCount++;
        foreach (var c in view.Components)
            if (c is Graphic g && g.Enabled)
                g.Draw(ctx);

        var clip = view.GetComponent<RectMask>();
        if (clip != null && clip.Enabled)
        {
            var r = view.LocalRect;
            canvas.ClipRect(new SKRect(r.X, r.Y, r.XMax, r.YMax), SKClipOperation.Intersect, true);
        }
        var mask = view.GetComponent<SoftMask>();
        bool masked = mask != null && mask.Enabled && mask.MaskSprite != null && view.ChildCount > 0;
        if (masked && canvas.Context == null && DrawKeptMask(view, mask!, ctx, alpha))
        {
            canvas.Restore();
            return;
        }
        if (masked)
        {
            var r = view.LocalRect;
            canvas.ClipRect(new SKRect(r.X, r.Y, r.XMax, r.YMax), SKClipOperation.Intersect, true);
            canvas.SaveLayer();
        }
        foreach (var child in view.Children.ToArray())
            DrawView(child, ctx, matrix, alpha);
        if (masked)
        {
            ApplyMask(ctx, view, mask!, matrix);
            canvas.Restore(); // composites the masked layer
        }
        canvas.Restore();
    }

    /// <summary>
    /// Raster canvases: draws the masked children from a kept picture of them seen through the
    /// mask, made again only when they change. False (nothing drawn) when something under the mask
    /// moves on its own, or in the dry run of a GPU frame, which draws them live.
    /// </summary>
    private bool DrawKeptMask(View view, SoftMask mask, DrawContext ctx, float alpha)
    {
        if (PicturePrefetch.InDryRun && (ctx.OnGpu || !PicturePrefetch.PreparesCopies)) return false;
        var children = DrawState.OfChildren(view);
        if (children.Animated) return false;
        var rect = view.LocalRect;
        if (rect.Width <= 0 || rect.Height <= 0) return true;
        var canvas = ctx.Canvas;
        canvas.Save();
        ctx.EnterPictureSpace(rect);
        var device = canvas.TotalMatrix;
        var (w, h) = ctx.DeviceSize(device, new RectF(0, 0, rect.Width, rect.Height));
        // As for pictures: exact for an unturned mask, a fine size step for a turned one.
        if (!DrawContext.AxisAligned(device)) (w, h) = (DrawContext.SizeStep(w), DrawContext.SizeStep(h));
        var kept = mask.Kept ??= new KeptMask();
        int content = HashCode.Combine(children.ToHashCode(), rect, alpha, w, h, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mask.MaskSprite));
        var image = kept.Image;
        if (PicturePrefetch.InDryRun)
        {
            if (image == null || kept.Content != content) PrepareMasked(view, mask, ctx, rect, w, h, alpha, kept, content);
            canvas.Restore();
            return true;
        }
        if (image == null || kept.Content != content)
        {
            image = DrawMasked(view, mask, ctx, rect, w, h, alpha);
            if (image == null)
            {
                canvas.Restore();
                return false;
            }
            kept.Keep(content, image);
        }
        using var paint = new SKPaint { IsAntialias = true };
        ctx.DrawRaster(image!, new RectF(0, 0, rect.Width, rect.Height), paint);
        canvas.Restore();
        return true;
    }

    /// <summary>
    /// In a dry run, asks for what making a mask's kept picture needs, the children at its size
    /// and the mask at w x h; once all of it is made (nothing new was noted), records the children
    /// as the frame would draw them and leaves drawing that through the mask to the workers, with
    /// the shaded pictures. The frame that shows the mask then only copies its picture.
    /// </summary>
    private void PrepareMasked(View view, SoftMask mask, DrawContext ctx, RectF rect, int w, int h, float alpha, KeptMask kept, int content)
    {
        int noted = PicturePrefetch.Noted;
        using (var nothing = new SKNoDrawCanvas(w, h))
        {
            DrawChildren(view, ctx, nothing, rect, w, h, alpha);
            mask.MaskSprite!.Source.GetImage(w, h);
        }
        if (PicturePrefetch.Noted != noted || !PicturePrefetch.PreparesShading) return;
        var children = PicturePrefetch.Outside(() =>
        {
            using var recorder = new SKPictureRecorder();
            DrawChildren(view, ctx, recorder.BeginRecording(SKRect.Create(w, h)), rect, w, h, alpha);
            return recorder.EndRecording();
        });
        var source = mask.MaskSprite.Source;
        PicturePrefetch.Defer(() =>
        {
            using (children)
            {
                var image = CutByMask(w, h, canvas => canvas.DrawPicture(children), source);
                if (image != null) kept.Keep(content, image);
            }
        }, (long)w * h);
    }

    /// <summary>The children drawn into a <paramref name="w"/> x <paramref name="h"/> picture of the rect, then cut by the mask.</summary>
    private SKImage? DrawMasked(View view, SoftMask mask, DrawContext ctx, RectF rect, int w, int h, float alpha) =>
        CutByMask(w, h, canvas => DrawChildren(view, ctx, canvas, rect, w, h, alpha), mask.MaskSprite!.Source);

    /// <summary>The children drawn onto <paramref name="canvas"/>, whose w x h pixels show the rect.</summary>
    private void DrawChildren(View view, DrawContext ctx, SKCanvas canvas, RectF rect, int w, int h, float alpha)
    {
        var inner = ctx.On(canvas);
        // The rect's local space (y up) onto the picture's pixels (rows from the top).
        var toPicture = new SKMatrix(w / rect.Width, 0, -rect.X * w / rect.Width, 0, -h / rect.Height, rect.YMax * h / rect.Height, 0, 0, 1);
        foreach (var child in view.Children.ToArray())
            DrawView(child, inner, toPicture, alpha);
    }

    /// <summary>What <paramref name="draw"/> draws into a clear w x h picture, cut by the mask picture at that size; null when it cannot be made.</summary>
    private static SKImage? CutByMask(int w, int h, Action<SKCanvas> draw, ISpriteSource mask)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        if (surface == null) return null;
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.ResetMatrix();
        var picture = mask.GetImage(w, h);
        // On the surface's own pixels the mask's alpha is multiplied in directly: the same pixels
        // as Skia's DstIn blend, which runs many times slower than a copy.
        if (!MultipliedIn(surface, picture))
        {
            using var paint = new SKPaint { BlendMode = SKBlendMode.DstIn };
            canvas.DrawImage(picture, new SKRect(0, 0, w, h), new SKSamplingOptions(SKFilterMode.Linear), paint);
        }
        return surface.Snapshot();
    }

    private static bool MultipliedIn(SKSurface? surface, SKImage mask)
    {
        if (surface == null) return false;
        using var pixels = surface.PeekPixels();
        using var alphas = mask.PeekPixels();
        return pixels != null && alphas != null && RasterPixels.MaskBy(pixels, alphas);
    }

    private static void ApplyMask(DrawContext ctx, View view, SoftMask mask, SKMatrix matrix)
    {
        var canvas = ctx.Canvas;
        canvas.SetMatrix(matrix);
        var rect = view.LocalRect;
        var scale = ctx.DeviceScale();
        var sprite = mask.MaskSprite!;
        var picture = sprite.Source.GetImage(ctx.BoundedScale(sprite, MathF.Max(scale.X * rect.Width / MathF.Max(sprite.Width, 1), scale.Y * rect.Height / MathF.Max(sprite.Height, 1))));
        canvas.Save();
        ctx.EnterPictureSpace(rect);
        using var paint = new SKPaint { BlendMode = SKBlendMode.DstIn, IsAntialias = true };
        canvas.DrawImage(picture, new SKRect(0, 0, rect.Width, rect.Height), new SKSamplingOptions(SKFilterMode.Linear), paint);
        canvas.Restore();
    }

    /// <summary>The 2D part of a row-vector 3D matrix, after dropping depth (orthographic).</summary>
    public static SKMatrix ToSkMatrix(System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M21, m.M41,
        m.M12, m.M22, m.M42,
        0, 0, 1);
}
