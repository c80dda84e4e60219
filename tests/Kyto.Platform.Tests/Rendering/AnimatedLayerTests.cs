/*
 * Draws one full-frame layer with a time-reading shader again and again, and checks when the
 * renderer asks for its shader anew. A counter in the shader callback tells reuse from fresh
 * shading, while the drawn bytes tell whether the picture changed. The draws share one engine,
 * surface and material, so each expected count builds on the draws before it.
 */
using System.Numerics;
using Kyto.Platform.Hosting;
using Kyto.Platform.Loop;
using Kyto.Platform.Rendering;
using Kyto.Platform.Tests.Resources;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Tests.Rendering;

/// <summary>A layer whose shader reads the time, shaded at a share of its drawn size.</summary>
public sealed class AnimatedLayerTests : IDisposable
{
    private readonly AssetFolder assets = new();

    public void Dispose() => assets.Dispose();

    [Fact]
    public void TheShadingIsRedoneOnlyWhenTheTimeOrTheMaterialChanges()
    {
        assets.Write("shaders/Waves.sksl", """
            uniform shader image;
            uniform float2 size;
            uniform float time;
            uniform float _Amount;
            half4 main(float2 p) {
                half v = half(0.5 + 0.5 * sin(p.x / size.x * 12.0 + time * 3.0));
                return half4(v * _Amount, v, 1.0 - v, 1.0);
            }
            """);
        var shaders = new ShaderLibrary(Path.Combine(assets.Root, "shaders"));
        int runs = 0;
        var engine = new Engine(new VirtualClock(), 108, 192);
        // Counting here, where the renderer requests a shader, makes a reused shading visible as a
        // count that stays put.
        engine.Renderer.MaterialShader = (m, picture, tint, time) => { runs++; return shaders.MakeImageShader(m, picture, tint, time); };
        engine.Renderer.MaterialUsesTint = shaders.UsesTint;
        engine.Renderer.MaterialUsesTime = shaders.UsesTime;
        var material = new Material("waves", "Waves") { ShaderScale = 0.25f };
        material.SetFloat("_Amount", 1);
        var root = new View("root") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        var layer = new View("layer") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        layer.SetParent(root);
        layer.AddComponent(new Image { Material = material });
        engine.Stage.AddRoot(root);
        using var surface = SKSurface.Create(new SKImageInfo(108, 192, SKColorType.Rgba8888, SKAlphaType.Premul));
        byte[] Drawn(float time)
        {
            // The surface is shared, so clearing it keeps the last draw's pixels out of the
            // compared bytes.
            surface.Canvas.Clear(SKColors.Black);
            engine.Renderer.Draw(engine.Stage, surface.Canvas, time);
            using var image = surface.Snapshot();
            using var bitmap = SKBitmap.FromImage(image);
            return bitmap.Bytes;
        }

        var first = Drawn(1f);
        var again = Drawn(1f);
        Assert.Equal(1, runs);
        Assert.Equal(first, again);
        // 0.2 more time moves the sine's phase by 0.2 * 3 = 0.6, enough to change the bytes.
        var later = Drawn(1.2f);
        Assert.Equal(2, runs);
        Assert.NotEqual(first, later);
        // Time stays at 1.2, so only the material can cause the third run; an amount of 0 takes
        // out the red.
        material.SetFloat("_Amount", 0);
        var changed = Drawn(1.2f);
        Assert.Equal(3, runs);
        Assert.NotEqual(later, changed);
        // Back to the first time: drawn afresh, as it was.
        material.SetFloat("_Amount", 1);
        Assert.Equal(first, Drawn(1f));
        // Time and amount equal the first draw's, yet the count rises: that earlier shading was
        // not kept once others followed.
        Assert.Equal(4, runs);
    }
}
