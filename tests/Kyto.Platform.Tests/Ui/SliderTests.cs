/*
 * Drives a slider with pointer and wheel events and checks its value, its change events and the
 * anchors of its fill and handle. Make builds the stage, the slider and its parts, and each test
 * then sends events in canvas units, with the origin at the centre and y pointing up. The track
 * spans -200 to 200, so with the default range of 0 to 100 running left to right, a press at x
 * gives (x + 200) / 4. Listeners are added after any starting value is set, so they record only
 * what the test itself causes.
 */
using System.Numerics;
using Kyto.Platform.Ui;

namespace Kyto.Platform.Tests.Ui;

public class SliderTests
{
    // A 400 × 400 slider at the centre: its track (fill area and handle area) fills it.
    private static (WidgetStage, Slider, View fill, View handle) Make(SliderDirection direction = SliderDirection.LeftToRight, float min = 0, float max = 100, bool whole = false)
    {
        var s = new WidgetStage();
        var view = s.Box("slider", Vector2.Zero, new Vector2(400, 400));
        var fillArea = WidgetStage.Box("fill area", view, Vector2.Zero, Vector2.Zero, image: false);
        // Anchors from 0 to 1 with a zero size delta stretch the area over the whole slider, which
        // makes the track 400 units long.
        fillArea.AnchorMin = Vector2.Zero; fillArea.AnchorMax = Vector2.One;
        var fill = WidgetStage.Box("fill", fillArea, Vector2.Zero, Vector2.Zero);
        var handleArea = WidgetStage.Box("handle area", view, Vector2.Zero, Vector2.Zero, image: false);
        handleArea.AnchorMin = Vector2.Zero; handleArea.AnchorMax = Vector2.One;
        var handle = WidgetStage.Box("handle", handleArea, Vector2.Zero, new Vector2(40, 40));
        // The slider starts at value 0, which puts the handle at the starting end of the track;
        // tests that need it elsewhere set the value themselves.
        var slider = view.AddComponent(new Slider { Direction = direction, FillRect = fill, HandleRect = handle });
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        return (s, slider, fill, handle);
    }

    /// <summary>
    /// A press at x = -100 is 100 of 400 units from the left, so 25, or 75 when counted from the
    /// right. A press at y = -100 is 100 units from the bottom and 300 from the top, which gives 25
    /// and 75 likewise.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, -100, 0, 25f)]
    [InlineData(SliderDirection.RightToLeft, -100, 0, 75f)]
    [InlineData(SliderDirection.BottomToTop, 0, -100, 25f)]
    [InlineData(SliderDirection.TopToBottom, 0, -100, 75f)]
    [InlineData(SliderDirection.LeftToRight, -300, 0, 0f)] // outside the track clamps
    public void PressOnTheTrackJumpsTheValueThere(SliderDirection direction, float x, float y, float expected)
    {
        var (s, slider, _, _) = Make(direction);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        s.Stage.Events.PointerDown(0, new Vector2(x, y), 1);
        Assert.Equal(expected, slider.Value, 3);
        // An expected 0 is the value the slider already has, so no event may come. Otherwise there
        // is exactly one, compared with the slider's own value so that float rounding doesn't
        // matter.
        Assert.Equal(expected == 0 ? Array.Empty<float>() : new[] { slider.Value }, seen);
    }

    [Fact]
    public void ASmallDragMovesTheValueAtOnce()
    {
        var (s, slider, _, _) = Make();
        // The handle is still at the left end, so this press lands on the track and jumps to the
        // middle.
        s.Stage.Events.PointerDown(0, Vector2.Zero, 1);
        Assert.Equal(50f, slider.Value, 3);
        // 4 units is well under the drag threshold other views use; 400 units span 100.
        s.Stage.Events.PointerMove(0, new Vector2(4, 0));
        Assert.Equal(51f, slider.Value, 3);
    }

    [Fact]
    public void WholeNumbersRoundThePressedValue()
    {
        var (s, slider, _, _) = Make(min: 0, max: 10, whole: true);
        // 26 % of the range 0 to 10 is 2.6, which rounds to 3.
        s.Stage.Events.PointerDown(0, new Vector2(-200 + 0.26f * 400, 0), 1);
        Assert.Equal(3f, slider.Value);
        // Rounding applies to values set from code as well as to presses.
        slider.Value = 4.4f;
        Assert.Equal(4f, slider.Value);
    }

    [Fact]
    public void FillAndHandleFollowTheValue()
    {
        var (_, slider, fill, handle) = Make(SliderDirection.RightToLeft);
        slider.Value = 30;
        // Running right to left, 30 % of the range sits at 1 - 0.3 = 0.7, and the fill covers the
        // track from there to the right edge.
        Assert.Equal(new Vector2(0.7f, 0), fill.AnchorMin);
        Assert.Equal(Vector2.One, fill.AnchorMax);
        Assert.Equal(0.7f, handle.AnchorMin.X, 5);
        Assert.Equal(0.7f, handle.AnchorMax.X, 5);
        // Across the track the handle's anchors span the full height; only the anchors along it
        // follow the value.
        Assert.Equal(new Vector2(0, 1), new Vector2(handle.AnchorMin.Y, handle.AnchorMax.Y));
        // The handle's centre is 70 % along the track, from the left.
        Assert.Equal(-200 + 0.7f * 400, handle.CanvasPosition.X, 3);
    }

    [Fact]
    public void SetValueWithoutNotifyMovesTheHandleSilently()
    {
        var (_, slider, _, handle) = Make();
        int calls = 0;
        slider.OnValueChanged.AddListener(_ => calls++);
        slider.SetValueWithoutNotify(80);
        Assert.Equal(80, slider.Value);
        Assert.Equal(0.8f, handle.AnchorMin.X, 5);
        Assert.Equal(0, calls);

        slider.Value = 80; // unchanged: no call
        // This is the first of the two counted calls, for the step from 80 to 100; lowering the
        // maximum below makes the second.
        slider.Value = 500; // clamps to the maximum
        Assert.Equal(100, slider.Value);
        slider.MaxValue = 50; // the value follows the range and tells
        Assert.Equal(50, slider.Value);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void GrabbingTheHandleDoesNotJumpAndDraggingMovesTheValue()
    {
        var (s, slider, _, handle) = Make();
        slider.Value = 50;
        // Press 10 units right of the handle's centre.
        s.Stage.Events.PointerDown(0, new Vector2(10, 0), 1);
        Assert.Equal(50, slider.Value);
        s.Stage.Events.PointerMove(0, new Vector2(30, 0));
        // The centre follows at 110 - 10 = 100, and (100 + 200) / 4 = 75.
        s.Stage.Events.PointerMove(0, new Vector2(110, 0));
        Assert.Equal(75, slider.Value, 3);
        s.Stage.Events.PointerMove(0, new Vector2(900, 0));
        Assert.Equal(100, slider.Value);
        s.Stage.Events.PointerUp(0, new Vector2(900, 0));
        Assert.Equal(1f, handle.AnchorMin.X);
    }

    [Fact]
    public void SliderThatIsNotInteractableIgnoresTheTrack()
    {
        var (s, slider, _, _) = Make();
        slider.Interactable = false;
        // Had the slider answered, the drag would have ended at 75.
        s.Drag(new Vector2(-100, 0), new Vector2(100, 0));
        Assert.Equal(0, slider.Value);
    }

    [Fact]
    public void ClonedSliderMovesItsOwnHandleAndKeepsLayoutListeners()
    {
        var (s, slider, _, handle) = Make();
        var seen = new List<string>();
        // A layout listener is handed the view that raised the event, so one handler can serve the
        // copies too. It is carried over by Instantiate, while the plain listener below is not.
        slider.OnValueChanged.AddLayoutListener((v, x) => seen.Add($"{v.Name}={x}"));
        slider.OnValueChanged.AddListener(x => seen.Add("runtime"));
        var copy = View.Instantiate(slider.View, s.Root);
        // Renamed before the value changes, because the listener reads the name when it is called.
        copy.Name = "third";
        var third = copy.GetComponent<Slider>()!;
        third.Value = 40;
        // The copy's handle reference points into the copy's own subtree, so the first slider's
        // handle stays at 0.
        Assert.Equal(0.4f, copy.FindDescendant("handle")!.AnchorMin.X, 5);
        Assert.Equal(0f, handle.AnchorMin.X);
        Assert.Equal(new[] { "third=40" }, seen);
    }

    /// <summary>
    /// On the range 0 to 100 a notch is 100 / 20 = 5, so three notches down from 50 give 35, and
    /// two up from 98 would give 108 but stop at 100.
    /// </summary>
    [Theory]
    [InlineData(false, 50f, 1f, 55f)]     // a notch up moves a twentieth of the range
    [InlineData(false, 50f, -3f, 35f)]    // three notches down
    [InlineData(false, 98f, 2f, 100f)]    // clamped at the end
    [InlineData(true, 50f, 2f, 52f)]      // whole numbers step by one
    public void WheelOverTheSliderMovesItsValue(bool whole, float start, float notches, float expected)
    {
        var (s, slider, _, _) = Make(whole: whole);
        slider.Value = start;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // The pointer only has to be over the slider: a press at x = 150 would give 87.5, but the
        // wheel moves the value from where it was.
        s.Stage.Events.Scroll(new Vector2(150, 0), new Vector2(0, notches));
        Assert.Equal(expected, slider.Value, 3);
        // Several notches in one event make one change and one call.
        Assert.Equal(new[] { expected }, seen);
    }

    [Fact]
    public void WheelLeavesADisabledSliderAlone()
    {
        var (s, slider, _, _) = Make();
        // From the middle of the range a notch could move the value either way, so clamping can't
        // hide a change.
        slider.Value = 50;
        slider.Interactable = false;
        s.Stage.Events.Scroll(Vector2.Zero, new Vector2(0, 1));
        Assert.Equal(50f, slider.Value);
    }
}
