/*
 * Checks when tweens start, move, loop, complete and cancel, and which values they report on the
 * way. Most tests step a bare engine by hand through Update, which gives exact control of the time
 * step. The first two go through a LoopRig instead, because they ask in which frame of the loop a
 * tween shows. Callbacks fill lists and counters that are then compared with worked values. xUnit
 * makes a new instance of the class for each test, so the engine starts empty.
 */
using System.Numerics;
using Kyto.Platform.Loop;
using Kyto.Platform.Services;
using Kyto.Platform.Tests.Loop;
using Kyto.Platform.Tweens;

namespace Kyto.Platform.Tests.Tweens;

public class TweenTests
{
    private readonly TweenEngine engine = new();

    private static void Run(TweenEngine engine, int updates, float dt)
    {
        for (int i = 0; i < updates; i++)
            engine.Update(dt);
    }

    /// <summary>
    /// The last number is the first frame at which the time passed reaches delay plus duration: 0.3
    /// + 0.7 s at 24 frames a second gives 24, 0.5 + 0.25 s in steps of 0.2 gives 4. The row with
    /// 0.1 + 0.2 catches float sums that would end a frame late.
    /// </summary>
    [Theory]
    [InlineData(0, 0.25, 1.0 / 24, 6)]
    [InlineData(0.3, 0.7, 1.0 / 24, 24)]
    [InlineData(0.1, 0.2, 0.1, 3)]
    [InlineData(0.5, 0.25, 0.2, 4)]
    [InlineData(0, 0.15, 0.25, 1)]
    public void A_tween_reports_its_end_value_once_when_delay_plus_duration_has_passed(
        double delay, double duration, double dt, int completeFrame)
    {
        var rig = new LoopRig();
        // After this frame, FrameCount - 1 inside a callback counts the frames since the tween was
        // made, starting at 1.
        rig.Frames(1);
        var updates = new List<(long Frame, float Value)>();
        var completes = new List<long>();
        var tween = rig.Loop.Tweens.Value(null, 2, 6, (float)duration)
            .SetDelay((float)delay)
            .SetOnUpdate(v => updates.Add((rig.Time.FrameCount - 1, v)))
            .SetOnComplete(() => completes.Add(rig.Time.FrameCount - 1));

        // Five frames more than needed, so an update or completion that came twice would show up.
        rig.Frames(completeFrame + 5, dt);

        Assert.Equal([(long)completeFrame], completes);
        Assert.Single(updates, u => u.Value == 6);
        Assert.Equal(((long)completeFrame, 6f), updates[^1]);
        Assert.False(tween.IsActive);
        // Nothing moves during the delay, then it rises steadily.
        int firstFrame = (int)Math.Ceiling((delay - 1e-9) / dt);
        // The first report comes in the frame where the delay ends: 0.3 s is 7.2 frames, so frame
        // 8. Taking off 1e-9 keeps a whole quotient from being rounded up, and without a delay the
        // first report is in frame 1.
        Assert.Equal(Math.Max(1, firstFrame), updates[0].Frame);
        Assert.True(updates.Zip(updates.Skip(1)).All(p => p.First.Value < p.Second.Value));
    }

    [Fact]
    public void A_tween_made_during_a_frame_shows_its_start_there_and_eases_from_the_next()
    {
        var rig = new LoopRig();
        rig.Time.TargetFrameRate = 4;
        var values = new List<float>();
        Action start = null!;
        start = () =>
        {
            // The callback removes itself so that only one tween is made, in the middle of a
            // frame.
            rig.Loop.Remove(start);
            rig.Loop.Tweens.Value(null, 0, 1, 1).SetEase(Ease.OutCubic).SetOnUpdate(values.Add);
        };
        rig.Loop.Add(start);

        rig.Frames(7, dt: 0.25);

        // The frame that made the tween reports 0 without using up time. Then OutCubic runs at
        // 0.25, 0.5, 0.75 and 1, the first being 1 - 0.75³ = 0.578125.
        Assert.Equal([0f, 0.578125f, 0.875f, 0.984375f, 1f], values);
    }

    [Fact]
    public void Ping_pong_goes_there_and_back_count_times_and_ends_at_the_start()
    {
        var values = new List<float>();
        int completes = 0;
        engine.Value(null, 0, 0.5f, 0.15f).SetEase(Ease.InQuad).SetLoopPingPong(1)
            .SetOnUpdate(values.Add).SetOnComplete(() => completes++);

        Run(engine, 8, 0.05f);

        Assert.Equal(1, completes);
        // Each leg takes three updates. InQuad at 1/3 and 2/3 is 1/9 and 4/9, times the end value
        // 0.5, and the way back mirrors it. The two spare updates must add nothing.
        float[] expected = [0.5f / 9, 0.5f * 4 / 9, 0.5f, 0.5f * 4 / 9, 0.5f / 9, 0];
        Assert.Equal(expected.Length, values.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], values[i], 5);

        var twice = engine.Value(null, 0, 1, 0.2f).SetLoopPingPong(2);
        // Two rounds are four legs of 0.2 s, 0.8 s in all, so the tween is alive after seven
        // updates of 0.1 s and done after the eighth.
        Run(engine, 7, 0.1f);
        Assert.True(twice.IsActive);
        Run(engine, 1, 0.1f);
        Assert.False(twice.IsActive);

        // A long frame can cover several legs at once.
        float last = -1;
        var skipped = engine.Value(null, 3, 4, 0.05f).SetLoopPingPong(2).SetOnUpdate(v => last = v);
        // The four legs take 0.2 s together, less than this one update, and the last value must be
        // the start, 3.
        engine.Update(0.25f);
        Assert.False(skipped.IsActive);
        Assert.Equal(3f, last);
    }

    [Fact]
    public void Endless_ping_pong_never_completes_and_stays_between_its_ends()
    {
        var values = new List<float>();
        bool completed = false;
        var tween = engine.Value(null, -4.67f, 8.48f, 0.9f).SetEase(Ease.OutSine).SetLoopPingPong()
            .SetOnUpdate(values.Add).SetOnComplete(() => completed = true);

        Run(engine, 500, 1f / 24);

        Assert.True(tween.IsActive);
        Assert.False(completed);
        Assert.All(values, v => Assert.InRange(v, -4.67f, 8.48f));
        // It turns around every 0.9 s: there are rising and falling stretches.
        int turns = values.Zip(values.Skip(1), (a, b) => Math.Sign(b - a)).Zip(values.Skip(1).Zip(values.Skip(2), (a, b) => Math.Sign(b - a)))
            .Count(p => p.First != 0 && p.Second != 0 && p.First != p.Second);
        // 500 updates cover about 20.8 s, which is 23 full legs of 0.9 s and so 23 turns. One may
        // go uncounted when two neighbouring samples are equal.
        Assert.InRange(turns, 22, 23);
    }

    [Fact]
    public void Restart_loops_play_from_the_start_each_time()
    {
        var values = new List<float>();
        int completes = 0;
        engine.Value(null, 0, 1, 1).SetLoopRestart(2).SetOnUpdate(values.Add).SetOnComplete(() => completes++);

        Run(engine, 6, 0.5f);

        // At 1 s the second round begins, so 0 is reported in place of the first round's end
        // value. Only the last round reports 1.
        Assert.Equal([0.5f, 0f, 0.5f, 1f], values);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void A_tween_without_duration_completes_on_the_next_update_with_its_end_value()
    {
        var values = new List<float>();
        int completes = 0;
        engine.Value(null, 1, 3, 0).SetOnUpdate(values.Add).SetOnComplete(() => completes++);
        // Creating the tween reports nothing, even without a duration; the first Update does.
        Assert.Empty(values);

        Run(engine, 3, 0.01f);

        Assert.Equal([3f], values);
        Assert.Equal(1, completes);
        Assert.Equal(0, engine.ActiveCount);
    }

    [Fact]
    public void A_tween_chained_on_completion_takes_over_in_the_same_update()
    {
        var trace = new List<string>();
        engine.Value(null, 0, 1, 0.5f).SetOnUpdate(v => trace.Add($"a{v}"))
            .SetOnComplete(() => engine.Value(null, 1, 0.3f, 0.5f).SetEase(Ease.InQuart).SetOnUpdate(v => trace.Add($"b{v}")));

        Run(engine, 3, 0.25f);

        // The second update ends the first tween, and its completion starts the next, which
        // reports its start value 1 at once. A quarter second later it is halfway, where InQuart
        // is 0.5⁴ = 0.0625 of the way from 1 to 0.3.
        Assert.Equal(["a0.5", "a1", "b1", $"b{1 - 0.7f * 0.0625f}"], trace);
    }

    [Fact]
    public void Cancelling_stops_tweens_without_completing_them()
    {
        object mascot = new(), bubble = new();
        int completes = 0;
        var rocking = engine.Value(mascot, 0, 1, 1).SetLoopPingPong().SetOnComplete(() => completes++);
        var bounce = engine.Value(mascot, 0, 1, 0.5f).SetOnComplete(() => completes++);
        float bubbleValue = 0;
        var grow = engine.Value(bubble, 0, 1, 1).SetOnUpdate(v => bubbleValue = v).SetOnComplete(() => completes++);
        Tween? selfCancelling = null;
        // The variable is declared first because the callback refers to the tween it belongs to.
        // It cancels itself at its first update, while the engine is running it.
        selfCancelling = engine.Value(null, 0, 1, 0.5f).SetOnUpdate(_ => selfCancelling!.Cancel()).SetOnComplete(() => completes++);

        engine.Update(0.25f);
        // Cancelling by owner stops both of the mascot's tweens and leaves the others alone.
        engine.Cancel(mascot);
        Assert.False(engine.IsTweening(mascot));
        Assert.True(engine.IsTweening(bubble));

        Run(engine, 4, 0.25f);

        Assert.False(rocking.IsActive || bounce.IsActive || selfCancelling.IsActive || grow.IsActive);
        // Only the bubble's tween is left to complete.
        Assert.Equal(1, completes);
        Assert.Equal(1f, bubbleValue);
        Assert.Equal(0, engine.ActiveCount);
    }

    [Fact]
    public void Property_tweens_start_from_the_value_found_when_the_delay_ends()
    {
        float pose = 0;
        engine.To(null, () => pose, v => pose = v, 10, 1).SetDelay(0.5f);
        engine.Update(0.25f);
        pose = 5;
        // The delay ends exactly here, so the start is read now, as 5 and not the 0 from creation.
        // Half a second later the value is halfway to 10, at 7.5.
        engine.Update(0.25f);
        Assert.Equal(5f, pose);
        engine.Update(0.5f);
        Assert.Equal(7.5f, pose);
        Run(engine, 2, 0.5f);
        Assert.Equal(10f, pose);
    }

    [Fact]
    public void Vector_and_colour_tweens_interpolate_every_component_and_end_exactly()
    {
        var position = new Vector2(0, 24.5f);
        var scale = Vector3.One;
        var colour = new Vector4(0.2f, 1, 0.8f, 1);
        var moved = Vector2.Zero;
        var ratios = new List<float>();
        engine.To(null, () => position, v => position = v, new Vector2(0, 70), 1).SetOnUpdate(ratios.Add);
        engine.To(null, () => scale, v => scale = v, new Vector3(0.3f, 0.3f, 0.3f), 1);
        engine.To(null, () => colour, v => colour = v, new Vector4(0.2f, 1, 0.8f, 0), 1).SetEase(Ease.InOutCubic);
        engine.Value(null, new Vector2(1, 2), new Vector2(3, 6), 1, v => moved = v);

        engine.Update(0.5f);
        Assert.Equal(new Vector2(0, 47.25f), position);
        Assert.Equal(new Vector3(0.65f), scale);
        Assert.Equal(new Vector4(0.2f, 1, 0.8f, 0.5f), colour);
        Assert.Equal(new Vector2(2, 4), moved);
        // On a property tween the update callback gets the eased ratio, not the value.
        Assert.Equal([0.5f], ratios);

        // The end values are compared exactly, so the last step has to land on the target without
        // rounding error.
        engine.Update(0.5f);
        Assert.Equal(new Vector2(0, 70), position);
        Assert.Equal(new Vector3(0.3f), scale);
        Assert.Equal(new Vector4(0.2f, 1, 0.8f, 0), colour);
        Assert.Equal(new Vector2(3, 6), moved);
    }

    [Fact]
    public void A_failing_callback_cancels_only_its_own_tween_and_is_logged()
    {
        bool completed = false;
        float other = 0;
        var bad = engine.Value(null, 0, 1, 1).SetOnUpdate(_ => throw new InvalidOperationException("panel gone"))
            .SetOnComplete(() => completed = true);
        // Added after the failing tween, so an exception that escaped would keep this one from
        // being updated.
        engine.Value(null, 0, 1, 1).SetOnUpdate(v => other = v);

        Run(engine, 4, 0.25f);

        Assert.False(bad.IsActive);
        Assert.False(completed);
        Assert.Equal(1f, other);
        Assert.Contains(Log.Recent, line => line.Contains("panel gone"));
    }

    [Fact]
    public void Nonsense_settings_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Value(null, 0, 1, -1));
        // NaN compares false with any number, so a check for values below zero alone would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Value(null, 0, 1, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Value(null, 0, 1, 1).SetDelay(-0.1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Value(null, 0, 1, 1).SetLoopPingPong(0));
        // Each setting is valid by itself. Only the pair of no duration and endless looping is
        // refused, hence the different exception.
        Assert.Throws<InvalidOperationException>(() => engine.Value(null, 0, 1, 0).SetLoopPingPong());
    }
}
