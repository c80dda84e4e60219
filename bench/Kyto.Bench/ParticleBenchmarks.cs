/*
 * Benchmarks ten particle effects simulated and drawn together on a 1080 x 1920 surface, for a
 * raster and a GL backend. Setup builds a stage with one view and emitter per effect, has
 * BenchEffects configure each, and runs a first frame. The benchmarks then share that stage, loop
 * and virtual clock, so each simulated frame continues from the state the previous one left. The
 * clock moves by a fixed 1/24 s per frame, so the steps do not depend on the machine's speed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kyto.Platform.Loop;
using Kyto.Platform.Particles;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Bench;

/// <summary>
/// The portrait's ten particle effects at once (about 200 particles, prewarmed, with the real
/// particle materials) at full reference size: one frame of simulation and drawing, against a bare clear.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks : IDisposable
{
    private readonly BenchSurfaces surfaces = new();
    private readonly ViewRenderer renderer = new();
    private readonly VirtualClock clock = new();
    private SKSurface surface = null!;
    private Stage stage = null!;
    private FrameLoop loop = null!;

    [Params("raster", "gl")]
    public string Backend { get; set; } = "raster";

    /// <summary>
    /// Live particles after the first frame of Setup; not updated later. The MaxParticles values in
    /// BenchEffects add up to 198.
    /// </summary>
    public int ParticleCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        surface = surfaces.Create(Backend, 1080, 1920);
        loop = new FrameLoop(clock);
        // The loop is made current, and the random generator seeded, before any view or emitter
        // exists, so both are in place when the effects start.
        FrameLoop.Current = loop;
        RandomGen.Seed(1);
        var library = ResourceLibrary.Current;
        // Done in setup so that this compilation is not part of a measured frame.
        library.Shaders.Precompile();
        renderer.MaterialShader = (m, picture, tint, time) => library.Shaders.MakeImageShader(m, picture, tint, time);
        renderer.MaterialUsesTint = library.Shaders.UsesTint;
        renderer.MaterialUsesTime = library.Shaders.UsesTime;
        stage = new Stage();
        stage.SetWindowSize(1080, 1920);
        // Anchors from zero to one with no size delta make the root fill the stage.
        var root = new View("Finish") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        stage.AddRoot(root);
        var hart = library.LoadMaterial("Hart")!;
        var star = library.LoadMaterial("Star")!;
        var soft = library.LoadAll("particles").FirstOrDefault(s => s.Name == "soft");
        var emitters = new List<ParticleEmitter>();
        foreach (var name in new[] { "P0", "P1", "P2", "P3", "P4", "P5", "P6", "P7", "P8", "hartic" })
        {
            var view = new View(name);
            // The view stays inactive while its emitter is configured, and is activated once
            // settings, prewarm and material are all in place.
            view.SetActive(false);
            view.SetParent(root);
            var e = view.AddComponent<ParticleEmitter>();
            // P1 takes the star material and hartic the loaded hart one; the other eight get
            // clones. P8 therefore sets its texture on its own clone, not on the material hartic
            // draws with.
            var material = name == "P1" ? star : name == "hartic" ? hart : hart.Clone();
            if (name == "P8" && soft != null) material.SetTexture(RendererModule.MainTextureName, soft);
            BenchEffects.Setup(name, view, e, new Color(1, 0.5f, 0.7f));
            e.Renderer.Material = material;
            view.SetActive(true);
            emitters.Add(e);
        }
        // This frame runs the emitters once, so the count below is taken from live effects.
        Frame();
        ParticleCount = emitters.Sum(e => e.ParticleCount);
        Console.WriteLine($"// particles live: {ParticleCount}");
    }

    private void Frame()
    {
        // The clock has to move before the step, which then simulates the new 1/24 s, about 41.7
        // ms. Drawing uses the loop's time, so material shaders follow the same virtual clock.
        clock.Advance(1.0 / 24);
        loop.Step();
        surface.Canvas.Clear(SKColors.Black);
        renderer.Draw(stage, surface.Canvas, loop.Time.Time);
        surfaces.Finish(surface);
    }

    /// <summary>The next frame as a PNG, to check that a faster way of drawing still draws the same particles.</summary>
    public void Shot(string path)
    {
        // Advances the simulation too, so two calls in a row give two successive frames. Setup
        // must have run.
        Frame();
        using var image = surface.Snapshot();
        // Brings the pixels into CPU memory before encoding, which a GL surface's snapshot needs.
        using var raster = image.ToRasterImage();
        using var data = raster.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>
    /// Clears and finishes as Frame does but leaves clock and loop alone, so the difference from
    /// the full frame is simulation plus particle drawing.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void EmptyFrame()
    {
        surface.Canvas.Clear(SKColors.Black);
        surfaces.Finish(surface);
    }

    [Benchmark]
    public void TenEffectsSimulateAndDraw() => Frame();

    /// <summary>
    /// Same step as in Frame without touching the surface; the full frame's time minus this one
    /// approximates the cost of drawing.
    /// </summary>
    [Benchmark]
    public void TenEffectsSimulateOnly()
    {
        clock.Advance(1.0 / 24);
        loop.Step();
    }

    /// <summary>
    /// Releases the surface before the BenchSurfaces that created it. Setup must have run, as it
    /// assigns surface.
    /// </summary>
    [GlobalCleanup]
    public void Dispose()
    {
        surface.Dispose();
        surfaces.Dispose();
    }
}

/// <summary>The ten effects' emitter settings, as the editor sets them on a 1920-pixel-high screen.</summary>
internal static class BenchEffects
{
    /// <summary>
    /// Each case sets what differs, and the lines after the switch apply prewarm and colours to
    /// all. A name without a case gets just those two.
    /// </summary>
    public static void Setup(string name, View view, ParticleEmitter e, Color opt)
    {
        var m = e.Main;
        // The two ends of the start colour. Cases may change their alpha before both are used at
        // the end: P3 runs from 0.7 to 0.2.
        Color one = opt, two = opt.WithAlpha(0.2f);
        switch (name)
        {
            // At 3 particles a second living 15.5 s, about 46 would be alive, so the limit of 40
            // is what holds the number down.
            case "P0": m.MaxParticles = 40; m.StartSpeed = new(0.1f, 2); m.StartSize = new(0.3f, 0.5f); e.Emission.RateOverTime = 3; Falling(view, e, 0.25f, 0.01f, 15.5f); break;
            case "P1":
                m.StartLifetime = 5; m.MaxParticles = 15; m.StartSpeed = new(0.05f, 0.6f); m.StartSize = new(0.2f, 0.8f); e.Emission.RateOverTime = new(3, 6);
                e.Shape.Angle = 15.53f; e.Shape.Radius = 2.8f; e.Shape.RadiusThickness = 0.7f; e.Shape.Rotation = new Vector3(-10, 0, 0);
                Fade(e, new(0, 0.4f), new(1, 0.89f), new(0, 1));
                break;
            case "P2": m.MaxParticles = 20; m.StartRotation = new(0, 3); m.StartSpeed = new(0.1f, 3); m.StartSize = new(0.25f, 0.5f); e.Emission.RateOverTime = 1; Falling(view, e, 0.25f, 0.01f, 15.5f); break;
            case "P3": one = one.WithAlpha(0.7f); m.MaxParticles = 20; m.StartSize = new(0.7f, 0.3f); m.StartSpeed = new(0.05f, 0.1f); e.Emission.RateOverTime = 1; Falling(view, e, 0.1f, 0.01f, 15.5f); break;
            case "P4": one = one.WithAlpha(0.8f); m.MaxParticles = 35; m.StartSize = new(0.4f, 0.2f); m.StartSpeed = 0.6f; e.Emission.RateOverTime = 2; Falling(view, e, 0.1f, 0, 17); break;
            case "P5": m.MaxParticles = 20; m.StartRotation = new(0, 2); m.StartSize = new(0.7f, 0.2f); m.StartSpeed = new(0.03f, 0.1f); e.Emission.RateOverTime = 1; Falling(view, e, 0.25f, 0.01f, 19.5f); break;
            case "P6":
                m.MaxParticles = 20; m.StartSize = new(0.9f, 0.1f); m.StartSpeed = new(-0.8f, -0.2f); e.Emission.RateOverTime = 1; Falling(view, e, 0.3f, 0, 19);
                // Falling has just set Y to 970, so this has to come after it; the effect starts
                // at -970, on the opposite side.
                view.LocalPosition = view.LocalPosition with { Y = -view.LocalPosition.Y };
                Fade(e, new(1, 0.89f), new(0, 1));
                break;
            case "P7":
                two = two.WithAlpha(0.9f); m.MaxParticles = 10; m.StartRotation3D = true;
                m.StartRotationX = new(0, 0.5f); m.StartRotationY = new(0, 1); m.StartRotationZ = new(0, 3);
                m.StartSize = new(0.8f, 1.5f); m.StartSpeed = new(0.05f, 0.1f); e.Emission.RateOverTime = new(0, 1);
                e.RotationOverLifetime.Enabled = true; e.RotationOverLifetime.Z = new(0, 0.3f);
                Falling(view, e, 0.4f, 0.02f, 12);
                break;
            case "P8":
                two = two.WithAlpha(0.7f); m.MaxParticles = 10; m.StartSize3D = true;
                m.StartSizeX = new(14, 10); m.StartSizeY = new(8, 5); m.StartSizeZ = new(1, 1);
                m.StartSpeed = new(0.01f, 0.1f); m.GravityModifier = 0; m.StartLifetime = 15; e.Emission.RateOverTime = 1;
                // Integer division, exactly 480 here. P8 does not use Falling, so it sets its own
                // position, shape, lifetime and sideways velocity.
                view.LocalPosition = new Vector2(0, 1920 / 4);
                e.Shape.ShapeType = ParticleShapeType.Rectangle; e.Shape.Scale = new Vector3(5, 5, 1);
                e.VelocityOverLifetime.Enabled = true; e.VelocityOverLifetime.X = new(0.25f, -0.25f);
                Fade(e, new(0, 0), new(0, 0.25f), new(1, 0.89f), new(0, 1));
                break;
            case "hartic":
                m.StartLifetime = 3; m.MaxParticles = 8; m.StartSpeed = new(0.1f, 0.4f); m.StartSize = new(0.3f, 0.9f); m.StartRotation = new(-0.45f, 0.45f);
                e.Emission.RateOverTime = 3; view.LocalPosition = new Vector2(0, 1920 / 3.5f);
                e.Shape.ShapeType = ParticleShapeType.SingleSidedEdge; e.Shape.Radius = 2.473689f; e.SizeOverLifetime.Enabled = true;
                Fade(e, new(0, 0.4f), new(1, 0.89f), new(0, 1));
                break;
        }
        m.Prewarm = true;
        m.StartColor = new MinMaxColor(one, two);
    }

    /// <summary>
    /// Shared by P0 and P2 to P7. It overwrites position, rotation, shape, gravity and lifetime, so
    /// a case that wants another value must set it after this call.
    /// </summary>
    private static void Falling(View view, ParticleEmitter e, float velocityX, float gravity, float lifetime)
    {
        // 1920 / 2 + 10 is 970, ten units beyond half the screen height.
        view.LocalPosition = new Vector2(0, 1920 / 2 + 10);
        view.LocalEulerAngles = new Vector3(90, 0, 0);
        e.Shape.ShapeType = ParticleShapeType.SingleSidedEdge;
        e.Shape.Scale = new Vector3(3.5f, 0, 1);
        e.Main.GravityModifier = gravity;
        e.Main.StartLifetime = lifetime;
        e.VelocityOverLifetime.Enabled = true;
        // A range symmetric about zero, so particles drift to both sides: 0.25 gives 0.25 to
        // -0.25.
        e.VelocityOverLifetime.X = new(velocityX, -velocityX);
    }

    /// <summary>
    /// Keys are alpha first, then the fraction of the particle's life. With P1's keys and its 5 s
    /// life, alpha rises from 0 at 2 s to 1 at 4.45 s and is back to 0 at 5 s.
    /// </summary>
    private static void Fade(ParticleEmitter e, params GradientAlphaKey[] keys)
    {
        e.ColorOverLifetime.Enabled = true;
        // A single white key leaves the start colour's hue alone, so just the alpha changes over
        // life.
        e.ColorOverLifetime.Color.SetKeys([new GradientColorKey(Color.White, 0)], keys);
    }
}
