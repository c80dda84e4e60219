/*
 * Checks the frame loop on LoopRig's virtual clock: the time a frame is given, the order its work
 * runs in, and how failures, removals and owners are handled. Step runs callbacks, routines and
 * tweens, and EndOfFrame then resumes the routines waiting for it. Frames moves the clock and
 * calls both; tests that look inside a frame or at its pacing call Step themselves.
 */
using Kyto.Platform.Loop;
using Kyto.Platform.Services;

namespace Kyto.Platform.Tests.Loop;

public class FrameLoopTests
{
    [Fact]
    public void Delta_comes_from_the_clock_with_the_first_frame_at_the_target_rate_and_stalls_clamped()
    {
        var rig = new LoopRig();
        rig.Time.TargetFrameRate = 30;
        Assert.Equal(0, rig.Time.FrameCount);

        rig.Frames(1, dt: 5);
        // The clock moved 5 s, but there is no earlier frame to measure from, so the target rate
        // gives the delta.
        Assert.Equal(1f / 30, rig.Time.DeltaTime, 6);

        rig.Frames(1, dt: 0.05);
        Assert.Equal(0.05f, rig.Time.DeltaTime, 6);

        rig.Frames(1, dt: 10);
        Assert.Equal(FrameTime.MaxDeltaTime, rig.Time.DeltaTime);

        Assert.Equal(3, rig.Time.FrameCount);
        // Adds up the clamped deltas, about 0.333 s, although the clock itself moved 15.05 s.
        Assert.Equal(1.0 / 30 + 0.05 + 0.25, rig.Time.PreciseTime, 6);
    }

    [Fact]
    public void A_frame_runs_callbacks_then_routines_then_tweens_and_end_of_frame_waits_last()
    {
        var rig = new LoopRig();
        var order = new List<string>();
        rig.Loop.Add(() => order.Add("callback"));
        rig.Loop.Routines.Start(Every());
        rig.Loop.Routines.Start(EndOfFrames());
        rig.Loop.Tweens.Value(null, 0, 1, 10).SetOnUpdate(_ => order.Add("tween"));
        // Drops whatever was recorded during set-up, so that only the frame's own entries are
        // compared.
        order.Clear();

        rig.Loop.Step();
        order.Add("draw");
        rig.Loop.EndOfFrame();

        Assert.Equal(["callback", "routine", "tween", "draw", "end"], order);

        IEnumerator<object?> Every()
        {
            while (true)
            {
                yield return null;
                order.Add("routine");
            }
        }

        IEnumerator<object?> EndOfFrames()
        {
            while (true)
            {
                yield return WaitEndOfFrame.Instance;
                order.Add("end");
            }
        }
    }

    [Fact]
    public void Callbacks_run_in_order_and_may_add_remove_or_fail_without_breaking_the_frame()
    {
        var rig = new LoopRig();
        var calls = new List<string>();
        Action? c = null;
        Action late = () => calls.Add("late");
        Action a = () =>
        {
            calls.Add("a");
            if (rig.Time.FrameCount == 1)
            {
                // Runs before c has had its turn, so c is skipped in this very frame, while the
                // callback added here first runs in the next one.
                rig.Loop.Remove(c!);
                rig.Loop.Add(late);
            }
        };
        Action b = () =>
        {
            calls.Add("b");
            // The loop logs the exception and carries on; b stays registered and is called again
            // in the second frame.
            throw new InvalidOperationException("boom in b");
        };
        c = () => calls.Add("c");
        rig.Loop.Add(a);
        rig.Loop.Add(b);
        rig.Loop.Add(c);

        rig.Frames(1);
        Assert.Equal(["a", "b"], calls);
        Assert.Contains(Log.Recent, line => line.Contains("boom in b"));

        calls.Clear();
        rig.Frames(1);
        Assert.Equal(["a", "b", "late"], calls);

        Assert.True(rig.Loop.Remove(b));
        Assert.False(rig.Loop.Remove(b));
    }

    [Fact]
    public void Time_until_next_frame_follows_the_target_rate()
    {
        var rig = new LoopRig();
        Assert.Equal(TimeSpan.Zero, rig.Loop.TimeUntilNextFrame());

        rig.Loop.Step();
        rig.Clock.Advance(0.01);
        // At the default rate a frame lasts 1/24 s, about 0.0417, so 0.0317 s remain after 0.01 s.
        // After 0.06 s the frame is overdue, and the answer is zero, not a negative time.
        Assert.Equal(1.0 / 24 - 0.01, rig.Loop.TimeUntilNextFrame().TotalSeconds, 4);

        rig.Clock.Advance(0.05);
        Assert.Equal(TimeSpan.Zero, rig.Loop.TimeUntilNextFrame());

        // A rate of zero means no pacing, so the next frame is due at once.
        rig.Time.TargetFrameRate = 0;
        rig.Loop.Step();
        Assert.Equal(TimeSpan.Zero, rig.Loop.TimeUntilNextFrame());
    }

    [Fact]
    public void Stopping_an_owner_ends_its_routines_and_tweens_only()
    {
        var rig = new LoopRig();
        object view = new(), other = new();
        int viewSteps = 0, otherSteps = 0;
        rig.Loop.Routines.Start(view, Count(() => viewSteps++));
        rig.Loop.Routines.Start(other, Count(() => otherSteps++));
        var viewTween = rig.Loop.Tweens.Value(view, 0, 1, 1);
        var otherTween = rig.Loop.Tweens.Value(other, 0, 1, 1);

        rig.Loop.StopAll(view);
        rig.Frames(3);

        // Start already runs the first step, so the stopped routine stays at 1 and the other
        // reaches 1 + 3 = 4. Three frames last 0.125 s, so the other tween, 1 s long, is still
        // active.
        Assert.Equal(1, viewSteps);
        Assert.Equal(4, otherSteps);
        Assert.False(viewTween.IsActive);
        Assert.True(otherTween.IsActive);

        static IEnumerator<object?> Count(Action step)
        {
            while (true)
            {
                step();
                yield return null;
            }
        }
    }
}
