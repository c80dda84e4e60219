/*
 * Checks how emitters look once drawn, by reading pixels back from rendered bitmaps. A test sets
 * up an emitter on a ParticleRig, mostly through Single, steps the loop so that particles are
 * born, then renders and compares pixels or counts lit ones with Lit. Rendering does not advance
 * the clock, so one state can be drawn several times. Expected sizes follow from a 1080 × 1920
 * reference canvas and 192 px per unit: a 108 × 192 window shows a tenth of that, a 540 × 960
 * window half.
 */
using System.Numerics;
using Kyto.Platform.Particles;
using Kyto.Platform.Rendering;
using Kyto.Platform.Tests.Resources;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Tests.Particles;

public class ParticleDrawingTests
{
    // One still particle at the centre of the canvas, 2 units (384 px) across.
    private static ParticleEmitter Single(ParticleRig rig, Color color, Material? material, Action<ParticleEmitter>? more = null) =>
        rig.Add("one", (v, e) =>
        {
            // At 1000 births a second about 41 fall due in the first 1/24 s frame, and the cap
            // lets a single one through. Frames(1) is therefore enough to have exactly one
            // particle to look at.
            e.Main.MaxParticles = 1;
            e.Main.StartSpeed = 0;
            e.Main.StartSize = 2;
            e.Main.StartLifetime = 100;
            e.Main.StartColor = color;
            e.Emission.RateOverTime = 1000;
            // Without a shape the birth place isn't spread out, so the particle sits on the
            // emitter's origin, pixel (54, 96) of a 108 × 192 window.
            e.Shape.Enabled = false;
            e.Renderer.Material = material;
            more?.Invoke(e);
        });

    /// <summary>
    /// Counts the pixels in a rectangle whose channels add up to more than 60, so a grey of 20 or
    /// darker is background. Upper bounds are left out: x from 53 to 55 covers two columns.
    /// </summary>
    private static int Lit(SKBitmap b, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = b.GetPixel(x, y);
                if (p.Red + p.Green + p.Blue > 60) n++;
            }
        return n;
    }

    [Fact]
    public void ParticlesDrawTheirPictureTimesTheirColourAndTheGroupsAlpha()
    {
        using var rig = new ParticleRig();
        Single(rig, new Color(1, 0, 0, 1), ParticleRig.Textured(ParticleRig.Solid(SKColors.White)));
        rig.Frames(1);

        using (var frame = rig.Render(108, 192, SKColors.Black))
        {
            // Half of 38.4 px is 19.2, so 17 px from the centre is still inside the square and 22
            // px is past its edge.
            Assert.Equal(new SKColor(255, 0, 0), frame.GetPixel(54, 96));
            // 384 reference px at a tenth of the size: about 38 px across.
            Assert.Equal(new SKColor(255, 0, 0), frame.GetPixel(54 + 17, 96 - 17));
            Assert.Equal(SKColors.Black, frame.GetPixel(54 + 22, 96));
            Assert.Equal(SKColors.Black, frame.GetPixel(5, 5));
        }

        rig.Root.AddComponent(new PanelGroup { Alpha = 0.5f });
        using (var faded = rig.Render(108, 192, SKColors.Black))
            Assert.InRange(faded.GetPixel(54, 96).Red, 126, 129);
    }

    [Theory]
    [InlineData(BlendMode.Normal, 0, 100)]
    [InlineData(BlendMode.Additive, 100, 100)]
    public void TheMaterialsBlendModeApplies(BlendMode blend, byte red, byte green)
    {
        using var rig = new ParticleRig();
        Single(rig, Color.FromBytes(0, 100, 0), ParticleRig.Textured(ParticleRig.Solid(SKColors.White), blend));
        rig.Frames(1);
        // The opaque green covers the red background under Normal, giving (0, 100, 0), while
        // Additive sums the channels and gives (100, 100, 0).
        using var frame = rig.Render(108, 192, new SKColor(100, 0, 0));
        var p = frame.GetPixel(54, 96);
        Assert.Equal((red, green, (byte)0), (p.Red, p.Green, p.Blue));
    }

    [Fact]
    public void AMaterialsShaderDrawsThePictureAndTheParticleColourStillMultiplies()
    {
        using var assets = new AssetFolder();
        assets.Write("shaders/Swap.sksl", """
            uniform shader image;
            uniform half4 tint;
            half4 main(float2 p) {
                half4 c = image.eval(p);
                return half4(c.b, c.g, c.r, c.a) * tint;
            }
            """);
        var shaders = new ShaderLibrary(Path.Combine(assets.Root, "shaders"));
        using var rig = new ParticleRig();
        rig.Renderer.MaterialShader = (m, picture, tint, time) => shaders.MakeImageShader(m, picture, tint, time);
        Single(rig, new Color(1, 1, 1, 0.5f), ParticleRig.Textured(ParticleRig.Solid(SKColors.Blue), shader: "Swap"));
        rig.Frames(1);
        using var frame = rig.Render(108, 192, SKColors.Black);
        var p = frame.GetPixel(54, 96);
        // The picture's blue comes out as red after the swap, and the particle's alpha of 0.5
        // halves it over black to about 128.
        Assert.InRange(p.Red, 126, 129);
        Assert.Equal(0, p.Blue);
    }

    [Theory]
    // Swaps red and blue.
    [InlineData("half4(c.b, c.g, c.r, c.a)", BlendMode.Normal)]
    // Light brighter than its alpha and than white, added: kept as it is, not clipped.
    [InlineData("half4(c.rgb * 0.5 + 0.9, c.a * 0.5)", BlendMode.Additive)]
    public void AStillShaderRunsOnceForTheParticlePictureAndDrawsTheSame(string result, BlendMode blend)
    {
        using var assets = new AssetFolder();
        assets.Write("shaders/Still.sksl", $$"""
            uniform shader image;
            half4 main(float2 p) {
                half4 c = image.eval(p);
                return {{result}};
            }
            """);
        var shaders = new ShaderLibrary(Path.Combine(assets.Root, "shaders"));
        // Renders the same particle twice and reports the centre pixel of the second render and
        // how often the shader was made. Only MaterialUsesTime differs between the calls: a still
        // material reuses its first result, a timed one runs again, hence 1 against 2.
        SKColor Drawn(bool still, out int made)
        {
            int count = 0;
            using var rig = new ParticleRig();
            rig.Renderer.MaterialShader = (m, picture, tint, time) => { count++; return shaders.MakeImageShader(m, picture, tint, time); };
            rig.Renderer.MaterialUsesTime = _ => !still;
            Single(rig, new Color(1, 1, 1, 0.5f), ParticleRig.Textured(ParticleRig.Solid(SKColors.Blue), blend, shader: "Still"));
            rig.Frames(1);
            rig.Render(108, 192, new SKColor(20, 20, 20)).Dispose();
            using var frame = rig.Render(108, 192, new SKColor(20, 20, 20));
            made = count;
            return frame.GetPixel(54, 96);
        }

        var kept = Drawn(still: true, out int keptRuns);
        var live = Drawn(still: false, out int liveRuns);
        // In the additive case the blue picture (0, 0, 1, 1) turns into (0.9, 0.9, 1.4) with alpha
        // 0.5, so colour exceeds both 1 and alpha. If the kept result were clipped, it would come
        // out darker than the live one.
        Assert.Equal(live, kept);
        Assert.NotEqual(new SKColor(20, 20, 20), kept);
        Assert.Equal((1, 2), (keptRuns, liveRuns));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.6f)]
    public void AParticleDrawsItsWholePictureThoughOnlyItsVisiblePartIsFilled(float turn)
    {
        // A disc with one bright pixel in the top-right corner: cutting the empty corners away must keep that pixel.
        using var surface = SKSurface.Create(new SKImageInfo(48, 48, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.DrawCircle(24, 24, 14, new SKPaint { Color = SKColors.White, IsAntialias = true });
        surface.Canvas.DrawPoint(47, 0, new SKPaint { Color = SKColors.Yellow });
        var sprite = Sprite.FromImage("disc", surface.Snapshot());
        using var rig = new ParticleRig();
        Single(rig, Color.White, ParticleRig.Textured(sprite), e => e.Main.StartRotation = turn);
        rig.Frames(1);
        using var frame = rig.Render(540, 960, SKColors.Black);

        // The same picture laid straight onto the canvas: 2 units are 192 px at half the reference size.
        using var expected = SKSurface.Create(new SKImageInfo(540, 960, SKColorType.Rgba8888, SKAlphaType.Premul));
        expected.Canvas.Clear(SKColors.Black);
        expected.Canvas.Translate(270, 480);
        // Canvas y points down while a positive start rotation turns counter-clockwise, hence the
        // minus sign.
        expected.Canvas.RotateRadians(-turn);
        expected.Canvas.DrawImage(sprite.Source.GetImage(1), SKRect.Create(-96, -96, 192, 192), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        using var want = new SKBitmap(frame.Info);
        expected.ReadPixels(want.Info, want.GetPixels(), want.RowBytes, 0, 0);
        int worst = 0;
        for (int y = 360; y < 600; y++)
            for (int x = 150; x < 390; x++)
            {
                SKColor a = frame.GetPixel(x, y), b = want.GetPixel(x, y);
                worst = Math.Max(worst, Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue))));
            }
        Assert.InRange(worst, 0, 8);
        if (turn == 0)
        {
            // Each picture pixel covers 192 / 48 = 4 px, so the yellow one fills x 362 to 366 and
            // y 384 to 388, and this samples its middle. A turn would move the corner away from
            // there.
            var corner = frame.GetPixel(270 + 94, 480 - 94);
            Assert.True(corner.Red > 200 && corner.Green > 200 && corner.Blue < 60, $"corner {corner}");
        }
    }

    [Fact]
    public void WithoutAPictureParticlesAreSoftDots()
    {
        using var rig = new ParticleRig();
        Single(rig, Color.White, null);
        rig.Frames(1);
        using var frame = rig.Render(108, 192, SKColors.Black);
        // The point 18 px out on both axes lies within the quad's 19.2 px half side but about 25.5
        // px from the centre, so a filled square would light it.
        Assert.True(frame.GetPixel(54, 96).Red > 240);
        // The quad's corner is outside the dot.
        Assert.True(frame.GetPixel(54 + 18, 96 - 18).Red < 20);
    }

    [Fact]
    public void AllParticlesOfAnEmitterGoToTheCanvasInOneDraw()
    {
        static int Operations(int particles)
        {
            using var rig = new ParticleRig();
            rig.Add("many", (v, e) =>
            {
                e.Main.MaxParticles = particles;
                // Gives about 416 births in one frame, enough to fill either cap, so
                // LastDrawnCount can equal particles after a single frame.
                e.Emission.RateOverTime = 10000;
                e.Renderer.Material = ParticleRig.Textured(ParticleRig.Solid(SKColors.White));
            });
            rig.Frames(1);
            using var recorder = new SKPictureRecorder();
            var canvas = recorder.BeginRecording(SKRect.Create(540, 960));
            rig.Stage.SetWindowSize(540, 960);
            rig.Renderer.Draw(rig.Stage, canvas, 0);
            using var picture = recorder.EndRecording();
            Assert.Equal(particles, rig.Root.GetChild(0).GetComponent<ParticleEmitter>()!.LastDrawnCount);
            return picture.ApproximateOperationCount;
        }

        Assert.Equal(Operations(3), Operations(200));
    }

    [Fact]
    public void SizeOverLifetimeAndPerAxisSizesShapeTheQuads()
    {
        using var rig = new ParticleRig();
        var white = ParticleRig.Textured(ParticleRig.Solid(SKColors.White));
        var growing = Single(rig, Color.White, white, e =>
        {
            // A 10 s life turns seconds into tenths: after 1 s the side is about 3.8 px, an area
            // near 15, and after 9 s about 34.6 px, near 1194.
            e.Main.StartLifetime = 10;
            e.SizeOverLifetime.Enabled = true;
        });
        rig.Seconds(1);
        using var young = rig.Render(108, 192, SKColors.Black);
        rig.Seconds(8);
        using var old = rig.Render(108, 192, SKColors.Black);
        // Side grows with age, so the area with its square (about 0.1 of full size, then 0.9).
        int small = Lit(young, 0, 0, 108, 192), large = Lit(old, 0, 0, 108, 192);
        Assert.InRange(small, 9, 30);
        Assert.InRange(large, 1000, 1300);

        // The first particle would otherwise be counted together with the second one at the same
        // spot.
        growing.View.Destroy();
        Single(rig, Color.White, white, e =>
        {
            e.Main.StartSize3D = true;
            e.Main.StartSizeX = 4;
            e.Main.StartSizeY = 1;
        });
        rig.Frames(1);
        using var wide = rig.Render(108, 192, SKColors.Black);
        // 4 × 1 units: 77 × 19 px at this window size.
        Assert.InRange(Lit(wide, 0, 95, 108, 97) / 2, 74, 79);
        Assert.InRange(Lit(wide, 53, 0, 55, 192) / 2, 17, 21);
    }

    [Theory]
    [InlineData(0.5f, 96, 55)]    // 14 × 8 units held to half the canvas height, shape kept
    [InlineData(1f, 108, 110)]    // the full height: 1920 × 1097, wider than the canvas
    [InlineData(2f, 108, 154)]    // not held: 2688 × 1536
    public void ParticlesAreHeldToTheRenderersMaximumSize(float maxSize, int width, int height)
    {
        using var rig = new ParticleRig();
        Single(rig, Color.White, ParticleRig.Textured(ParticleRig.Solid(SKColors.White)), e =>
        {
            e.Main.StartSize3D = true;
            e.Main.StartSizeX = 14;
            e.Main.StartSizeY = 8;
            e.Renderer.MaxParticleSize = maxSize;
        });
        rig.Frames(1);
        using var frame = rig.Render(108, 192, SKColors.Black);
        // The longer side is held to maxSize times 1920 and the other shrinks with it: at 0.5 the
        // limit is 960, and 960 / 2688 brings 1536 down to about 549, or 55 px here. At 2 the
        // limit of 3840 is above 2688, so nothing changes.
        Assert.InRange(Lit(frame, 0, 95, 108, 97) / 2, width - 2, width);
        Assert.InRange(Lit(frame, 53, 0, 55, 192) / 2, height - 2, height + 2);
    }

    [Fact]
    public void ColourOverLifetimeFadesTheDrawnParticle()
    {
        using var rig = new ParticleRig();
        var e = Single(rig, Color.White, ParticleRig.Textured(ParticleRig.Solid(SKColors.White)), e =>
        {
            e.Main.StartLifetime = 10;
            e.ColorOverLifetime.Enabled = true;
            // Alpha keys are (alpha, time): invisible until 0.4 of the life, full at 0.89, gone
            // again at 1.
            e.ColorOverLifetime.Color.SetKeys([new(Color.White, 0)], [new(0, 0.4f), new(1, 0.89f), new(0, 1)]);
        });
        rig.Seconds(2);
        using (var hidden = rig.Render(108, 192, SKColors.Black))
            Assert.Equal(SKColors.Black, hidden.GetPixel(54, 96));
        // Rounded to 107 frames, this brings the age to about 6.46 s, or 0.646 of the life: (0.646
        // − 0.4) / 0.49 is roughly 0.5, so white shows at about 128.
        rig.Seconds(4.45);
        using var half = rig.Render(108, 192, SKColors.Black);
        Assert.InRange(half.GetPixel(54, 96).Red, 115, 140);
    }

    [Fact]
    public void AnEmitterFacingDownFromTheTopEdgeFillsThePortraitTopToBottom()
    {
        using var rig = new ParticleRig();
        rig.Add("fall", (v, e) =>
        {
            // Just above the 1920-high canvas's top edge, turned to face down, drifting sideways.
            v.LocalPosition = new Vector2(0, 970);
            v.LocalEulerAngles = new Vector3(90, 0, 0);
            e.Shape.ShapeType = ParticleShapeType.SingleSidedEdge;
            e.Shape.Scale = new Vector3(3.5f, 0, 1);
            // At 0.6 units a second a particle falls about 115 px a second, so 17 s carries it
            // some 1958 px, past the 1930 px from its birth line to the bottom edge.
            e.Main.StartLifetime = 17;
            e.VelocityOverLifetime.Enabled = true;
            e.VelocityOverLifetime.X = new MinMax(0.1f, -0.1f);
            e.Main.MaxParticles = 35;
            e.Main.StartSize = new MinMax(0.4f, 0.2f);
            e.Main.StartSpeed = 0.6f;
            // Without the warm-up a single frame would leave the lower bands empty, as the fall
            // takes nearly the whole lifetime.
            e.Main.Prewarm = true;
            e.Emission.RateOverTime = 2;
            e.Renderer.Material = ParticleRig.Textured(ParticleRig.Solid(SKColors.White));
        });
        rig.Frames(1);
        using var frame = rig.Render(540, 960, SKColors.Black);
        int top = Lit(frame, 0, 0, 540, 320), middle = Lit(frame, 0, 320, 540, 640), bottom = Lit(frame, 0, 640, 540, 960);
        // Quads are drawn flat on the canvas, full size, not foreshortened by the emitter's turn.
        Assert.True(top > 500 && middle > 500 && bottom > 500, $"lit {top} / {middle} / {bottom}");
    }
}
