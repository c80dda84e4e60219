using BenchmarkDotNet.Attributes;
using Kyto.Items;
using Kyto.Platform.Rendering;
using Kyto.Portrait;
using SkiaSharp;

namespace Kyto.Bench;

/// <summary>
/// One frame of the portrait with every screen effect on (water, waterfall, gradient over bangs and
/// hair, and the tint, ramp, two-tone, bloom and glitch passes), then with the nine particle effects
/// of the particle page on top as well, against the bare face, at 1080 x 1920. Each case runs in a
/// process of its own with one GL context (see <see cref="Activate"/> where one process times several).
/// </summary>
[MemoryDiagnoser]
public class EffectBenchmarks : IDisposable
{
    private readonly BenchSurfaces surfaces = new();
    private SKSurface surface = null!;
    private BenchPortrait portrait = null!;

    /// <summary>
    /// Where the frame is drawn: in memory, on GL offscreen, or on GL into a shown window and presented
    /// (what a user's frame costs); "-apart" runs the GL passes one after another, each its own
    /// full-screen draw, as before they ran inside one another (<see cref="GpuPasses"/>).
    /// </summary>
    [Params("raster", "gl", "gl-window", "gl-window-apart")]
    public string Backend { get; set; } = "raster";

    /// <summary>Every case draws the same still portrait (past the intro, motion off, fixed seed) after the same settling steps.</summary>
    private void Open()
    {
        GpuPasses.Enabled = !Backend.EndsWith("-apart", StringComparison.Ordinal);
        surface = surfaces.Create(Backend.Replace("-apart", "", StringComparison.Ordinal), 1080, 1920);
        portrait = new BenchPortrait(still: true);
    }

    private void Settle()
    {
        portrait.Host.Steps(24);
        Frame();
    }

    [GlobalSetup(Target = nameof(BareFace))]
    public void SetupBare()
    {
        Open();
        Settle();
    }

    [GlobalSetup(Target = nameof(EveryEffect))]
    public void SetupEffects()
    {
        Open();
        var face = portrait.Face;
        var camera = portrait.Host.Engine.Camera;
        face.faceSet(null, itemType.wdEluxeScript);
        face.faceSet(null, itemType.wfFallScript);
        face.faceSet(null, itemType.FRGradient);
        var gradient = face.bangs.View.AddComponent(new FourGradient());
        face.hair.Material = gradient.m;
        foreach (var kind in new[] { itemType.CXolor, itemType.RPamp, itemType.BNry, itemType.BMlm })
            face.faceSet(null, kind);
        face.faceSet(portrait.Res.getSprite(itemType.GXlitch, ""), itemType.GXlitch);
        CameraEffects.Get<ColorFX>(camera).Enabled = true;
        CameraEffects.Get<Ramp>(camera).Enabled = true;
        CameraEffects.Get<Dithering>(camera).Enabled = true;
        CameraEffects.Get<Bloom>(camera).Enabled = true;
        var glitch = CameraEffects.Get<Glitch>(camera);
        glitch.scanLineJitter = 0.3f;
        glitch.verticalJump = 0.1f;
        Settle();
    }

    [GlobalSetup(Target = nameof(EveryEffectAndParticles))]
    public void SetupEffectsAndParticles()
    {
        SetupEffects();
        var container = Kyto.Editor.ParticleEffects.Container(portrait.Face)!;
        // P0..P2 are built in; P3..P8 come with the downloadable effects pack, read here from its artwork.
        itemType[] kinds = [itemType.P0, itemType.P1, itemType.P2];
        var pictures = portrait.BuiltInPictures().Where(k => kinds.Contains(k.kind)).Select(k => k.pictures[0]).ToList();
        pictures.AddRange(Kyto.Platform.Resources.SpriteFolder.Load(Path.Combine(Kyto.Platform.Resources.AssetPaths.Root, "packs", "effects")));
        int index = 0;
        foreach (var picture in pictures)
            Kyto.Editor.ParticleEffects.SetUp(container, picture, index++, new Color(1, 0.5f, 0.7f));
        Settle();
        Console.WriteLine($"// particle effects: {index}, particles live: {container.SelfAndDescendants().Sum(v => v.GetComponent<Kyto.Platform.Particles.ParticleEmitter>()?.ParticleCount ?? 0)}");
    }

    /// <summary>Makes this case's GL context current, where one process times several cases in turn.</summary>
    public void Activate()
    {
        GpuPasses.Enabled = !Backend.EndsWith("-apart", StringComparison.Ordinal);
        surfaces.Activate();
    }

    private void Frame()
    {
        portrait.Host.Engine.Render(surface);
        surfaces.Finish(surface);
    }

    /// <summary>The next frame as a PNG, to check that a faster way of drawing still draws the same portrait.</summary>
    public void Shot(string path)
    {
        Frame();
        // Read before the frame is shown: a window's back buffer is undefined after that.
        portrait.Host.Engine.Render(surface);
        using var image = surface.Snapshot();
        using var raster = image.ToRasterImage();
        surfaces.Finish(surface);
        using var data = raster.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>What each camera effect's pass costs in the every-effect frame: the frame with it off, in ms a frame.</summary>
    public IEnumerable<(string Effect, double Without)> WithoutEach(int frames)
    {
        double Time()
        {
            Frame();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) Frame();
            return watch.Elapsed.TotalMilliseconds / frames;
        }
        yield return ("(none off)", Time());
        var on = CameraEffects.On(portrait.Host.Engine.Camera).Where(e => e.Enabled).ToList();
        foreach (var effect in on)
        {
            effect.Enabled = false;
            yield return (effect.GetType().Name, Time());
            effect.Enabled = true;
        }
        foreach (var effect in on) effect.Enabled = false;
        yield return ("every camera effect", Time());
        foreach (var effect in on) effect.Enabled = true;
    }

    /// <summary>What each particle effect costs in the every-effect-and-particles frame: the frame without it, in processor ms a frame.</summary>
    public IEnumerable<(string Emitter, double Without)> WithoutEachEmitter(int frames)
    {
        // Processor time: steadier than wall time on a shared machine (run GL with LP_NUM_THREADS=0 to count it all).
        double Time()
        {
            Frame();
            var process = System.Diagnostics.Process.GetCurrentProcess();
            var before = process.TotalProcessorTime;
            for (int i = 0; i < frames; i++) Frame();
            process.Refresh();
            return (process.TotalProcessorTime - before).TotalMilliseconds / frames;
        }
        yield return ("(none off)", Time());
        var container = Kyto.Editor.ParticleEffects.Container(portrait.Face)!;
        foreach (var view in container.Children.ToList())
        {
            var emitter = view.GetComponent<Kyto.Platform.Particles.ParticleEmitter>();
            if (emitter == null) continue;
            emitter.Enabled = false;
            yield return ($"{view.Name} ({emitter.ParticleCount} live)", Time());
            emitter.Enabled = true;
        }
        container.SetActive(false);
        yield return ("all particles", Time());
        container.SetActive(true);
    }

    [Benchmark(Baseline = true)]
    public void BareFace() => Frame();

    [Benchmark]
    public void EveryEffect() => Frame();

    [Benchmark]
    public void EveryEffectAndParticles() => Frame();

    [GlobalCleanup]
    public void Dispose()
    {
        portrait.Dispose();
        surface.Dispose();
        surfaces.Dispose();
    }
}
