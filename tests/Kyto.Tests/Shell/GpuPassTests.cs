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

    /// <summary>What <paramref name="draw"/> makes of a GPU surface of <paramref name="info"/> in a hidden GL window; skips where there is no GL.</summary>
    internal static byte[] OnGpu(SKImageInfo info, Func<SKSurface, byte[]> draw)
    {
        byte[]? drawn = null;
        using (var window = WindowHost.Open("Kyto", 64, 64, allowGpu: true, hidden: true))
        {
            Skip.IfNot(window.UsesGpu, "no GL here");
            window.AfterFrame = s =>
            {
                using var surface = SKSurface.Create((GRRecordingContext)s.Context, false, info)!;
                drawn = draw(surface);
            };
            window.DrawFrame();
        }
        Assert.NotNull(drawn);
        return drawn;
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

        var drawn = OnGpu(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul), gpu =>
        {
            rows.Draw(gpu, frame);
            using var image = gpu.Snapshot();
            return Bytes(image);
        });
        var expected = Bytes(copied);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(expected[i] == drawn[i], $"pixel ({i / 4 % w}, {i / 4 / w}) channel {i % 4}: {drawn[i]} against {expected[i]}");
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
        var gpu = GpuPassTests.OnGpu(info, Glowed);
        int largest = 0;
        for (int i = 0; i < cpu.Length; i++) largest = Math.Max(largest, Math.Abs(cpu[i] - gpu[i]));
        Assert.True(largest <= 8, $"the GPU's glow is up to {largest} levels off the CPU's");
    }
}

/// <summary>
/// The camera's passes on the GPU, run inside one another as one shader where they can, draw what the
/// CPU draws running them one after another, whatever their order.
/// </summary>
public sealed class GpuCameraTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kyto-passes-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string> Chains => new()
    {
        // The effects page's order: a glow, colour filters, a shader reading the frame twice, row shifts
        // (green moved apart, or not: then the rows read the frame once and run inside the shader too).
        "Glow Swap Dim Pair Rows",
        "Glow Swap Dim Pair Together",
        // The two-tone pass's way: dots made once a cell, mixed over the frame, or at full strength over
        // it, when the frame is not read again and the passes after run inside it.
        "Glow Swap Dim Dots Rows",
        "Glow Swap Dim Solid Rows",
        "Solid Pair Invert",
        // A glow after a colour filter is made from the filtered frame.
        "Swap Glow Invert",
        // Shaders reading what shaders made, and rows shifted before them.
        "Pair Pair Invert",
        "Rows Pair Swap",
        // A broken shader leaves the frame as it is, first, between and last.
        "Broken Swap Broken Glow Broken",
        "Invert",
    };

    [SkippableTheory]
    [MemberData(nameof(Chains))]
    public void PassesDrawOnTheGpuAsOnTheCpu(string chain)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run under Xvfb (.ci/run does)");
        File.WriteAllText(Path.Combine(folder, "Swap.sksl"), "half4 main(half4 c) { return half4(c.b, c.g, c.r, c.a); }");
        File.WriteAllText(Path.Combine(folder, "Dim.sksl"), "uniform float _Amount; half4 main(half4 c) { return half4(c.rgb * (1 - _Amount), c.a); }");
        File.WriteAllText(Path.Combine(folder, "Bright.sksl"), "half4 main(half4 c) { half l = max(c.r, max(c.g, c.b)); return c * smoothstep(0.4, 0.9, l) * 1.5; }");
        File.WriteAllText(Path.Combine(folder, "Invert.sksl"), """
            uniform shader image;
            half4 main(float2 p) { half4 c = image.eval(p); return half4(c.a - c.rgb, c.a); }
            """);
        // Reads the frame twice, once off to the side (past the right edge near it), as the two-tone pass does.
        File.WriteAllText(Path.Combine(folder, "Pair.sksl"), """
            uniform shader image;
            half4 main(float2 p) { half4 a = image.eval(p); half4 b = image.eval(p + float2(5, -2)); return half4(a.r, b.g, (a.b + b.b) * 0.5, a.a); }
            """);
        File.WriteAllText(Path.Combine(folder, "Centre.sksl"), """
            uniform shader image;
            uniform float cell;
            half4 main(float2 p) { return image.eval((floor(p) + 0.5) * cell); }
            """);
        File.WriteAllText(Path.Combine(folder, "Dots.sksl"), """
            uniform shader image;
            uniform shader cells;
            uniform float cell;
            uniform float _Amount;
            half4 main(float2 p) {
                half4 f = image.eval(p);
                half3 tone = cells.eval(floor(p / cell) + 0.5).g > 0.4 ? half3(1, 0.9, 0.8) : half3(0.1, 0.2, 0.3);
                return half4(mix(f.rgb, tone, _Amount), f.a);
            }
            """);
        File.WriteAllText(Path.Combine(folder, "Broken.sksl"), "this is not sksl");
        var shaders = new ShaderLibrary(folder);
        var rows = new RowShifts();
        rows.Set([new RowShifts.Band(0, 0.4f, 0.1f, 0.15f, 0.05f), new RowShifts.Band(0.4f, 1, -0.2f, -0.2f, -0.1f)]);
        var together = new RowShifts();
        together.Set([new RowShifts.Band(0, 0.3f, 0.1f, 0.1f, 0.05f), new RowShifts.Band(0.35f, 1, -0.2f, -0.2f, -0.1f)]);
        Material Pass(string name) => name switch
        {
            "Glow" => new Material("glow", "Bright", BlendMode.Additive) { ShaderScale = 0.25f, Blur = 0.05f },
            "Dim" => Dimmed(),
            "Dots" => Dots(0.6f),
            "Solid" => Dots(1),
            "Rows" => new Material("rows") { Rows = rows },
            "Together" => new Material("rows") { Rows = together },
            _ => new Material(name, name),
        };
        static Material Dots(float amount)
        {
            var m = new Material("dots", "Dots") { Cells = new CellPass("Centre", 32), FrameAlphaOnly = amount >= 1 };
            m.SetFloat("_Amount", amount);
            return m;
        }
        static Material Dimmed()
        {
            var m = new Material("dim", "Dim");
            m.SetFloat("_Amount", 0.3f);
            return m;
        }
        const int w = 96, h = 64;
        // One scene drawn on the CPU for both, so only the passes can differ.
        using var scene = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var warm = new SKPaint { Color = new SKColor(250, 200, 90), IsAntialias = true })
            scene.Canvas.DrawCircle(30, 28, 14, warm);
        using (var cool = new SKPaint { Color = new SKColor(40, 120, 220) })
            scene.Canvas.DrawRect(55, 5, 30, 50, cool);
        using (var white = new SKPaint { Color = SKColors.White })
            scene.Canvas.DrawRect(w - 4, 0, 4, h, white);
        using var picture = scene.Snapshot();
        void Scene(SKCanvas canvas) => canvas.DrawImage(picture, 0, 0, SKSamplingOptions.Default);
        byte[] Drawn(SKSurface surface)
        {
            using var camera = new Camera { BackgroundColor = new Color(0.1f, 0.05f, 0.2f, 1), Shaders = shaders };
            foreach (var name in chain.Split(' ')) camera.Passes.Add(Pass(name));
            // Twice: the offscreen surfaces are kept and must not carry the last frame over.
            camera.Render(surface, Scene, 1f);
            camera.Render(surface, Scene, 1f);
            using var image = surface.Snapshot();
            return GpuPassTests.Bytes(image);
        }
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        byte[] cpu;
        using (var surface = SKSurface.Create(info)) cpu = Drawn(surface);
        var gpu = GpuPassTests.OnGpu(info, Drawn);
        int largest = 0, at = 0;
        for (int i = 0; i < cpu.Length; i++)
            if (Math.Abs(cpu[i] - gpu[i]) > largest) (largest, at) = (Math.Abs(cpu[i] - gpu[i]), i);
        Assert.True(largest <= 3, $"{chain}: pixel ({at / 4 % w}, {at / 4 / w}) channel {at % 4} is {gpu[at]} on the GPU against {cpu[at]}");
    }
}
