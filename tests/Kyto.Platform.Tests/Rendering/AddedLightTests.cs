using System.Numerics;
using Kyto.Platform.Hosting;
using Kyto.Platform.Loop;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Tests.Resources;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Tests.Rendering;

public sealed class AddedLightTests : IDisposable
{
    private readonly AssetFolder assets = new();

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// A coloured picture with three glowing pictures added over it: one inside the frame, one half
    /// off its right edge and mirrored, one upside down. The glow is brighter than its alpha, and
    /// kept, as a still shader makes it; the pictures are lopsided, so a wrong mirror shows.
    /// </summary>
    private Engine Scene(int width, int height)
    {
        var cache = new RasterCache(RasterCache.DefaultBudgetBytes);
        var engine = new Engine(new VirtualClock(), width, height) { PreparesPictures = false };
        assets.Write("shaders/Glow.sksl", """
            uniform shader image;
            half4 main(float2 p) { half4 c = image.eval(p); return half4(c.rgb * 0.5 + 0.6 * c.a, c.a * 0.4); }
            """);
        var shaders = new ShaderLibrary(Path.Combine(assets.Root, "shaders"));
        engine.Renderer.MaterialShader = (m, picture, tint, time) => shaders.MakeImageShader(m, picture, tint, time);
        engine.Renderer.MaterialUsesTint = shaders.UsesTint;
        engine.Renderer.MaterialUsesTime = shaders.UsesTime;
        var root = new View("root") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        // A filled picture with a white corner at its top left.
        Sprite Picture(string fill) => new(fill, 40, 30, SvgSpriteSource.Open(assets.Write($"p{Guid.NewGuid():N}.svg",
            $"""<svg xmlns="http://www.w3.org/2000/svg" width="40" height="30"><rect width="40" height="30" fill="{fill}"/><path d="M0 0 H25 L0 18 Z" fill="#ffffff"/></svg>"""), cache)!);
        void Add(string name, Sprite sprite, Vector2 at, Material? material, float scaleX = 1, float scaleY = 1)
        {
            var v = new View(name) { SizeDelta = new Vector2(500, 380), AnchoredPosition = at, LocalScale = new Vector3(scaleX, scaleY, 1) };
            v.SetParent(root);
            v.AddComponent(new Image { Sprite = sprite, Material = material });
        }
        Add("under", Picture("#3366cc"), Vector2.Zero, null);
        Add("glow", Picture("#ff8800"), new Vector2(-120, 150), new Material("glow", "Glow", BlendMode.Additive));
        Add("edge", Picture("#88ff44"), new Vector2(540, -300), new Material("glow", "Glow", BlendMode.Additive), scaleX: -1);
        Add("turned", Picture("#ff44cc"), new Vector2(100, -700), new Material("glow", "Glow", BlendMode.Additive), scaleY: -1);
        engine.Stage.AddRoot(root);
        return engine;
    }

    private static SKBitmap Pixels(SKSurface surface)
    {
        using var image = surface.Snapshot();
        return SKBitmap.FromImage(image);
    }

    [Theory]
    // Large enough to be drawn in bands from a recording, which adds the light as it plays back.
    [InlineData(SKColorType.Bgra8888, 108, 192)]
    [InlineData(SKColorType.Rgba8888, 108, 192)]
    // Drawn in one piece, adding the light as it goes.
    [InlineData(SKColorType.Bgra8888, 90, 160)]
    public void LightAddedOnThePixelsMatchesSkiasAdditionWithinOneLevel(SKColorType type, int width, int height)
    {
        var info = new SKImageInfo(width, height, type, SKAlphaType.Premul);
        // The frame as the camera draws it, onto pixels it can reach.
        var engine = Scene(width, height);
        using var framed = SKSurface.Create(info);
        engine.RunFrame(framed);
        engine.RunFrame(framed);
        // The same tree drawn through Skia alone.
        using var plain = SKSurface.Create(info);
        plain.Canvas.Clear(engine.Camera.BackgroundColor.ToSKColorF());
        engine.Renderer.Draw(engine.Stage, plain.Canvas, 0);

        using var a = Pixels(framed);
        using var b = Pixels(plain);
        int lit = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                Assert.True(Math.Abs(p.Red - q.Red) <= 1 && Math.Abs(p.Green - q.Green) <= 1 && Math.Abs(p.Blue - q.Blue) <= 1 && p.Alpha == q.Alpha,
                    $"({x}, {y}): {p} against {q}");
                // Light over the blue picture: brighter than the glow's alpha lets through.
                if (p.Red > 200 && p.Blue > 200) lit++;
            }
        Assert.True(lit > 100, $"{lit} lit pixels");
    }
}
