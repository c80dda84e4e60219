using Kyto.Platform.Rendering;
using SkiaSharp;

namespace Kyto.Platform.Tests.Rendering;

public sealed class CopiedOverTests
{
    /// <summary>A lopsided picture with clear, opaque and partly clear parts: soft circles, a fading bar, a hard corner.</summary>
    private static SKImage Picture(SKColorType type)
    {
        using var surface = SKSurface.Create(new SKImageInfo(150, 90, type, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using (var solid = new SKPaint { Color = new SKColor(230, 60, 40), IsAntialias = true })
            canvas.DrawCircle(40, 40, 33.3f, solid);
        using (var faint = new SKPaint { Color = new SKColor(40, 200, 250, 120), IsAntialias = true })
            canvas.DrawCircle(95, 50, 30.7f, faint);
        using (var fade = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(150, 0), [SKColors.Transparent, new SKColor(250, 250, 90)], SKShaderTileMode.Clamp) })
            canvas.DrawRect(0, 75, 150, 15, fade);
        using (var corner = new SKPaint { Color = SKColors.White })
            canvas.DrawRect(0, 0, 12, 6, corner);
        return surface.Snapshot();
    }

    /// <summary>A frame of stripes, partly clear (a frame with no backdrop yet), to lay the picture over.</summary>
    private static SKSurface Frame(SKColorType type)
    {
        var surface = SKSurface.Create(new SKImageInfo(320, 200, type, SKAlphaType.Premul));
        surface.Canvas.Clear(new SKColor(30, 60, 120));
        using var stripe = new SKPaint { Color = new SKColor(200, 180, 20, 160) };
        for (int x = 0; x < 320; x += 23) surface.Canvas.DrawRect(x, 0, 9, 200, stripe);
        surface.Canvas.DrawRect(0, 150, 320, 50, new SKPaint { BlendMode = SKBlendMode.Clear });
        return surface;
    }

    private static byte[] Bytes(SKSurface surface)
    {
        using var image = surface.Snapshot();
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.Bytes;
    }

    [Theory]
    // Inside the frame, mirrored either way or both, and half off its right and bottom edges.
    [InlineData(20, 30, false, false)]
    [InlineData(21, 33, true, false)]
    [InlineData(40, 10, false, true)]
    [InlineData(250, 140, true, true)]
    [InlineData(-60, -40, false, false)]
    public void APictureLaidOnThePixelsIsSkiasDrawExactly(int left, int top, bool flipX, bool flipY)
    {
        // The platform's own order, which frames and pictures are kept in.
        var type = SKImageInfo.PlatformColorType;
        using var picture = Picture(type);
        using var paint = new SKPaint { IsAntialias = true };
        using var skia = Frame(type);
        skia.Canvas.SetMatrix(DrawContext.CopyPlacement(left, top, picture.Width, picture.Height, flipX, flipY));
        skia.Canvas.DrawImage(picture, 0, 0, DrawContext.Exact, paint);
        var expected = Bytes(skia);

        // Laid at once, onto the pixels.
        using var now = Frame(type);
        using (AddedLight.Into(now))
            Assert.True(CopiedOver.TryDraw(now.Canvas, picture, left, top, flipX, flipY, paint));
        // Recorded, then laid by each band of the frame as it plays back.
        using var banded = Frame(type);
        bool recorded = false;
        BandedScene.Draw(banded, canvas => recorded = CopiedOver.TryDraw(canvas, picture, left, top, flipX, flipY, paint));
        Assert.True(recorded);

        Assert.Equal(expected, Bytes(now));
        Assert.Equal(expected, Bytes(banded));
    }

    [Fact]
    public void DrawsItCannotLayAreLeftToSkia()
    {
        var type = SKImageInfo.PlatformColorType;
        using var picture = Picture(type);
        using var frame = Frame(type);
        var before = Bytes(frame);
        using (AddedLight.Into(frame))
        {
            // Partly faded, another blend, or pixels in another order (Skia blends those in floats, rounded otherwise).
            Assert.False(CopiedOver.TryDraw(frame.Canvas, picture, 0, 0, false, false, new SKPaint { Color = SKColors.White.WithAlpha(128) }));
            Assert.False(CopiedOver.TryDraw(frame.Canvas, picture, 0, 0, false, false, new SKPaint { BlendMode = SKBlendMode.Multiply }));
            using var other = Picture(type == SKColorType.Bgra8888 ? SKColorType.Rgba8888 : SKColorType.Bgra8888);
            Assert.False(CopiedOver.TryDraw(frame.Canvas, other, 0, 0, false, false, new SKPaint()));
        }
        // Nor onto a canvas whose pixels it can't reach.
        Assert.False(CopiedOver.TryDraw(frame.Canvas, picture, 0, 0, false, false, new SKPaint()));
        Assert.Equal(before, Bytes(frame));
    }
}
