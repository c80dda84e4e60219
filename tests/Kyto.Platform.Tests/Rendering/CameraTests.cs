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
        shaders = new ShaderLibrary(Path.Combine(assets.Root, "shaders"));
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
            camera.Passes.Add(p == "Invert" ? Invert() : new Material("broken", "Broken"));
        using var surface = Surface();

        // Twice: the offscreen surfaces are reused and must not carry the last frame over.
        Render(camera, surface);
        var (l, r) = Render(camera, surface);

        Assert.Equal(((SKColor)left, (SKColor)right), (l, r));
    }

    [Fact]
    public void PassParametersChangeBetweenFrames()
    {
        using var camera = new Camera { BackgroundColor = Color.Black, Shaders = shaders };
        var pass = Invert(0);
        camera.Passes.Add(pass);
        using var surface = Surface();

        Assert.Equal(SKColors.Red, Render(camera, surface).Left);
        pass.SetFloat("_Amount", 1);
        Assert.Equal(SKColors.Cyan, Render(camera, surface).Left);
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
}
