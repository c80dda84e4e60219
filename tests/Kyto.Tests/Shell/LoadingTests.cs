/*
 * Drives the loading ring frame by frame without real waiting. Overlay reads the loading view from
 * its JSON definition and ties it to a FrameLoop on a virtual clock, so time moves only when a
 * test calls Step or Run. The tests start a busy, saving or progress run, advance some frames, and
 * then check the ring's fill, colour, sprite and visibility. FrameLoop.Current is static, and the
 * Overlay constructor points it at its own loop before reading the view.
 */
using System.Numerics;
using Kyto.Platform.Loop;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;
using Kyto.Shell;

namespace Kyto.Tests.Shell;

public class LoadingTests
{
    const float Frame = 1f / 24;

    sealed class Overlay
    {
        readonly VirtualClock clock = new();
        public FrameLoop Loop { get; }
        public Loading Load { get; }
        public Image Ring => Load.l!;

        public Overlay()
        {
            Loop = new FrameLoop(clock);
            FrameLoop.Current = Loop;
            ShellComponents.Register();
            var reader = new ViewDefinitionReader { Sprites = ResourceLibrary.Current.LoadSprite, Components = AppComponents.Create };
            var view = reader.Read(File.ReadAllText(Path.Combine(KytoApp.ViewsFolder(), "parts", "loading.json")), "loading");
            Load = view.GetComponent<Loading>()!;
            Step();
        }

        /// <summary>
        /// The clock moves first, so the loop's step sees one Frame of elapsed time; the other way
        /// round, it would see the time of the frame before.
        /// </summary>
        public void Step()
        {
            clock.Advance(Frame);
            Loop.Step();
        }

        /// <summary>
        /// Rounds up to whole frames: 0.75 s is 18 steps, and 0.32 s (7.68 frames) is 8. The 1e-4
        /// of slack keeps rounding in the summed t from adding a step.
        /// </summary>
        public void Run(float seconds)
        {
            for (float t = 0; t < seconds - 1e-4f; t += Frame) Step();
        }
    }

    /// <summary>
    /// Join makes the call on the other thread finish before the test takes its next frame, so the
    /// result does not depend on timing.
    /// </summary>
    static void OnWorker(Action a)
    {
        var worker = new Thread(() => a());
        worker.Start();
        worker.Join();
    }

    /// <summary>
    /// At 0.25 the curve 6a^5 - 15a^4 + 10a^3 gives 0.005859375 - 0.05859375 + 0.15625 =
    /// 0.103515625. Input 2 must be clamped, since the bare formula would give 32.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.103515625f)]
    [InlineData(2f, 1f)]
    public void SmootherstepEasesInAndOut(float a, float expected) => Assert.Equal(expected, Loading.Smootherstep(a), 5);

    [Fact]
    public void BusyRingIsHalfFullHalfWayAndStartsAgainEachCycle()
    {
        var o = new Overlay();
        Assert.False(o.Load.View.ActiveSelf);
        o.Load.startLoading(false, 1.5f);
        Assert.True(o.Load.View.ActiveSelf);
        Assert.Contains(o.Ring.Color, Loading.BusyColors);
        o.Run(0.75f);
        // One frame of slack either way: the ring moves about 0.05 per frame there.
        Assert.InRange(o.Ring.FillAmount, 0.44f, 0.56f);
        o.Run(0.75f);
        Assert.True(o.Ring.FillAmount > 0.98f || o.Ring.FillAmount < 0.02f, $"at the end of a cycle the ring is full or empty, not {o.Ring.FillAmount}");
        o.Step();
        Assert.InRange(o.Ring.FillAmount, 0f, 0.02f);
        // 17 steps after the 37 already taken make 54 frames, or 2.25 s: halfway through the
        // second 1.5 s cycle.
        o.Run(0.75f - Frame);
        Assert.InRange(o.Ring.FillAmount, 0.44f, 0.56f);
    }

    [Fact]
    public void ASaveEndsWithTheTickThenHides()
    {
        var o = new Overlay();
        o.Load.startLoading(true, 1.5f);
        o.Run(0.5f);
        o.Load.stop();
        o.Step();
        Assert.Equal("tick", o.Ring.Sprite!.Name);
        Assert.Equal(Vector3.Zero, o.Ring.View.LocalEulerAngles);
        Assert.Equal((200 / 255f, 1f, 220 / 255f), (o.Ring.Color.R, o.Ring.Color.G, o.Ring.Color.B));
        // Nine frames (0.375 s) after stop the tick is fully drawn, after 14 it is fading, and
        // after 20 the view is hidden with its ring sprite back for the next run.
        o.Run(0.32f);
        Assert.Equal(1f, o.Ring.FillAmount, 3);
        Assert.True(o.Load.View.ActiveSelf);
        o.Run(0.2f);
        Assert.InRange(o.Ring.Color.A, 0.05f, 0.95f);
        o.Run(0.25f);
        Assert.False(o.Load.View.ActiveSelf);
        Assert.Equal("ring", o.Ring.Sprite!.Name);
    }

    [Fact]
    public void WorkDoneWithinTheFrameHidesWithoutATick()
    {
        var o = new Overlay();
        o.Load.startLoading(false, 1.5f);
        // No frame runs between start and stop, so the ring was never on screen and there is
        // nothing to finish with a tick.
        o.Load.StopLoading();
        o.Step();
        Assert.False(o.Load.View.ActiveSelf);
        Assert.Equal("ring", o.Ring.Sprite!.Name);
    }

    [Fact]
    public void ProgressFromAWorkerShowsOnTheNextFramesAndTheCallbackRunsOnce()
    {
        var o = new Overlay();
        int done = 0;
        o.Load.Init(false);
        o.Load.updateThis(() => done++);
        Assert.Equal(0f, o.Ring.FillAmount);
        Assert.Contains(o.Ring.Color, Loading.ProgressColors);
        foreach (var p in new[] { 0.25f, 0.5f, 1f })
        {
            OnWorker(() => o.Load.setProgress(1, p));
            o.Step();
            Assert.Equal(p, o.Ring.FillAmount);
        }
        OnWorker(o.Load.stop);
        // The callback has not run when stop returns on the worker; it runs from the loop's
        // frames, and the second step would reveal a repeat.
        Assert.Equal(0, done);
        o.Step();
        o.Step();
        Assert.Equal(1, done);
        Assert.False(o.Load.View.ActiveSelf);
        Assert.Equal(0f, o.Ring.FillAmount);
    }
}
