using BenchmarkDotNet.Attributes;
using Kyto.Editor;
using Kyto.Platform.Headless;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;

namespace Kyto.Bench;

/// <summary>
/// Opening the editor and rebuilding its longest page, against one frame of the bare face, at the
/// default window size, every frame drawn on the raster surface. The clock is virtual, so the open
/// measures the work of the frames from the second tap until the editor takes input, not the
/// 0.25 s its fade lasts on screen; its pictures are new each time, as at the first opening.
/// </summary>
[MemoryDiagnoser]
public class EditorBenchmarks : IDisposable
{
    private HeadlessHost host = null!;
    private DressManager? dm;

    /// <summary>Whether frames rasterise their new pictures in parallel before drawing (false: each as it is drawn).</summary>
    [Params(false, true)]
    public bool Prepare { get; set; }

    /// <summary>Whether sliced pictures (the editor's panels) are kept at their drawn size and copied.</summary>
    [Params(false, true)]
    public bool KeptSliced { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        DrawContext.KeepsSlicedPictures = KeptSliced;
        PreferenceStore.Shared = PreferenceStore.OpenInMemory();
        PreferenceStore.Shared.SetInt("intro", 1);
        PreferenceStore.Shared.SetInt("motion", 1);
        // Every frame drawn on the raster surface, as the window draws while the editor fades in.
        host = new HeadlessHost(540, 960) { DrawEveryFrame = true };
        host.Engine.PreparesPictures = Prepare;
        KytoApp.Boot(host.Engine, openStore: false);
        host.Steps(3);
        // One opening first: pictures and view parts are read once and cached for the app's run.
        OpenEditor();
        Close();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        FaceManager.Instance = null;
        NotificationManager.Instance = null;
        host.Dispose();
    }

    // One call per iteration, as the opening runs, so the two compare as a ratio.
    [IterationSetup(Target = nameof(FaceFrame))]
    public void BeforeFaceFrame() { }

    [Benchmark(Baseline = true)]
    public void FaceFrame() => host.Step();

    [IterationSetup(Target = nameof(DoubleTapToInteractableEditor))]
    public void FirstTap()
    {
        // The editor's pictures are new, as at the run's first opening (the face's are made again here).
        RasterCache.Shared.Clear();
        host.Step();
        host.Engine.PointerDown(0, 270, 300, 1);
        host.Step();
        host.Engine.PointerUp(0, 270, 300);
        host.Step();
    }

    [IterationCleanup(Target = nameof(DoubleTapToInteractableEditor))]
    public void Close()
    {
        if (dm == null) return;
        dm.TurnOffEnd(dm.EditorGroup);
        host.WaitUntil(() => !host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 2);
        host.Wait(0.3);
        dm = null;
        NotificationManager.Instance = null;
    }

    [Benchmark]
    public void DoubleTapToInteractableEditor()
    {
        host.Engine.PointerDown(0, 270, 300, 2);
        host.Step();
        host.Engine.PointerUp(0, 270, 300);
        WaitForEditor();
    }

    private void OpenEditor()
    {
        FirstTap();
        DoubleTapToInteractableEditor();
    }

    private void WaitForEditor()
    {
        host.WaitUntil(() => host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 2);
        dm = host.Engine.ViewSets.Get(DressManager.EditorViewSet)!.GetComponent<DressManager>()!;
        host.WaitUntil(() => dm.EditorGroup.Interactable, 2);
    }

    [GlobalSetup(Targets = [nameof(RebuildClothesPage), nameof(RebuildClothesPageAndDrawIt)])]
    public void SetupOpenPage()
    {
        Setup();
        OpenEditor();
        dm!.OpenPage(8, true);
        host.Wait(0.3);
    }

    /// <summary>The clothes page has the most slots (32).</summary>
    [Benchmark]
    public void RebuildClothesPage() => dm!.RefreshClothes();

    [Benchmark]
    public void RebuildClothesPageAndDrawIt()
    {
        dm!.RefreshClothes();
        host.Step();
    }
}
