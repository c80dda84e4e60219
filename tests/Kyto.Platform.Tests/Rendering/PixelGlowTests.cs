using Kyto.Platform.Rendering;
using Kyto.Platform.Tests.Resources;
using SkiaSharp;

namespace Kyto.Platform.Tests.Rendering;

public sealed class PixelGlowTests : IDisposable
{
    private readonly AssetFolder assets = new();
    private readonly ShaderLibrary shaders;

    public PixelGlowTests()
    {
        // Bright parts kept by a smooth threshold and made brighter than white, as a bloom's are.
        assets.Write("shaders/Glow.sksl", """
            uniform float intensity;
            half4 main(half4 c) {
                half l = max(c.r, max(c.g, c.b));
                half3 glow = c.rgb * smoothstep(0.55, 0.95, l) * intensity * 7.0;
                return half4(glow, max(glow.r, max(glow.g, glow.b)));
            }
            """);
        shaders = new ShaderLibrary(Path.Combine(assets.Root, "shaders"));
    }

    public void Dispose() => assets.Dispose();

    private static Material Glow(float scale, float blur)
    {
        var m = new Material("glow", "Glow", BlendMode.Additive) { ShaderScale = scale, Blur = blur };
        m.SetFloat("intensity", 0.2f);
        return m;
    }

    /// <summary>An opaque frame of thin bright stripes, a gradient through white and a bright spot.</summary>
    private static SKSurface Frame(int width, int height, SKColorType type)
    {
        var surface = SKSurface.Create(new SKImageInfo(width, height, type, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(20, 30, 60));
        using (var gradient = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, height), [SKColors.Red, SKColors.Lime, SKColors.White, SKColors.Blue], SKShaderTileMode.Clamp) })
            canvas.DrawRect(0, height / 3f, width, height / 3f, gradient);
        using (var stripe = new SKPaint { Color = new SKColor(255, 250, 230) })
            for (int x = 0; x < width; x += 13) canvas.DrawRect(x, 0, 4, height / 3f, stripe);
        using (var spot = new SKPaint { Color = new SKColor(250, 240, 120), IsAntialias = true })
            canvas.DrawCircle(width * 0.7f, height * 0.85f, height / 10f, spot);
        return surface;
    }

    /// <summary>The frame with the glow laid by Skia's draws: shrunk, filtered, blurred and added.</summary>
    private SKSurface DrawnBySkia(int width, int height, SKColorType type, Material m)
    {
        var surface = Frame(width, height, type);
        using (var frame = surface.Snapshot())
        using (var effect = shaders.MakeOverlay(null, frame, m, 0))
            ShaderLibrary.LayOverlay(surface, effect, width, height, m);
        return surface;
    }

    private static byte[] Bytes(SKSurface surface)
    {
        using var image = surface.Snapshot();
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.Bytes;
    }

    private static (int Worst, double Off) Difference(byte[] a, byte[] b, int levels)
    {
        int worst = 0, off = 0;
        for (int i = 0; i < a.Length; i++)
        {
            int d = Math.Abs(a[i] - b[i]);
            worst = Math.Max(worst, d);
            if (d > levels) off++;
        }
        return (worst, off / (double)a.Length);
    }

    [Theory]
    [InlineData(240, 160, SKColorType.Bgra8888, 0.25f, 0.02f, 3)]
    [InlineData(240, 160, SKColorType.Rgba8888, 0.25f, 0.05f, 3)]
    [InlineData(120, 90, SKColorType.Bgra8888, 0.5f, 0.02f, 3)]
    // Blurs wide enough to run on the light halved (3 small pixels after halving), and halved twice:
    // as Skia blurs it unhalved, up to the frame's edges, where a bright column is held past them.
    [InlineData(480, 320, SKColorType.Bgra8888, 0.25f, 0.05f, 4)]
    [InlineData(960, 640, SKColorType.Rgba8888, 0.25f, 0.05f, 4)]
    // A blur too small to spread: the bright pass alone, where the table's steps aren't smoothed over.
    [InlineData(120, 80, SKColorType.Bgra8888, 0.25f, 0.001f, 6)]
    public void TheGlowOnThePixelsIsSkiasWithinAFewLevels(int width, int height, SKColorType type, float scale, float blur, int levels)
    {
        var m = Glow(scale, blur);
        using var skia = DrawnBySkia(width, height, type, m);
        using var ours = Frame(width, height, type);

        Assert.True(new PixelGlow().TryLay(ours, shaders, m, 0, width, height));

        Assert.InRange(Difference(Bytes(skia), Bytes(ours), levels).Worst, 0, levels);
    }

    [Fact]
    public void SidesThatAreNotWholeMultiplesGlowToTheEdges()
    {
        // The same picture on 243 x 161 and on 248 x 164, both shrunk by four from the top left: the
        // smaller one's last block column and row repeat its edge pixels.
        var m = Glow(0.25f, 0.02f);
        static SKSurface Drawn(int width, int height)
        {
            var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
            surface.Canvas.Clear(new SKColor(20, 30, 60));
            using var bright = new SKPaint { Color = new SKColor(255, 250, 230) };
            for (int x = 3; x < 248; x += 13) surface.Canvas.DrawRect(x, 0, 4, 164, bright);
            surface.Canvas.DrawRect(0, 150, 248, 14, bright);
            return surface;
        }
        using var odd = Drawn(243, 161);
        using var even = Drawn(248, 164);

        Assert.True(new PixelGlow().TryLay(odd, shaders, m, 0, 243, 161));
        Assert.True(new PixelGlow().TryLay(even, shaders, m, 0, 248, 164));

        var (a, b) = (Bytes(odd), Bytes(even));
        // The blur reaches a few blocks: beyond that from the edge both are the same; up to it, close.
        for (int y = 0; y < 161; y++)
            for (int x = 0; x < 243; x++)
                for (int c = 0; c < 3; c++)
                {
                    int p = a[(y * 243 + x) * 4 + c], q = b[(y * 248 + x) * 4 + c];
                    Assert.True(Math.Abs(p - q) <= (x < 220 && y < 140 ? 0 : 16), $"({x}, {y}) channel {c}: {p} against {q}");
                }
    }

    [Fact]
    public void PassesItCannotRunOnThePixelsAreLeftToSkia()
    {
        using var gpuLess = Frame(40, 40, SKColorType.RgbaF16);
        Assert.False(new PixelGlow().TryLay(gpuLess, shaders, Glow(0.25f, 0.02f), 0, 40, 40));
        using var frame = Frame(40, 40, SKColorType.Bgra8888);
        var before = Bytes(frame);
        // Not added, shrunk past the block sums' range, or a shader that isn't a colour filter.
        Assert.False(new PixelGlow().TryLay(frame, shaders, new Material("glow", "Glow", BlendMode.Screen) { ShaderScale = 0.25f }, 0, 40, 40));
        Assert.False(new PixelGlow().TryLay(frame, shaders, Glow(1 / 20f, 0.02f), 0, 40, 40));
        Assert.False(new PixelGlow().TryLay(frame, shaders, new Material("none", "Missing", BlendMode.Additive) { ShaderScale = 0.25f }, 0, 40, 40));
        Assert.Equal(before, Bytes(frame));
    }
}
