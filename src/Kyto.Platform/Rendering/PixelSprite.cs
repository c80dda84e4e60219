using System.Numerics;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>Pictures computed pixel by pixel (gradient bars and icons), for app code that must not touch Skia.</summary>
public static class PixelSprite
{
    /// <summary>
    /// A width x height picture whose pixel (x, y) is <paramref name="pixel"/>(x, y), with y = 0 the
    /// bottom row. Native size is the pixel size.
    /// </summary>
    /// <summary>The same from a row-major array, row 0 at the bottom.</summary>
    public static Sprite Create(string name, int width, int height, Color[] pixels, Vector2? pivot = null)
    {
        if (pixels.Length != width * height) throw new ArgumentException("one colour per pixel is needed", nameof(pixels));
        return Create(name, width, height, (x, y) => pixels[y * width + x], pivot);
    }

    public static Sprite Create(string name, int width, int height, Func<int, int, Color> pixel, Vector2? pivot = null)
    {
        // Premultiplied here, as every other picture is: drawn on GL, an unpremultiplied one needs
        // shader programs of its own (and the driver's compiled copies of them).
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int row = height - 1 - y;
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                int o = (row * width + x) * 4;
                float alpha = Math.Clamp(c.A, 0f, 1f);
                bytes[o] = Color.ToByte(Math.Clamp(c.R, 0f, 1f) * alpha);
                bytes[o + 1] = Color.ToByte(Math.Clamp(c.G, 0f, 1f) * alpha);
                bytes[o + 2] = Color.ToByte(Math.Clamp(c.B, 0f, 1f) * alpha);
                bytes[o + 3] = Color.ToByte(alpha);
            }
        }
        var image = SKImage.FromPixelCopy(info, bytes) ?? throw new InvalidOperationException("picture could not be made");
        return new Sprite(name, width, height, new BitmapSpriteSource(image)) { Pivot = pivot ?? new Vector2(0.5f, 0.5f) };
    }
}
