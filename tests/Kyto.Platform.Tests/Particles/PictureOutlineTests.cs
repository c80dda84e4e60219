/*
 * Checks the polygon that PictureOutline.Of puts around the visible part of an image. Make draws a
 * named test picture through Picture, Alpha reads back its alpha bytes, and the tests compare the
 * two with the help of Inside and Area. The polygon has to be large enough for whatever bilinear
 * sampling can pick up, and small enough to leave empty parts out. A name without its own arm in
 * Make gives the opaque picture.
 */
using Kyto.Platform.Particles;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Tests.Particles;

public class PictureOutlineTests
{
    /// <summary>
    /// The snapshot outlives the surface, which is disposed on return; the caller owns the image
    /// and disposes it.
    /// </summary>
    private static SKImage Picture(int width, int height, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        return surface.Snapshot();
    }

    private static byte[] Alpha(SKImage image)
    {
        // Alpha8 takes one byte per pixel and has no row padding here, which is why the test can
        // index the bytes as y * w + x.
        using var bitmap = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Alpha8, SKAlphaType.Premul));
        Assert.True(image.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0));
        return bitmap.Bytes;
    }

    // Inside or on the edge of the convex outline, whichever way round its corners go.
    private static bool Inside(SKPoint[] outline, float x, float y)
    {
        int sign = 0;
        for (int k = 0; k < outline.Length; k++)
        {
            var a = outline[k];
            var b = outline[(k + 1) % outline.Length];
            // Repeated corners give an edge without direction: 0 / 0 would be NaN, on which
            // Math.Sign throws.
            if (a == b) continue;
            float cross = (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
            float length = MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Y - a.Y) * (b.Y - a.Y));
            // Cross divided by edge length is the distance to the edge's line, so a point within a
            // thousandth of a pixel counts as on it.
            if (MathF.Abs(cross / length) < 1e-3f) continue;
            int s = Math.Sign(cross);
            // The first edge that decides sets the side; the point is outside as soon as another
            // edge sees it on the other side.
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>
    /// Shoelace sum: a 20 by 10 rectangle adds up 0 + 200 + 200 + 0 = 400, and half of that is 200.
    /// Taking the absolute value makes the corner direction irrelevant.
    /// </summary>
    private static float Area(SKPoint[] p)
    {
        float twice = 0;
        for (int k = 0; k < p.Length; k++)
        {
            var a = p[k];
            var b = p[(k + 1) % p.Length];
            twice += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(twice) / 2;
    }

    public static TheoryData<string> Pictures => ["disc", "soft", "dot in a corner", "bar on the left", "ring", "opaque"];

    private static SKImage Make(string name) => name switch
    {
        "disc" => Picture(64, 64, c => c.DrawCircle(32, 32, 24, new SKPaint { Color = SKColors.White, IsAntialias = true })),
        "soft" => Picture(96, 60, c =>
        {
            // The gradient reaches zero alpha 28 pixels from the centre, well before the left and
            // right ends of the oval.
            using var shader = SKShader.CreateRadialGradient(new SKPoint(48, 30), 28, [SKColors.White, SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp);
            c.DrawOval(new SKRect(4, 2, 92, 58), new SKPaint { Shader = shader });
        }),
        "dot in a corner" => Picture(40, 40, c =>
        {
            c.DrawCircle(20, 20, 10, new SKPaint { Color = SKColors.White });
            // Alpha 3 of 255 is barely visible, but the outline must still stretch to it.
            c.DrawPoint(39, 0, new SKPaint { Color = SKColors.White.WithAlpha(3) });
        }),
        "bar on the left" => Picture(50, 30, c => c.DrawRect(0, 5, 3, 20, new SKPaint { Color = SKColors.Red })),
        "ring" => Picture(64, 64, c => c.DrawCircle(32, 32, 28, new SKPaint { Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 2, IsAntialias = true })),
        _ => Picture(16, 8, c => c.Clear(SKColors.Blue)),
    };

    /// <summary>
    /// Pixel (x, y) covers x to x + 1, so the tested square runs from x - 0.5 to x + 1.5, clamped
    /// to the picture.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pictures))]
    public void TheOutlineHoldsEveryPixelABilinearSampleCanReachAndStaysInsideThePicture(string name)
    {
        using var image = Make(name);
        var outline = PictureOutline.Of(image);
        var alpha = Alpha(image);
        int w = image.Width, h = image.Height;
        Assert.False(outline.Empty);
        Assert.Equal(PictureOutline.Corners, outline.Points.Length);
        foreach (var p in outline.Points)
        {
            Assert.InRange(p.X, 0, w);
            Assert.InRange(p.Y, 0, h);
        }
        // A sample half a pixel beyond a visible pixel still picks some of it up.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (alpha[y * w + x] != 0)
                    foreach (var (cx, cy) in new[] { (x - 0.5f, y - 0.5f), (x + 1.5f, y - 0.5f), (x + 1.5f, y + 1.5f), (x - 0.5f, y + 1.5f) })
                        Assert.True(Inside(outline.Points, Math.Clamp(cx, 0, w), Math.Clamp(cy, 0, h)), $"({x}, {y}) of {name} is cut off");
    }

    [Theory]
    [InlineData("disc", 0.7f)]
    [InlineData("soft", 0.8f)]
    [InlineData("bar on the left", 0.1f)]
    [InlineData("opaque", 1f)]
    public void EmptyPartsOfThePictureAreLeftOut(string name, float atMost)
    {
        using var image = Make(name);
        var outline = PictureOutline.Of(image);
        float share = Area(outline.Points) / (image.Width * image.Height);
        // The bar needs 3.5 by 21 of 50 by 30 pixels, a share of 0.049 against the limit 0.1. The
        // lower bound catches an outline that has collapsed.
        Assert.InRange(share, 0.01f, atMost + 1e-4f);
        if (name == "opaque") Assert.Equal(1f, share, 4);
    }

    [Fact]
    public void AnEmptyPictureHasNothingToDraw()
    {
        using var image = Picture(20, 10, _ => { });
        Assert.True(PictureOutline.Of(image).Empty);
        Assert.False(PictureOutline.Whole(20, 10).Empty);
        Assert.Equal(200f, Area(PictureOutline.Whole(20, 10).Points));
    }
}
