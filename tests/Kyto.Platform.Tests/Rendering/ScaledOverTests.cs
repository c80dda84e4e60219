/*
 * Checks that ScaledOver draws a scaled, see-through picture over a surface as Skia's linear draw
 * does, and that it refuses draws it can't do. The main test makes the same draw three ways on
 * equal surfaces from Under: by Skia, by ScaledOver inside an AddedLight scope, and by ScaledOver
 * in a scene given to BandedScene. The other tests cover sums that pass full and the cases where
 * TryDraw must return false.
 */
using Kyto.Platform.Rendering;
using SkiaSharp;

namespace Kyto.Platform.Tests.Rendering;

public sealed class ScaledOverTests
{
    private static readonly SKSamplingOptions Linear = new(SKFilterMode.Linear, SKMipmapMode.None);

    /// <summary>A small see-through picture: saturated blue fading out beside opaque stripes, so bilinear samples mix alphas.</summary>
    private static SKImage Small(int width, int height)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        using (var fade = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, 0), [SKColors.Blue, SKColors.Blue.WithAlpha(0)], SKShaderTileMode.Clamp) })
            canvas.DrawRect(0, 0, width, height, fade);
        using (var stripe = new SKPaint { Color = new SKColor(250, 200, 40, 255) })
            for (int y = 1; y < height; y += 4) canvas.DrawRect(0, y, width, 1, stripe);
        using (var half = new SKPaint { Color = new SKColor(0, 0, 128, 128) })
            canvas.DrawRect(width / 2f, 0, 3, height, half);
        return surface.Snapshot();
    }

    /// <summary>
    /// The surface is opaque throughout, white with a dark left third, so blending shows over both
    /// a full and a low background. The caller disposes it.
    /// </summary>
    private static SKSurface Under(int width, int height)
    {
        var surface = SKSurface.Create(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.White);
        using var dark = new SKPaint { Color = new SKColor(30, 60, 90) };
        surface.Canvas.DrawRect(0, 0, width / 3f, height, dark);
        return surface;
    }

    private static byte[] Bytes(SKSurface surface)
    {
        using var image = surface.Snapshot();
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.Bytes;
    }

    /// <summary>
    /// The four floats are the left, top, right and bottom edges, not a size. The second case
    /// stretches 50 source pixels over 157.7, starting 7.3 left of the surface and ending 30.2
    /// below it.
    /// </summary>
    [Theory]
    // Whole, past the edges at fractional places, see-through, and clipped.
    [InlineData(0f, 0f, 200f, 160f, 255, false)]
    [InlineData(-7.3f, 12.6f, 150.4f, 190.2f, 255, false)]
    [InlineData(10f, 5f, 180f, 140f, 128, false)]
    [InlineData(3.5f, 2.25f, 190f, 150f, 255, true)]
    public void APictureScaledOverThePixelsIsSkiasDrawWithinTwoLevels(float x, float y, float right, float bottom, byte alpha, bool clipped)
    {
        using var small = Small(50, 40);
        var rect = new SKRect(x, y, right, bottom);
        // The clip belongs to a canvas, so each of the three draws has to set it on its own canvas
        // before drawing; otherwise they would cover different pixels.
        void Prepare(SKCanvas canvas)
        {
            if (clipped) canvas.ClipRect(new SKRect(20, 30, 170, 120));
        }
        using var skia = Under(200, 160);
        // The paint's alpha scales the whole picture: at 128, a stripe's blue of 40 over white
        // comes to about 20 + 127 = 147.
        using (var paint = new SKPaint { Color = SKColors.White.WithAlpha(alpha) })
        {
            Prepare(skia.Canvas);
            skia.Canvas.DrawImage(small, rect, Linear, paint);
        }
        // On the pixels now, and recorded into a scene played back in bands.
        using var now = Under(200, 160);
        // TryDraw needs this scope to reach the canvas's pixels; without one for its canvas it
        // returns false, as the last test checks. The scope closes before the bytes are read.
        using (AddedLight.Into(now))
        using (var paint = new SKPaint { Color = SKColors.White.WithAlpha(alpha) })
        {
            Prepare(now.Canvas);
            Assert.True(ScaledOver.TryDraw(now.Canvas, small, rect, paint));
        }
        using var banded = Under(200, 160);
        BandedScene.Draw(banded, canvas =>
        {
            using var paint = new SKPaint { Color = SKColors.White.WithAlpha(alpha) };
            Prepare(canvas);
            Assert.True(ScaledOver.TryDraw(canvas, small, rect, paint));
        });

        var expected = Bytes(skia);
        foreach (var ours in new[] { Bytes(now), Bytes(banded) })
            for (int i = 0; i < expected.Length; i++)
                Assert.True(Math.Abs(expected[i] - ours[i]) <= 2, $"pixel ({i / 4 % 200}, {i / 4 / 200}) channel {i % 4}: {ours[i]} against {expected[i]}");
    }

    [Fact]
    public void ShadedPixelsBrighterThanTheirAlphaSaturateOverWhite()
    {
        // A shader may leave colour above its alpha; over white the sum passes full and must stay there.
        var info = new SKImageInfo(4, 4, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        using var bright = new SKBitmap(info);
        bright.Erase(SKColors.Black);
        var pixels = bright.GetPixelSpan();
        // Written as raw bytes because a colour set through SKColor is premultiplied and can't
        // exceed its alpha. Over white each colour byte sums to 250 + 127 = 377, which must stop
        // at 255; wrapped to a byte it would be 121. The three colour bytes are equal, so the
        // platform's channel order doesn't matter.
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (250, 250, 250, 128);
        using var picture = SKImage.FromBitmap(bright);
        using var surface = SKSurface.Create(new SKImageInfo(40, 40, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.White);
        using (AddedLight.Into(surface))
        using (var paint = new SKPaint())
            Assert.True(ScaledOver.TryDraw(surface.Canvas, picture, SKRect.Create(40, 40), paint));

        // Alpha is checked along with the colours: 128 + 127 is exactly 255.
        Assert.All(Bytes(surface), b => Assert.Equal(255, b));
    }

    [Fact]
    public void DrawsItCannotDoOnThePixelsAreLeftToSkia()
    {
        using var small = Small(10, 10);
        using var surface = Under(40, 40);
        var rect = SKRect.Create(40, 40);
        // Held to the end of the method, so the first two refusals come from the paint and the
        // rotation, not from unreachable pixels.
        using var scope = AddedLight.Into(surface);
        using (var tinted = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(SKColors.Red, SKBlendMode.Modulate) })
            Assert.False(ScaledOver.TryDraw(surface.Canvas, small, rect, tinted));
        using var plain = new SKPaint();
        surface.Canvas.Save();
        surface.Canvas.RotateDegrees(10);
        Assert.False(ScaledOver.TryDraw(surface.Canvas, small, rect, plain));
        // Undoes the rotation.
        surface.Canvas.Restore();
        // A canvas whose pixels aren't reached.
        using var other = Under(40, 40);
        // Paint, picture and rectangle are plain here, and the open scope is for the first
        // surface, so the canvas alone is the reason to refuse.
        Assert.False(ScaledOver.TryDraw(other.Canvas, small, rect, plain));
    }
}
