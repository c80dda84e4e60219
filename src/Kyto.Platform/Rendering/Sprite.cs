using System.Numerics;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>Where a sprite's pixels come from: a fixed bitmap, or a vector picture drawn at the scale it is shown.</summary>
public interface ISpriteSource
{
    /// <summary>The picture rasterised so that one native pixel covers <paramref name="scale"/> device pixels.</summary>
    SKImage GetImage(float scale);

    /// <summary>The picture at <paramref name="width"/> x <paramref name="height"/> pixels, or as near as the source has it (a bitmap has one size).</summary>
    SKImage GetImage(int width, int height);

    /// <summary>The picture at exactly that pixel size when it is already at hand, without drawing it.</summary>
    bool TryGetKept(int width, int height, out SKImage image);
}

/// <summary>A named picture with a native size in reference pixels; images show sprites.</summary>
public sealed class Sprite
{
    public string Name { get; set; }
    public float Width { get; }
    public float Height { get; }
    /// <summary>Nine-slice borders (left, top, right, bottom) in native pixels; zero when not sliced.</summary>
    public Vector4 Border { get; init; }
    /// <summary>Pivot in 0..1 of the sprite's rect.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public ISpriteSource Source { get; }

    public Sprite(string name, float width, float height, ISpriteSource source)
    {
        Name = name;
        Width = width;
        Height = height;
        Source = source;
    }

    public Vector2 NativeSize => new(Width, Height);

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>A sprite over a decoded bitmap; native size is the bitmap's pixel size.</summary>
    public static Sprite FromImage(string name, SKImage image) =>
        new(name, image.Width, image.Height, new BitmapSpriteSource(image));

    public override string ToString() => Name;
}

public sealed class BitmapSpriteSource : ISpriteSource
{
    public SKImage Image { get; }
    public BitmapSpriteSource(SKImage image) => Image = image;
    public SKImage GetImage(float scale) => Image;
    public SKImage GetImage(int width, int height) => Image;

    public bool TryGetKept(int width, int height, out SKImage image)
    {
        image = Image;
        return Image.Width == width && Image.Height == height;
    }
}
