using Kyto.Platform.Rendering;
using Kyto.Platform.Tests.Resources;
using SkiaSharp;

namespace Kyto.Platform.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    readonly AssetFolder assets = new();
    readonly ShaderLibrary shaders;

    public CameraTests()
    {
        assets.Write("shaders/Invert.sksl", """
            uniform shader image;
            uniform float _Amount;
            half4 main(float2 p) {
                half4 c = image.eval(p);
                return half4(mix(c.rgb, c.a - c.rgb, _Amount), c.a);
            }
            """);
        assets.Write("shaders/Broken.sksl", "this is not sksl");
        // A colour filter: swaps red and blue.
        assets.Write("shaders/Swap.sksl", """
            half4 main(half4 c) { return half4(c.b, c.g, c.r, c.a); }
            """);
        // A colour filter that keeps the bright parts, for glows.
        assets.Write("shaders/Bright.sksl", """
            half4 main(half4 c) { half l = max(c.r, max(c.g, c.b)); return c * step(0.5, l); }
            """);
        // A colour filter with a parameter: on the CPU it runs as a table, kept while its inputs stay.
        assets.Write("shaders/Dim.sksl", """
            uniform float _Amount;
            half4 main(half4 c) { return half4(c.rgb * (1 - _Amount), c.a); }
            """);
        // A pass with cells: the cell shader takes the frame at each cell's centre, the pass mixes it over the frame.
        assets.Write("shaders/Centre.sksl", """
            uniform shader image;
            uniform float cell;
            half4 main(float2 p) { return image.eval((floor(p) + 0.5) * cell); }
            """);
        assets.Write("shaders/Blocks.sksl", """
            uniform shader image;
            uniform shader cells;
            uniform float cell;
            uniform float _Amount;
            half4 main(float2 p) {
                half4 f = image.eval(p);
                return half4(mix(f.rgb, cells.eval(floor(p / cell) + 0.5).rgb, _Amount), f.a);
            }
            """);
        shaders = new ShaderLibrary(Path.Combine(assets.Root, "shaders"));
    }

    /// <summary>Blocks of 3 x 3 pixels on a 20-pixel-wide frame, fully over it, taking only the frame's alpha when <paramref name="alphaOnly"/>.</summary>
    static Material Blocks(bool alphaOnly)
    {
        var m = new Material("blocks", "Blocks") { Cells = new CellPass("Centre", 6), FrameAlphaOnly = alphaOnly };
        m.SetFloat("_Amount", 1);
        return m;
    }

    public void Dispose() => assets.Dispose();

    static Material Invert(float amount = 1)
    {
        var m = new Material("invert", "Invert");
        m.SetFloat("_Amount", amount);
        return m;
    }

    /// <summary>A 20x10 frame: blue background with a red left half.</summary>
    static (SKColor Left, SKColor Right) Render(Camera camera, SKSurface surface)
    {
        camera.Render(surface, canvas =>
        {
            using var paint = new SKPaint { Color = SKColors.Red };
            canvas.DrawRect(0, 0, 10, 10, paint);
        }, time: 1f);
        using var image = surface.Snapshot();
        return (ResourceLibraryTests.PixelOf(image, 2, 5), ResourceLibraryTests.PixelOf(image, 17, 5));
    }

    static SKSurface Surface() => SKSurface.Create(new SKImageInfo(20, 10, SKColorType.Rgba8888, SKAlphaType.Premul));

    public static TheoryData<string, string[], uint, uint> Passes => new()
    {
        { "swap", ["Swap"], 0xFF0000FF, 0xFFFF0000 },
        { "swap then invert", ["Swap", "Invert"], 0xFFFFFF00, 0xFF00FFFF },
        { "swap twice then invert", ["Swap", "Swap", "Invert"], 0xFF00FFFF, 0xFFFFFF00 },
        { "invert then swap", ["Invert", "Swap"], 0xFFFFFF00, 0xFF00FFFF },
        { "swap then broken", ["Swap", "Broken"], 0xFF0000FF, 0xFFFF0000 },
        { "swap then glow then invert", ["Swap", "Glow", "Invert"], 0xFFFFFF00, 0xFF00FFFF },
        { "glow then swap", ["Glow", "Swap"], 0xFF0000FF, 0xFFFF0000 },
        { "no passes", [], 0xFFFF0000, 0xFF0000FF },
        { "invert", ["Invert"], 0xFF00FFFF, 0xFFFFFF00 },
        { "invert twice", ["Invert", "Invert"], 0xFFFF0000, 0xFF0000FF },
        { "invert three times", ["Invert", "Invert", "Invert"], 0xFF00FFFF, 0xFFFFFF00 },
        { "broken passes through", ["Broken"], 0xFFFF0000, 0xFF0000FF },
        { "broken then invert", ["Broken", "Invert"], 0xFF00FFFF, 0xFFFFFF00 },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void PassesRunInOrderOverTheClearedScene(string _, string[] passes, uint left, uint right)
    {
        using var camera = new Camera { BackgroundColor = new Color(0, 0, 1, 1), Shaders = shaders };
        foreach (var p in passes)
            camera.Passes.Add(p switch
            {
                "Invert" => Invert(),
                "Swap" => new Material("swap", "Swap"),
                // Adds red and blue's own bright parts again: saturated already, so it changes nothing here.
                "Glow" => new Material("glow", "Bright", BlendMode.Additive) { ShaderScale = 0.5f, Blur = 0.05f },
                _ => new Material("broken", "Broken"),
            });
        using var surface = Surface();

        // Twice: the offscreen surfaces are reused and must not carry the last frame over.
        Render(camera, surface);
        var (l, r) = Render(camera, surface);

        Assert.Equal(((SKColor)left, (SKColor)right), (l, r));
    }

    [Theory]
    [InlineData("Invert", 0xFF00FFFF)]
    [InlineData("Dim", 0xFF000000)]
    // Twice: the table from the colour filters before a pass is kept for the same inputs only.
    [InlineData("Dim Dim", 0xFF000000)]
    public void PassParametersChangeBetweenFrames(string names, uint changed)
    {
        using var camera = new Camera { BackgroundColor = Color.Black, Shaders = shaders };
        var passes = names.Split(' ').Select(n => n == "Invert" ? Invert(0) : new Material("dim", "Dim")).ToList();
        foreach (var pass in passes)
        {
            pass.SetFloat("_Amount", 0);
            camera.Passes.Add(pass);
        }
        using var surface = Surface();

        Assert.Equal(SKColors.Red, Render(camera, surface).Left);
        passes[0].SetFloat("_Amount", 1);
        Assert.Equal((SKColor)changed, Render(camera, surface).Left);
    }

    [Fact]
    public void AdditivePassAddsTheEffectToTheFrame()
    {
        using var camera = new Camera { BackgroundColor = Color.Black, Shaders = shaders };
        var pass = Invert();
        pass.Blend = BlendMode.Additive;
        camera.Passes.Add(pass);
        using var surface = Surface();

        // Red plus its inverse (cyan) is white; black plus white is white.
        Assert.Equal((SKColors.White, SKColors.White), Render(camera, surface));
    }

    [Fact]
    public void ResizedTargetsGetFreshOffscreenSurfaces()
    {
        using var camera = new Camera { BackgroundColor = Color.White, Shaders = shaders };
        camera.Passes.Add(Invert());
        using var small = Surface();
        using var large = SKSurface.Create(new SKImageInfo(40, 30, SKColorType.Rgba8888, SKAlphaType.Premul));

        Render(camera, small);
        camera.Render(large, _ => { }, 0);
        using var image = large.Snapshot();

        Assert.Equal(SKColors.Black, ResourceLibraryTests.PixelOf(image, 39, 29));
    }

    [Fact]
    public void AGlowPassSpreadsTheBrightPartsOverTheFrame()
    {
        using var camera = new Camera { BackgroundColor = Color.Black, Shaders = shaders };
        camera.Passes.Add(new Material("glow", "Bright", BlendMode.Additive) { ShaderScale = 0.25f, Blur = 0.05f });
        using var surface = SKSurface.Create(new SKImageInfo(200, 100, SKColorType.Rgba8888, SKAlphaType.Premul));

        camera.Render(surface, canvas =>
        {
            using var paint = new SKPaint { Color = SKColors.White };
            canvas.DrawRect(90, 40, 20, 20, paint);
        }, 0);
        using var image = surface.Snapshot();

        Assert.Equal(SKColors.White, ResourceLibraryTests.PixelOf(image, 100, 50));
        // Beside the square the glow shows, fading with distance; far off the frame stays black.
        var near = ResourceLibraryTests.PixelOf(image, 116, 50);
        var farther = ResourceLibraryTests.PixelOf(image, 124, 50);
        Assert.InRange(near.Red, 20, 250);
        Assert.True(farther.Red < near.Red, $"{farther} after {near}");
        Assert.Equal(SKColors.Black, ResourceLibraryTests.PixelOf(image, 5, 5));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void ACellPassPaintsEachCellWithWhatItsCellShaderMadeOfTheCellsCentre(bool alphaOnly, bool glowFirst)
    {
        SKImage Drawn(bool cells)
        {
            using var camera = new Camera { BackgroundColor = new Color(0, 0, 1, 1), Shaders = shaders };
            // A glow first: the cells are made of the frame laid with it, as the pass would read it.
            if (glowFirst) camera.Passes.Add(new Material("glow", "Bright", BlendMode.Additive) { ShaderScale = 0.5f, Blur = 0.05f });
            if (cells) camera.Passes.Add(Blocks(alphaOnly));
            using var surface = Surface();
            // Twice: the offscreen surfaces are reused and must not carry the last frame over.
            Render(camera, surface);
            Render(camera, surface);
            return surface.Snapshot();
        }
        using var frame = Drawn(cells: false);
        using var image = Drawn(cells: true);

        // Cells of 3: each pixel takes the frame's colour at its cell's centre; the last cells, cut short
        // by the frame's edges, take the edge's. The frame turns blue at x = 10, so the cell 9-11 is blue.
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 20; x++)
                Assert.Equal(ResourceLibraryTests.PixelOf(frame, Math.Min(x / 3 * 3 + 1, 19), Math.Min(y / 3 * 3 + 1, 9)), ResourceLibraryTests.PixelOf(image, x, y));
        Assert.Equal(ResourceLibraryTests.PixelOf(image, 10, 5), ResourceLibraryTests.PixelOf(image, 9, 5));
        Assert.NotEqual(ResourceLibraryTests.PixelOf(frame, 9, 5), ResourceLibraryTests.PixelOf(image, 9, 5));
    }

    [Fact]
    public void APassTakingOnlyTheFrameAlphaStillReadsItOverAClearBackground()
    {
        using var camera = new Camera { BackgroundColor = new Color(0, 0, 0, 0), Shaders = shaders };
        camera.Passes.Add(Blocks(alphaOnly: true));
        using var surface = Surface();

        camera.Render(surface, canvas =>
        {
            using var paint = new SKPaint { Color = SKColors.Red };
            canvas.DrawRect(0, 0, 11, 10, paint);
        }, 0);
        using var image = surface.Snapshot();

        // Pixel 11 is clear, though its cell (9-11) is red at its centre: the frame's alpha is kept.
        Assert.Equal(SKColors.Red, ResourceLibraryTests.PixelOf(image, 10, 5));
        Assert.Equal(0, ResourceLibraryTests.PixelOf(image, 11, 5).Alpha);
        Assert.Equal(0, ResourceLibraryTests.PixelOf(image, 15, 5).Alpha);
    }

    /// <summary>A 20 x 10 frame: column x has red 10x, rows y have blue 20y, green follows the column.</summary>
    private static SKImage RowShiftFrame(SKColorType type)
    {
        using var surface = SKSurface.Create(new SKImageInfo(20, 10, type, SKAlphaType.Premul));
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 20; x++)
            {
                using var paint = new SKPaint { Color = new SKColor((byte)(10 * x), (byte)(10 * x), (byte)(20 * y)) };
                surface.Canvas.DrawRect(x, y, 1, 1, paint);
            }
        return surface.Snapshot();
    }

    /// <summary>The frame shifted by <paramref name="rows"/>, by image draws or by copies between the pixels.</summary>
    private static SKImage Shifted(RowShifts rows, SKImage frame, bool pixelCopies)
    {
        using var target = SKSurface.Create(new SKImageInfo(frame.Width, frame.Height, frame.ColorType, SKAlphaType.Premul));
        target.Canvas.Clear(SKColors.Red);
        if (pixelCopies) rows.Draw(target, frame);
        else rows.Draw(target.Canvas, frame);
        return target.Snapshot();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RowShiftsMoveBandsSidewaysRoundTheEdgeAndGreenApart(bool pixelCopies)
    {
        using var frame = RowShiftFrame(SKColorType.Rgba8888);
        var rows = new RowShifts();
        // Top half: 3 columns to the right, green 5; bottom half: two rows down, unmoved.
        rows.Set([new RowShifts.Band(0, 0.5f, 0.15f, 0.25f, 0), new RowShifts.Band(0.5f, 1, 0, 0, 0.2f)]);
        using var shifted = Shifted(rows, frame, pixelCopies);

        Assert.Equal(new SKColor(30, 50, 0), ResourceLibraryTests.PixelOf(shifted, 0, 0));
        // Past the right edge the band reads from the left again.
        Assert.Equal(new SKColor(0, 20, 40), ResourceLibraryTests.PixelOf(shifted, 17, 2));
        Assert.Equal(new SKColor(50, 50, 140), ResourceLibraryTests.PixelOf(shifted, 5, 5));
        // Rows read from below the frame repeat its last row.
        Assert.Equal(new SKColor(50, 50, 180), ResourceLibraryTests.PixelOf(shifted, 5, 9));
    }

    [Theory]
    [InlineData(SKColorType.Rgba8888)]
    [InlineData(SKColorType.Bgra8888)]
    public void RowShiftsCopiedBetweenPixelsMatchTheImageDraws(SKColorType type)
    {
        using var frame = RowShiftFrame(type);
        var rows = new RowShifts();
        // Green apart to the left, rows read from above the frame, and a row no band covers (black).
        rows.Set([new RowShifts.Band(0, 0.3f, -0.1f, -0.35f, -0.2f), new RowShifts.Band(0.3f, 0.5f, 0.5f, 0.5f, 0.1f),
            new RowShifts.Band(0.6f, 1, 0.95f, 0.05f, 0)]);
        using var drawn = Shifted(rows, frame, pixelCopies: false);
        using var copied = Shifted(rows, frame, pixelCopies: true);

        Assert.Equal(SKColors.Black, ResourceLibraryTests.PixelOf(copied, 3, 5));
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 20; x++)
                Assert.True(ResourceLibraryTests.PixelOf(drawn, x, y) == ResourceLibraryTests.PixelOf(copied, x, y), $"({x}, {y})");
    }

    [Fact]
    public void ColourFiltersOnTheCpuMatchSkiasOwnWithinTwoLevels()
    {
        assets.Write("shaders/Curve.sksl", """
            uniform half4 _color;
            half4 main(half4 c) {
                half l = dot(c.rgb, half3(0.299, 0.587, 0.114));
                return half4(mix(c.rgb, _color.rgb * smoothstep(0.1, 0.9, l), 0.7), c.a);
            }
            """);
        var curve = new Material("curve", "Curve");
        curve.SetColor("_color", new Color(0.9f, 0.3f, 0.6f));
        using var camera = new Camera { BackgroundColor = Color.Black, Shaders = new ShaderLibrary(Path.Combine(assets.Root, "shaders")) };
        camera.Passes.Add(curve);
        using var surface = SKSurface.Create(new SKImageInfo(64, 64, SKColorType.Rgba8888, SKAlphaType.Premul));
        // Every colour of a coarse cube, in 4 x 4 squares.
        void Scene(SKCanvas canvas)
        {
            for (int i = 0; i < 256; i++)
            {
                using var paint = new SKPaint { Color = new SKColor((byte)(i % 8 * 36), (byte)(i / 8 % 8 * 36), (byte)(i / 64 * 85)) };
                canvas.DrawRect(i % 16 * 4, i / 16 * 4, 4, 4, paint);
            }
        }
        camera.Render(surface, Scene, 0);
        using var tabled = surface.Snapshot();
        using var plain = SKSurface.Create(new SKImageInfo(64, 64, SKColorType.Rgba8888, SKAlphaType.Premul));
        Scene(plain.Canvas);
        using var frame = plain.Snapshot();
        using var direct = SKSurface.Create(new SKImageInfo(64, 64, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var filter = camera.Shaders.MakePassColorFilter(curve, frame, 0))
        using (var paint = new SKPaint { ColorFilter = filter, BlendMode = SKBlendMode.Src })
            direct.Canvas.DrawImage(frame, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), paint);
        using var expected = direct.Snapshot();

        int worst = 0;
        for (int y = 0; y < 64; y += 2)
            for (int x = 0; x < 64; x += 2)
            {
                SKColor a = ResourceLibraryTests.PixelOf(tabled, x, y), b = ResourceLibraryTests.PixelOf(expected, x, y);
                worst = Math.Max(worst, Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue))));
            }
        Assert.InRange(worst, 0, 2);
    }
}
