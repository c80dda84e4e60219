/*
 * Compares two ways of drawing the water, the material's shader run by Skia and the row-by-row
 * WaterPixels code, pixel by pixel. Both get the same parameters, tint, time and picture size, and
 * both are sampled on the same 67 by 120 grid. A change to the look in one of them has to be made
 * in the other, or this test fails.
 */
using Kyto.Items;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using SkiaSharp;

namespace Kyto.Tests.Items;

public class WaterPixelsTests
{
    /// <summary>The water as its shader draws it and as its twin does, shaded at a share of a 256-wide picture's size.</summary>
    [Theory]
    // A fresh layer's values; calm and see-through; rough, fast and bright, late in the clock; another colour, half clear.
    [InlineData(0.43f, 0.2f, 0.46f, 0.393f, 0.97f, 1.5f, 0.42f, 0.74f, 1f, 1f)]
    [InlineData(0.9f, 0f, 0.1f, 0f, 0.2f, 0f, 0.42f, 0.74f, 1f, 1f)]
    [InlineData(0.1f, 1f, 1f, 1f, 1f, 987.25f, 0.9f, 0.3f, 0.5f, 1f)]
    [InlineData(0.5f, 0.5f, 0.7f, 0.6f, 0.8f, 12f, 0.2f, 0.9f, 0.4f, 0.5f)]
    public void TheTwinDrawsWhatTheWaterShaderDrawsWithinOneLevel(float alpha, float distortion, float speed, float ripples, float light, float time, float r, float g, float b, float a)
    {
        // The parameters are set on a clone, so the library's material isn't altered for other
        // tests.
        var material = ResourceLibrary.Current.LoadMaterial(WaterPixels.ShaderName)!.Clone();
        material.SetFloat("_Alpha", alpha);
        material.SetFloat("_Distortion", distortion);
        material.SetFloat("_Speed", speed);
        material.SetFloat("EValue", ripples);
        material.SetFloat("Light", light);
        // The tint goes through bytes first, so both sides start from the same rounded colour.
        var tint = Color.FromBytes(Color.ToByte(r), Color.ToByte(g), Color.ToByte(b), Color.ToByte(a));
        const int pictureW = 256, pictureH = 455, w = 67, h = 120;
        using var blankSurface = SKSurface.Create(new SKImageInfo(pictureW, pictureH, SKColorType.Rgba8888, SKAlphaType.Premul));
        blankSurface.Canvas.Clear(SKColors.White);
        using var blank = blankSurface.Snapshot();

        var info = new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var shaded = SKSurface.Create(info);
        using (var shader = ResourceLibrary.Current.Shaders.MakeImageShader(material, blank, tint, time))
        using (var paint = new SKPaint { Shader = shader, BlendMode = SKBlendMode.Src })
        {
            // Squeezes the 256 by 455 picture onto the small surface, so each output pixel steps
            // about 3.8 picture pixels.
            shaded.Canvas.Scale(w / (float)pictureW, h / (float)pictureH);
            shaded.Canvas.DrawRect(0, 0, pictureW, pictureH, paint);
        }
        using var image = shaded.Snapshot();
        using var expected = SKBitmap.FromImage(image);

        var twin = new uint[w * h];
        var inputs = new PixelInputs(material, pictureW, pictureH, time, tint);
        // Sampling starts half a step in, at about 1.91 across, because Skia shades at pixel
        // centres.
        float dx = pictureW / (float)w, dy = pictureH / (float)h;
        for (int y = 0; y < h; y++)
            new WaterPixels().ShadeRow(twin.AsSpan(y * w, w), dx / 2, dx, dy / 2 + y * dy, inputs, bgra: true);

        var bytes = expected.Bytes;
        for (int i = 0; i < w * h; i++)
            for (int c = 0; c < 4; c++)
            {
                // Shifting by 8 * c takes blue first and alpha last, the byte order of the
                // Bgra8888 bitmap.
                int mine = (int)(twin[i] >> (8 * c) & 0xFF), theirs = bytes[i * 4 + c];
                Assert.True(Math.Abs(mine - theirs) <= 1, $"pixel ({i % w}, {i / w}) channel {c}: {mine} against {theirs}");
            }
    }
}
