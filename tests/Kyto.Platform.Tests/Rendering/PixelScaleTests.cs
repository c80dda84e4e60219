/*
 * Checks PixelScale's shrinking and its scaled-up adding against Skia's own draws of the same
 * pictures. Busy paints the inputs, one copy goes through Skia and the other through PixelScale,
 * and AssertWithinOneLevel compares the stored bytes. PixelScale may turn a job down, with null or
 * false, so each test first asserts that it was taken; otherwise there would be no result of its
 * own to compare.
 */
using Kyto.Platform.Rendering;
using SkiaSharp;

namespace Kyto.Platform.Tests.Rendering;

public sealed class PixelScaleTests
{
    /// <summary>
    /// Without mipmaps a shrinking draw samples the full picture itself, so a halving stays a plain
    /// bilinear read.
    /// </summary>
    private static readonly SKSamplingOptions Linear = new(SKFilterMode.Linear, SKMipmapMode.None);

    /// <summary>Stripes, a gradient and a see-through corner: every channel varies from pixel to pixel.</summary>
    private static SKImage Busy(int width, int height, SKColorType type)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, type, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        using (var gradient = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, height), [SKColors.Red, SKColors.Lime, SKColors.Blue], SKShaderTileMode.Clamp) })
            canvas.DrawRect(0, 0, width, height, gradient);
        using (var stripe = new SKPaint { Color = new SKColor(255, 255, 255, 160) })
            for (int x = 0; x < width; x += 7) canvas.DrawRect(x, 0, 3, height, stripe);
        // Clear zeroes colour and alpha whatever was painted before, so it has to come last; on 96
        // x 64 it empties the top left 32 x 16.
        using (var clear = new SKPaint { BlendMode = SKBlendMode.Clear })
            canvas.DrawRect(0, 0, width / 3f, height / 4f, clear);
        return surface.Snapshot();
    }

    /// <summary>Compares the stored, premultiplied channels: added light may exceed its alpha, which unpremultiplying would blow up.</summary>
    private static void AssertWithinOneLevel(SKBitmap expected, SKBitmap actual)
    {
        // Size and colour type go first: the loop indexes both spans by the expected length, and a
        // byte stands for the same channel only when the order is the same.
        Assert.Equal((expected.Width, expected.Height, expected.ColorType), (actual.Width, actual.Height, actual.ColorType));
        var p = expected.GetPixelSpan();
        var q = actual.GetPixelSpan();
        for (int i = 0; i < p.Length; i++)
            Assert.True(Math.Abs(p[i] - q[i]) <= 1, $"pixel ({i / 4 % expected.Width}, {i / 4 / expected.Width}) channel {i % 4}: {q[i]} against {p[i]}");
    }

    [Theory]
    [InlineData(SKColorType.Bgra8888)]
    [InlineData(SKColorType.Rgba8888)]
    public void AFrameShrunkByFourIsTwoHalvings(SKColorType type)
    {
        using var frame = Busy(96, 64, type);
        SKImage Half(SKImage from)
        {
            using var s = SKSurface.Create(new SKImageInfo(from.Width / 2, from.Height / 2, type, SKAlphaType.Premul));
            using var p = new SKPaint { BlendMode = SKBlendMode.Src };
            // Each target centre falls on the corner shared by four source pixels (0.5 maps to
            // 1.0, midway between the centres 0.5 and 1.5), so the linear sample is their average.
            // Done twice, 96 x 64 becomes 48 x 32 and then 24 x 16.
            s.Canvas.DrawImage(from, SKRect.Create(from.Width / 2, from.Height / 2), Linear, p);
            return s.Snapshot();
        }
        using var half = Half(frame);
        using var quarter = Half(half);
        using var shrunk = PixelScale.Shrink(frame, 24, 16);

        Assert.NotNull(shrunk);
        using var a = SKBitmap.FromImage(quarter);
        using var b = SKBitmap.FromImage(shrunk!);
        AssertWithinOneLevel(a, b);
        // Sides that aren't whole multiples are left to the halvings.
        using var odd = Busy(97, 64, type);
        Assert.Null(PixelScale.Shrink(odd, 24, 16));
    }

    /// <summary>
    /// The first case scales by exactly four, the second by about 3.70 across and 3.68 down, where
    /// the filter weights don't line up with whole pixels.
    /// </summary>
    [Theory]
    [InlineData(24, 16, 96, 64)]
    [InlineData(27, 19, 100, 70)]
    public void ASmallPictureAddedScaledUpIsSkiasFilteredAddition(int w, int h, int width, int height)
    {
        using var small = Busy(w, h, SKColorType.Bgra8888);
        using var under = Busy(width, height, SKColorType.Bgra8888);
        var info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
        // Both runs start from the same picture underneath, so a difference can only come from the
        // adding.
        SKBitmap Drawn(bool onPixels)
        {
            using var surface = SKSurface.Create(info);
            surface.Canvas.DrawImage(under, 0, 0, Linear);
            if (onPixels) Assert.True(PixelScale.AddScaledUp(surface, small, width, height));
            else
                using (var plus = new SKPaint { BlendMode = SKBlendMode.Plus })
                    surface.Canvas.DrawImage(small, SKRect.Create(width, height), Linear, plus);
            using var image = surface.Snapshot();
            return SKBitmap.FromImage(image);
        }
        using var skia = Drawn(onPixels: false);
        using var ours = Drawn(onPixels: true);
        AssertWithinOneLevel(skia, ours);
    }
}
