using BenchmarkDotNet.Attributes;
using Kyto.Capture;
using Kyto.Editor;
using Kyto.Platform.Capture;
using Kyto.Platform.Headless;
using Kyto.Platform.Prefs;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;

namespace Kyto.Bench;

/// <summary>
/// What capture adds to a frame, at the default window size with the whole screen framed (the
/// largest recording: scaled to 337 x 600): a frame of the camera tab alone, a frame while a
/// recording takes its frame (the writes happen on the writer thread), the frame a still picture is
/// read in, and the PNG encoding a worker does for it. Each iteration records afresh, within the
/// 61-frame limit.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(40)]
public class CaptureBenchmarks : IDisposable
{
    private HeadlessHost host = null!;
    private CamSaverHelper tab = null!;
    private CamVideo? recorder;
    private string dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Directory.CreateTempSubdirectory("kyto-bench-capture-").FullName;
        DataPaths.DataDir = dataDir;
        DataPaths.GalleryDir = Path.Combine(dataDir, "Pictures", "Kyto");
        PreferenceStore.Shared = PreferenceStore.OpenInMemory();
        PreferenceStore.Shared.SetInt("intro", 1);
        PreferenceStore.Shared.SetInt("motion", 1);
        host = new HeadlessHost(540, 960);
        KytoApp.Boot(host.Engine, openStore: false);
        host.Steps(3);
        host.DoubleTap(270, 300);
        host.WaitUntil(() => host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 3);
        var dm = host.Engine.ViewSets.Get(DressManager.EditorViewSet)!.GetComponent<DressManager>()!;
        host.WaitUntil(() => dm.check, 3);
        tab = dm.EditorPanel.GetChild(2).GetComponent<CamSaverHelper>()!;
        dm.Tabs!.buttons[1].OnClick.Invoke();
        host.WaitUntil(() => tab.IsSetUp, 3);
        host.Wait(0.5);
        tab.cs!.FullFrame();
        host.Step();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        FaceManager.Instance = null;
        NotificationManager.Instance = null;
        host.Dispose();
        DataPaths.Reset();
        Directory.Delete(dataDir, true);
    }

    [Benchmark(Baseline = true)]
    public void CameraTabFrame() => host.Step();

    [IterationSetup(Target = nameof(RecordingFrame))]
    public void StartRecording()
    {
        recorder = new CamVideo();
        recorder.init(host.Engine, tab.cropGo!, tab.cropC!, _ => { }, null);
    }

    [IterationCleanup(Target = nameof(RecordingFrame))]
    public void StopRecording()
    {
        recorder!.done = true;
        host.Step();
        recorder.Disable();
        Directory.Delete(recorder.persistentDataPath, true);
        recorder = null;
    }

    [Benchmark]
    public void RecordingFrame() => host.Step();

    /// <summary>The frame a still picture is read in (its PNG is encoded on a worker thread).</summary>
    [Benchmark]
    public int StillPictureFrame()
    {
        RgbFrame? picture = null;
        FrameHook.Once(host.Engine, frame =>
        {
            var r = ScreenRects.Whole(ScreenRects.RectToScreenSpace(tab.cropGo!));
            picture = frame.Read(r, r.Width, r.Height);
        });
        host.Step();
        return picture!.Width;
    }

    /// <summary>The worker's share of a still picture: encoding the whole screen as PNG.</summary>
    [Benchmark]
    public int StillPicturePng() => PngImage.Encode(still ??= ReadStill())!.Length;

    private RgbFrame? still;

    private RgbFrame ReadStill()
    {
        RgbFrame? picture = null;
        FrameHook.Once(host.Engine, frame => picture = frame.Read(new PixelRect(0, 0, 540, 960), 540, 960));
        host.Step();
        return picture!;
    }
}
