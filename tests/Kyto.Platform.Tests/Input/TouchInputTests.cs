/*
 * Checks how TouchInput turns reported presses, moves and releases into touch phases that advance
 * with BeginFrame. The tests report events, begin a frame and then read the touch. Press takes its
 * time as an argument, so the multi-tap cases need no waiting.
 */
using System.Numerics;
using Kyto.Platform.Input;

namespace Kyto.Platform.Tests.Input;

public class TouchInputTests
{
    [Fact]
    public void PhasesRunBeganMovedStationaryEndedThenTheTouchIsGone()
    {
        var input = new TouchInput();
        input.Press(0, new Vector2(10, 10), 0);
        input.BeginFrame();
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        input.Move(0, new Vector2(20, 10));
        input.BeginFrame();
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(10, 0), input.GetTouch(0).DeltaPosition);
        input.BeginFrame();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        input.Release(0, new Vector2(20, 10));
        input.BeginFrame();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        // Ended stays readable for one whole frame; the touch is dropped by the BeginFrame after
        // it.
        input.BeginFrame();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void APressReleasedWithinOneFrameStillBeginsFirst()
    {
        var input = new TouchInput();
        input.Press(0, Vector2.Zero, 0);
        input.Release(0, Vector2.Zero);
        // Both events are already waiting here. The release is held back for a frame, so a quick
        // tap still shows its Began.
        input.BeginFrame();
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        input.BeginFrame();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
    }

    // seconds between presses, pixels apart -> tap count of the second press
    [Theory]
    [InlineData(0.2, 0, 2)]
    [InlineData(0.49, 10, 2)]
    [InlineData(0.6, 0, 1)]
    [InlineData(0.2, 100, 1)]
    public void RepeatTapsCountWithinTheMultiTapTime(double seconds, float apart, int expected)
    {
        var input = new TouchInput();
        input.Press(0, new Vector2(100, 100), 1.0);
        input.Release(0, new Vector2(100, 100));
        // The first frame reports Began and the second Ended, so the first tap is over before id 0
        // is pressed again.
        input.BeginFrame();
        input.BeginFrame();
        input.Press(0, new Vector2(100 + apart, 100), 1.0 + seconds);
        input.BeginFrame();
        Assert.Equal(expected, input.GetTouch(0).TapCount);
    }

    [Fact]
    public void TheSystemsClickCountWins()
    {
        var input = new TouchInput();
        // No press came before this one, so counting alone would give 1.
        input.Press(0, Vector2.Zero, 100, tapCount: 2);
        input.BeginFrame();
        Assert.Equal(2, input.GetTouch(0).TapCount);
    }
}
