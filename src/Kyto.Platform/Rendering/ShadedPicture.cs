using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// An image's picture as its still material's shader draws it, kept until the picture, the
/// material's values or the tint change: static shaded layers then cost a plain picture draw.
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
        var state = new DrawState();
        state.AddReference(picture);
        state.AddMaterial(material);
        state.Add(tint);
        int key = state.ToHashCode();
        if (owner.Shaded is { } kept && kept.key == key) return kept.image;
        if (PicturePrefetch.InDryRun)
        {
            // The dry run's canvas draws nothing: the picture is made by the workers that prepare
            // a raster frame, once its own raster is made, or else by the frame itself.
            if (PicturePrefetch.PreparesShading && !ReferenceEquals(picture, PicturePrefetch.StandIn))
                PicturePrefetch.Defer(() => Make(owner, key, picture, null, makeShader));
            return null;
        }
        return Make(owner, key, picture, canvas.Context as GRRecordingContext, makeShader);
    }

    private static SKImage? Make(Image owner, int key, SKImage picture, GRRecordingContext? gpu, Func<SKShader?> makeShader)
    {
        using var shader = makeShader();
        if (shader == null) return null;
        var info = new SKImageInfo(picture.Width, picture.Height, gpu != null ? SKColorType.Rgba8888 : SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        using var surface = gpu != null ? SKSurface.Create(gpu, false, info) : SKSurface.Create(info);
        if (surface == null) return null;
        using (var paint = new SKPaint { Shader = shader, BlendMode = SKBlendMode.Src })
            surface.Canvas.DrawRect(0, 0, picture.Width, picture.Height, paint);
        owner.Shaded?.Dispose();
        owner.Shaded = new ShadedPicture(key, surface.Snapshot());
        return owner.Shaded.image;
    }

    public void Dispose() => image.Dispose();
}
