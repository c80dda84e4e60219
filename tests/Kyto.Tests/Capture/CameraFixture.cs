using Kyto.Capture;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Tests.Editor;

namespace Kyto.Tests.Capture;

/// <summary>The editor open on the take-photo tab, with the data and gallery folders in a temp folder.</summary>
public sealed class CameraFixture : IDisposable
{
    public EditorFixture Editor { get; }
    public CamSaverHelper Tab { get; }
    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");
    public string Album => Path.Combine(Root, "Pictures", CameraSave.Album);

    public CameraFixture(string? galleryDir = null, string? dataDir = null, int width = 540, int height = 960)
    {
        Root = Directory.CreateTempSubdirectory("kyto-capture-").FullName;
        DataPaths.DataDir = dataDir ?? DataDir;
        DataPaths.GalleryDir = galleryDir ?? Album;
        Directory.CreateDirectory(DataDir);
        Editor = new EditorFixture(width: width, height: height);
        // Capture reads the drawn frames; its encoding is waited for where the app waits for it.
        Host.DrawEveryFrame = true;
        Host.Engine.Loop.Routines.SettlesTasks = true;
        Tab = Editor.Dm.EditorPanel.GetChild(2).GetComponent<CamSaverHelper>()!;
        Editor.Dm.Tabs!.buttons[1].OnClick.Invoke();
        Assert.True(Host.WaitUntil(() => Tab.IsSetUp, 3), "the camera tab did not set up");
        // Let the panel fades settle.
        Host.Wait(0.5);
    }

    public Platform.Headless.HeadlessHost Host => Editor.Host;

    /// <summary>
    /// Runs frames of real time until <paramref name="done"/> (at most <paramref name="seconds"/>):
    /// the GIF worker is a thread of its own, which the app watches frame by frame.
    /// </summary>
    public bool WaitForWorker(Func<bool> done, double seconds)
    {
        Host.RealTimeFrames = true;
        try
        {
            return Host.WaitUntil(done, seconds);
        }
        finally
        {
            Host.RealTimeFrames = false;
        }
    }
    public CameraSave Cs => Tab.cs!;
    public Button Check => Tab.check!;

    public string[] AlbumFiles(string pattern) => Directory.Exists(Album) ? Directory.GetFiles(Album, pattern) : [];

    /// <summary>Taps a view's centre as the user would.</summary>
    public void Tap(View v)
    {
        var r = ScreenRects.RectToScreenSpace(v);
        Host.Tap(r.Center.X, Host.Height - r.Center.Y);
    }

    public void Dispose()
    {
        Editor.Dispose();
        DataPaths.Reset();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
