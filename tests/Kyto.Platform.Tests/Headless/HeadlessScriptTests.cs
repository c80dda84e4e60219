/*
 * Drives a HeadlessHost with HeadlessScript text and checks what comes out: clicks, drags, clock
 * time, surface size and image files. HostWithTarget builds a stage whose root carries an
 * InputReceiver and whose child carries a Recorder, which tallies the events that reach it. Run
 * returns when the script is done, so the asserts follow it directly. Screenshot paths are
 * resolved against a temporary folder that Dispose deletes.
 */
using System.Numerics;
using Kyto.Platform.Headless;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;

namespace Kyto.Platform.Tests.Headless;

public sealed class HeadlessScriptTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no case finds the files of another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("kyto-script").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private sealed class Recorder : Graphic, IPointerClickHandler, IDragHandler
    {
        public int Clicks;
        public List<int> ClickCounts { get; } = new();
        /// <summary>
        /// Sums the deltas of the drag events, so the total does not depend on how many steps a
        /// drag is split into.
        /// </summary>
        public Vector2 Dragged;
        public void OnPointerClick(PointerEvent e) { Clicks++; ClickCounts.Add(e.ClickCount); }
        public void OnDrag(PointerEvent e) => Dragged += e.Delta;
        public override void Draw(DrawContext context) { }
    }

    private static (HeadlessHost, Recorder) HostWithTarget()
    {
        var host = new HeadlessHost();
        var root = new View("root") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        root.AddComponent(new InputReceiver());
        var target = new View("target") { SizeDelta = new Vector2(1080, 1920) };
        target.SetParent(root);
        var rec = target.AddComponent(new Recorder());
        host.Engine.Stage.AddRoot(root);
        return (host, rec);
    }

    [Fact]
    public void ScriptTapsDragsAndScreenshots()
    {
        var (host, rec) = HostWithTarget();
        // A tuple deconstruction cannot declare a using variable, so this second name takes over
        // disposing the host.
        using var _ = host;
        var script = new HeadlessScript(host, dir);
        script.Run("""
            # a tap, a double tap and a drag
            tap 270 480
            doubletap 100 100
            drag 100 100 300 100 0.5
            wait 0.25
            screenshot out/shot.png
            """);
        // One click comes from the tap and two from the double tap; the drag adds none, so the
        // last recorded count is the double tap's 2.
        Assert.Equal(3, rec.Clicks);
        Assert.Equal(2, rec.ClickCounts[^1]);
        // 200 window pixels at half scale are 400 canvas units.
        Assert.Equal(400, rec.Dragged.X, 1);
        Assert.True(File.Exists(Path.Combine(dir, "out", "shot.png")));
    }

    [Theory]
    [InlineData("tap 1", 1)]
    [InlineData("wait 1\nfly 2 3", 2)]
    [InlineData("tap x 3", 1)]
    [InlineData("text \"open", 1)]
    [InlineData("screenshot a.jpg", 1)]
    [InlineData("key Hyper", 1)]
    [InlineData("wait -1", 1)]
    [InlineData("wait 400\nwait 400", 2)]
    [InlineData("resize 0 100", 1)]
    [InlineData("resize 100.5 100", 1)]
    [InlineData("wheel 10 10", 1)]
    [InlineData("hover 10", 1)]
    public void BadLinesAreNamedAndStopTheScript(string text, int line)
    {
        using var host = new HeadlessHost();
        var e = Assert.Throws<ScriptException>(() => new HeadlessScript(host, dir).Run(text));
        Assert.Equal(line, e.Line);
    }

    [Fact]
    public void WaitAdvancesTheVirtualClockByFrames()
    {
        using var host = new HeadlessHost();
        // Runs the first frame before the clock is read, so that the wait is measured between
        // later frames.
        host.Step();
        var before = host.Now;
        new HeadlessScript(host, dir).Run("wait 1");
        // Time moves in whole frames, so the wait may overshoot by up to one frame but not fall
        // short; the 1e-6 allows for rounding.
        Assert.InRange(host.Now - before, 1.0 - 1e-6, 1.0 + host.FrameSeconds);
    }

    [Fact]
    public void ResizeGivesANewSurfaceAndTheStageTheNewSize()
    {
        var (host, rec) = HostWithTarget();
        using var _ = host;
        int resized = 0;
        host.Engine.Stage.OnResize.Add(() => resized++);
        // The tap at 600 360 is the middle of the new 1200 by 720 window, so it tests that input
        // follows the resize too.
        new HeadlessScript(host, dir).Run("resize 1200 720\nscreenshot wide.png\ntap 600 360");
        Assert.Equal((1200, 720), (host.Surface.Canvas.DeviceClipBounds.Width, host.Surface.Canvas.DeviceClipBounds.Height));
        Assert.Equal((1200, 720), (host.Engine.Stage.Viewport.WindowWidth, host.Engine.Stage.Viewport.WindowHeight));
        Assert.Equal(1, resized);
        Assert.Equal(1, rec.Clicks);
        using var shot = SkiaSharp.SKBitmap.Decode(Path.Combine(dir, "wide.png"));
        Assert.Equal(1200, shot.Width);
    }

    [Fact]
    public void AScaledHostDrawsMorePixelsAndReadsScriptCoordinatesAsLogical()
    {
        var host = new HeadlessHost(540, 960, scale: 2);
        using var _ = host;
        var root = new View("root") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        root.AddComponent(new InputReceiver());
        // A target on the right half only: a tap at logical x 400 must land there.
        var target = new View("target") { AnchorMin = new Vector2(0.5f, 0), AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        target.SetParent(root);
        var rec = target.AddComponent(new Recorder());
        host.Engine.Stage.AddRoot(root);
        new HeadlessScript(host, dir).Run("tap 400 480\ntap 100 480\nhover 400 100\nwheel 400 100 1");
        // Logically the target starts at 270, so 400 hits and 100 misses. Read as device pixels,
        // both would lie left of 540, the middle of the 1080-pixel surface, and no click would
        // come.
        Assert.Equal(1, rec.Clicks);
        Assert.Equal(2f, host.Engine.ContentScale);
        Assert.Equal((1080, 1920), (host.Surface.Canvas.DeviceClipBounds.Width, host.Surface.Canvas.DeviceClipBounds.Height));
        Assert.Equal(1f, host.Engine.Stage.Viewport.Scale, 3);
    }

    [Fact]
    public void RealTimeFramesLeaveWorkOffTheLoopTheTimeAUsersFramesWould()
    {
        using var host = new HeadlessHost { RealTimeFrames = true };
        // Work a frame picks up once it is done, as a download is: 30 ms of it is done within 12 frames (200 ms).
        var work = Task.Delay(30);
        // The delay runs on real time, not on the virtual clock, so it can only finish here if the
        // steps themselves take real time.
        host.Steps(12);

        Assert.True(work.IsCompleted);
    }
}
