using System.Numerics;
using Kyto.Platform.Input;
using Kyto.Platform.Loop;
using Kyto.Portrait;

namespace Kyto.Tests.Portrait;

/// <summary>Tap detection alone: a loop on a virtual clock, raw presses, and a face with no view.</summary>
public class LiveFaceTapTests
{
    private const double Frame = 0.1;

    private readonly VirtualClock clock = new();
    private readonly FrameLoop loop;
    private readonly TouchInput input = new();
    private readonly FaceManager face = new();
    private int singles, doubles;

    public LiveFaceTapTests()
    {
        loop = new FrameLoop(clock);
        FrameLoop.Current = loop;
        TouchInput.Current = input;
        face.OnSingleTap.Add(() => singles++);
        face.OnDoubleTap.Add(() => doubles++);
    }

    private void Step()
    {
        clock.Advance(Frame);
        input.BeginFrame();
        loop.Step();
        face.UpdateAndroid();
    }

    private void Press(int tapCount)
    {
        input.Press(0, new Vector2(100, 200), clock.Now, tapCount);
        Step();
        input.Release(0, new Vector2(100, 200));
        Step();
    }

    [Theory]
    [InlineData(0.2, 1, 1, 1)]  // quick second tap: the first is a single tap, the second a double
    [InlineData(0.3, 1, 2, 0)]  // at the threshold: two single taps
    [InlineData(1.0, 1, 2, 0)]
    [InlineData(5.0, 2, 1, 1)]  // the system counted a double click: a double tap however late
    public void SecondTapIsADoubleTapOnlyWithinTheThresholdOrWithTapCountTwo(double gap, int secondTapCount, int expectedSingles, int expectedDoubles)
    {
        // The first tap comes on the very first frame: no earlier tap can make it a double.
        Press(1);
        for (int i = 2; i < (int)Math.Round(gap / Frame); i++) Step();
        Press(secondTapCount);
        for (int i = 0; i < 5; i++) Step();

        Assert.Equal(expectedSingles, singles);
        Assert.Equal(expectedDoubles, doubles);
    }

    [Fact]
    public void AHeldTouchOrNoTouchFiresNothingMore()
    {
        for (int i = 0; i < 5; i++) Step();
        Assert.Equal(0, singles);

        input.Press(0, new Vector2(10, 10), clock.Now, 1);
        for (int i = 0; i < 10; i++) Step();
        input.Release(0, new Vector2(10, 10));
        for (int i = 0; i < 10; i++) Step();

        Assert.Equal(1, singles);
        Assert.Equal(0, doubles);
    }

    [Fact]
    public void ATapHandlerMayChangeTheListsWithoutLosingThisTap()
    {
        int later = 0;
        // Like the editor opening: the first double-tap handler empties both lists.
        face.OnDoubleTap.Insert(0, face.removeListeners);
        face.OnSingleTap.Add(() => face.OnSingleTap.Add(() => later++));

        Press(1);
        Press(2);

        Assert.Equal(1, singles);
        Assert.Equal(1, doubles);
        Assert.Equal(0, later);
        Assert.Empty(face.OnDoubleTap);
    }
}
