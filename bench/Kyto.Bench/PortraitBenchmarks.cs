using BenchmarkDotNet.Attributes;
using Kyto.Platform.Headless;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;
using SkiaSharp;

namespace Kyto.Bench;

/// <summary>The booted app's portrait, with every built-in picture of every kind at hand.</summary>
internal sealed class BenchPortrait : IDisposable
{
    public HeadlessHost Host { get; }
    public FaceManager Face { get; }
    public ResourcesManager Res { get; }

    /// <param name="still">Past the intro, motion off and a fixed random seed, so two runs draw the same frame.</param>
    public BenchPortrait(bool still = false)
    {
        PreferenceStore.Shared = PreferenceStore.OpenInMemory();
        if (still)
        {
            PreferenceStore.Shared.SetInt("intro", 1);
            PreferenceStore.Shared.SetInt("motion", 1);
            Kyto.Platform.Services.RandomGen.Seed(1);
        }
        Host = new HeadlessHost(1080, 1920);
        KytoApp.Boot(Host.Engine, openStore: false);
        Host.Step();
        var root = Host.Engine.Stage.Roots.First(r => r.GetComponent<FaceManager>() != null);
        Face = root.GetComponent<FaceManager>()!;
        Res = root.GetComponent<ResourcesManager>()!;
        FaceManager.Instance = Face;
        Res.LoadAll();
    }

    /// <summary>Each kind with built-in pictures, with all of them in catalogue order.</summary>
    public List<(itemType kind, Sprite[] pictures)> BuiltInPictures()
    {
        var list = new List<(itemType, Sprite[])>();
        foreach (var it in Enum.GetValues<itemType>())
        {
            var array = Res.ArrayOf(it);
            if (array == null || array.Length == 0) continue;
            int first = 0, count = array.Length;
            if ((int)it < ResourcesManager.LookupRows)
            {
                first = Res.ItemLookup[(int)it, 0];
                count = Math.Max(1, Res.ItemLookup[(int)it, 1]);
            }
            var pictures = array.Skip(first).Take(count).ToArray();
            if (pictures.Length > 0) list.Add((it, pictures));
        }
        return list;
    }

    public void Dispose()
    {
        FaceManager.Instance = null;
        Host.Dispose();
    }
}

/// <summary>Putting every built-in picture of every kind on the portrait, against only setting the pictures on one layer.</summary>
[MemoryDiagnoser]
public class FaceSetBenchmarks : IDisposable
{
    private BenchPortrait portrait = null!;
    private List<(itemType kind, Sprite[] pictures)> items = null!;
    private Image bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        portrait = new BenchPortrait();
        items = portrait.BuiltInPictures();
        bare = new View("bare").AddComponent(new Image());
        // First application makes the layers; the benchmark measures applying over them.
        EveryBuiltInPicture();
    }

    [Benchmark(Baseline = true)]
    public void SetPicturesOnOneLayer()
    {
        foreach (var (_, pictures) in items)
            foreach (var s in pictures)
            {
                bare.Sprite = s;
                bare.SetNativeSize();
            }
    }

    [Benchmark]
    public void EveryBuiltInPicture()
    {
        foreach (var (kind, pictures) in items)
            foreach (var s in pictures)
                portrait.Face.faceSet(s, kind);
    }

    [GlobalCleanup]
    public void Dispose() => portrait.Dispose();
}

/// <summary>One frame of the portrait wearing every kind that has a built-in picture, against the face as it starts.</summary>
[MemoryDiagnoser]
public class PortraitFrameBenchmarks : IDisposable
{
    private readonly BenchSurfaces surfaces = new();
    private SKSurface surface = null!;
    private BenchPortrait portrait = null!;

    [Params("raster", "gl")]
    public string Backend { get; set; } = "raster";

    private void Open()
    {
        surface = surfaces.Create(Backend, 1080, 1920);
        portrait = new BenchPortrait();
    }

    [GlobalSetup(Target = nameof(EmptyFace))]
    public void SetupEmpty() => Open();

    [GlobalSetup(Target = nameof(FullyDressed))]
    public void SetupDressed()
    {
        Open();
        foreach (var (kind, pictures) in portrait.BuiltInPictures())
            portrait.Face.faceSet(pictures[0], kind);
    }

    private void Frame()
    {
        portrait.Host.Engine.Render(surface);
        surfaces.Finish(surface);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFace() => Frame();

    [Benchmark]
    public void FullyDressed() => Frame();

    [GlobalCleanup]
    public void Dispose()
    {
        portrait.Dispose();
        surface.Dispose();
        surfaces.Dispose();
    }
}
