using Kyto.Platform.Hosting;
using Kyto.Platform.Rendering;
using SkiaSharp;

namespace Kyto.Tests.Shell;

/// <summary>Full-screen passes that take another way on the GPU than on the CPU draw the same pixels both ways.</summary>
public class GpuPassTests
{
    internal static byte[] Bytes(SKImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        Assert.True(image.ReadPixels(info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0));
        return bitmap.Bytes;
    }

    [SkippableTheory]
    [InlineData(120, 90)]
    // Offsets past 2048 pixels, which half floats can't hold exactly (an odd width makes them odd).
    [InlineData(2401, 30)]
    public void RowShiftsDrawTheSameOnTheGpuAsCopiedOnTheCpu(int w, int h)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run under Xvfb (.ci/run does)");
        // Colour changes along both axes, so a row or column off by one shows.
        using var source = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                using var paint = new SKPaint { Color = new SKColor((byte)(2 * x), (byte)(255 - 2 * x), (byte)(2 * y)) };
                source.Canvas.DrawRect(x, y, 1, 1, paint);
            }
        using var frame = source.Snapshot();
        var rows = new RowShifts();
        // Green apart, rows read from above and below the frame, wrapping both ways, a row left uncovered.
        rows.Set([new RowShifts.Band(0, 0.3f, -0.1f, -0.35f, -0.2f), new RowShifts.Band(0.3f, 0.5f, 0.5f, 0.5f, 0.1f),
            new RowShifts.Band(0.52f, 1, 0.95f, 0.05f, 0.3f)]);

        using var cpu = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        rows.Draw(cpu, frame);
        using var copied = cpu.Snapshot();

        byte[]? drawn = null;
        using (var window = WindowHost.Open("Kyto", 64, 64, allowGpu: true, hidden: true))
        {
            Skip.IfNot(window.UsesGpu, "no GL here");
            window.AfterFrame = s =>
            {
                using var gpu = SKSurface.Create((GRRecordingContext)s.Context, false, new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul))!;
                rows.Draw(gpu, frame);
                using var image = gpu.Snapshot();
                drawn = Bytes(image);
            };
            window.DrawFrame();
        }
        Assert.NotNull(drawn);
        var expected = Bytes(copied);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(expected[i] == drawn![i], $"pixel ({i / 4 % w}, {i / 4 / w}) channel {i % 4}: {drawn[i]} against {expected[i]}");
    }
}

/// <summary>The glow laid on the GPU (halvings, a shader pass and Skia's GPU blur) looks as the CPU lays it.</summary>
public sealed class GpuGlowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kyto-glow-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void TheGlowDrawsOnTheGpuWithinAFewLevelsOfTheCpu()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run under Xvfb (.ci/run does)");
        // Bright parts made brighter than white, as a bloom's are.
        File.WriteAllText(Path.Combine(folder, "Glow.sksl"), """
            uniform float intensity;
            half4 main(half4 c) {
                half l = max(c.r, max(c.g, c.b));
                half3 glow = c.rgb * smoothstep(0.55, 0.95, l) * intensity * 7.0;
                return half4(glow, max(glow.r, max(glow.g, glow.b)));
            }
            """);
        var shaders = new ShaderLibrary(folder);
        var m = new Material("glow", "Glow", BlendMode.Additive) { ShaderScale = 0.25f, Blur = 0.02f };
        m.SetFloat("intensity", 0.4f);
        const int w = 240, h = 320;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        // One frame drawn on the CPU for both, so only the glow can differ.
        using var source = SKSurface.Create(info);
        source.Canvas.Clear(new SKColor(20, 30, 60));
        using (var spot = new SKPaint { Color = new SKColor(250, 240, 120), IsAntialias = true })
            source.Canvas.DrawCircle(w * 0.6f, h * 0.5f, h / 12f, spot);
        using (var stripe = new SKPaint { Color = new SKColor(255, 250, 230) })
            for (int x = 0; x < w; x += 17) source.Canvas.DrawRect(x, 0, 4, h / 4f, stripe);
        using var picture = source.Snapshot();
        byte[] Glowed(SKSurface surface)
        {
            surface.Canvas.DrawImage(picture, 0, 0, SKSamplingOptions.Default);
            using (var frame = surface.Snapshot())
            using (var effect = shaders.MakeOverlay(surface.Context as GRRecordingContext, frame, m, 0))
                ShaderLibrary.LayOverlay(surface, effect, w, h, m);
            using var image = surface.Snapshot();
            return GpuPassTests.Bytes(image);
        }
        byte[] cpu;
        using (var surface = SKSurface.Create(info)) cpu = Glowed(surface);
        byte[]? gpu = null;
        using (var window = WindowHost.Open("Kyto", 64, 64, allowGpu: true, hidden: true))
        {
            Skip.IfNot(window.UsesGpu, "no GL here");
            window.AfterFrame = s =>
            {
                using var surface = SKSurface.Create((GRRecordingContext)s.Context, false, info)!;
                gpu = Glowed(surface);
            };
            window.DrawFrame();
        }
        Assert.NotNull(gpu);
        int largest = 0;
        for (int i = 0; i < cpu.Length; i++) largest = Math.Max(largest, Math.Abs(cpu[i] - gpu![i]));
        Assert.True(largest <= 8, $"the GPU's glow is up to {largest} levels off the CPU's");
    }
}
