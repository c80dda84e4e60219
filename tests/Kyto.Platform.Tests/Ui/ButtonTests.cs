/*
 * Checks buttons: clicks, listener lists, state colours and their fades, panel groups, copying and
 * disabling. OneButton puts a 200 by 100 button with an image at the origin of a WidgetStage;
 * tests send it taps or pointer events, and usually call Step before reading the image's tint. The
 * shared Tints have no fade, so one step is enough, while the fade tests pass a duration of their
 * own. One test renders through a headless host to follow a tint down to the pixels.
 */
using System.Numerics;
using Kyto.Platform.Headless;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;

namespace Kyto.Platform.Tests.Ui;

public class ButtonTests
{
    /// <summary>
    /// Each state has its own colour, so the tint alone tells which state was applied. A multiplier
    /// of 1 and no fade allow exact comparison.
    /// </summary>
    private static readonly ColorBlock Tints = new(
        Normal: new Color(1, 1, 1, 1),
        Highlighted: new Color(0.9f, 0.9f, 0.9f, 1),
        Pressed: new Color(0.5f, 0.5f, 0.5f, 1),
        Selected: new Color(0.8f, 0.8f, 0.8f, 1),
        Disabled: new Color(0.4f, 0.4f, 0.4f, 0.5f),
        ColorMultiplier: 1f,
        FadeDuration: 0f);

    private static (WidgetStage, Button) OneButton(ColorBlock? colors = null)
    {
        var s = new WidgetStage();
        var button = s.Box("b", Vector2.Zero, new Vector2(200, 100)).AddComponent(new Button { Colors = colors ?? Tints });
        return (s, button);
    }

    [Fact]
    public void TapRunsListenersInOrderAndRemovedOnesNoLonger()
    {
        var (s, b) = OneButton();
        var log = new List<string>();
        Action second = () => log.Add("2");
        b.OnClick.AddListener(() => log.Add("1"));
        b.OnClick.AddListener(second);
        s.Tap(Vector2.Zero);
        b.OnClick.RemoveListener(second);
        // The button reaches 100 units sideways and 50 up and down from the origin, so (90, 40) is
        // still inside and (120, 0) is not.
        s.Tap(new Vector2(90, 40));
        s.Tap(new Vector2(120, 0)); // outside
        Assert.Equal(new[] { "1", "2", "1" }, log);
    }

    [Fact]
    public void ListenerThatEmptiesTheListLetsTheRestOfThisClickRunThenNoneNextTime()
    {
        var (s, b) = OneButton();
        var log = new List<string>();
        b.OnClick.AddListener(() => log.Add("a"));
        // A click runs the listeners that were there when it began: "c" still runs although it has
        // been removed, and "late" has to wait for the next click.
        b.OnClick.AddListener(() => { log.Add("clear"); b.OnClick.RemoveAllListeners(); b.OnClick.AddListener(() => log.Add("late")); });
        b.OnClick.AddListener(() => log.Add("c"));
        s.Tap(Vector2.Zero);
        Assert.Equal(new[] { "a", "clear", "c" }, log);
        s.Tap(Vector2.Zero);
        Assert.Equal(new[] { "a", "clear", "c", "late" }, log);
        Assert.Equal(1, b.OnClick.Count);
    }

    [Fact]
    public void ReleaseOutsideOrNotInteractableGivesNoClick()
    {
        var (s, b) = OneButton();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // A click needs press and release on the same button; this release is 300 units away.
        s.Stage.Events.PointerDown(0, Vector2.Zero, 1);
        s.Stage.Events.PointerUp(0, new Vector2(0, 300));
        b.Interactable = false;
        s.Tap(Vector2.Zero);
        Assert.Equal(0, clicks);
        b.Interactable = true;
        s.Tap(Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void StateColoursFollowPressReleaseSelectionAndPanelGroups()
    {
        var (s, a) = OneButton();
        var other = s.Box("other", new Vector2(0, 300), new Vector2(200, 100)).AddComponent(new Button { Colors = Tints });
        var image = a.View.GetComponent<Image>()!;
        // The image gets a colour of its own, so that the test can tell it from the tint.
        image.Color = new Color(1, 0, 1, 1);
        s.Step();
        // No target graphic was set, so the button took the image on its own view.
        Assert.Same(image, a.TargetGraphic);
        Assert.Equal(Tints.Normal, image.Tint);

        s.Stage.Events.PointerDown(0, Vector2.Zero, 1);
        s.Step();
        Assert.Equal(SelectionState.Pressed, a.CurrentState);
        Assert.Equal(Tints.Pressed, image.Tint);
        // Colour × state tint, then the press emphasis: a dark result moves towards white.
        float e = Selectable.PressEmphasis;
        // Colour times tint is (0.5, 0, 0.5). The emphasis moves each colour channel the fraction
        // e of its way to 1, so 0.5 becomes 0.5 + 0.5e and 0 becomes e, with alpha unchanged.
        Assert.Equal(new Color(0.5f + 0.5f * e, e, 0.5f + 0.5f * e, 1), image.DrawColor);
        Assert.Equal(new Color(1, 0, 1, 1), image.Color); // the caller's colour is left alone

        // A click does not leave the button selected.
        s.Stage.Events.PointerUp(0, Vector2.Zero);
        s.Step();
        Assert.Equal(SelectionState.Normal, a.CurrentState);
        Assert.Equal(Tints.Normal, image.Tint);

        // Staying selected after a press has to be switched on. The stage holds one selection, so
        // tapping the other button takes it from this one.
        a.SelectOnPress = other.SelectOnPress = true;
        s.Tap(Vector2.Zero);
        s.Step();
        Assert.Equal(SelectionState.Selected, a.CurrentState);
        Assert.Equal(Tints.Selected, image.Tint);
        s.Tap(new Vector2(0, 300));
        s.Step();
        Assert.Equal(SelectionState.Normal, a.CurrentState);
        Assert.Equal(SelectionState.Selected, other.CurrentState);
        other.Deselect();

        // A group on the button's own view gates it too, and the tint follows without any pointer
        // event.
        var group = a.View.AddComponent(new PanelGroup { Interactable = false });
        s.Step();
        Assert.False(a.IsInteractable());
        Assert.Equal(Tints.Disabled, image.Tint);
        group.Interactable = true;
        s.Step();
        Assert.Equal(Tints.Normal, image.Tint);
    }

    [Fact]
    public void EnclosingGroupsGateUnlessAGroupIgnoresItsParents()
    {
        var s = new WidgetStage();
        var outer = s.Box("outer", Vector2.Zero, new Vector2(500, 500), image: false);
        var outerGroup = outer.AddComponent(new PanelGroup { Interactable = false });
        var inner = WidgetStage.Box("inner", outer, Vector2.Zero, new Vector2(400, 400), image: false);
        var innerGroup = inner.AddComponent(new PanelGroup());
        var b = WidgetStage.Box("b", inner, Vector2.Zero, new Vector2(100, 100)).AddComponent(new Button());

        // The inner group allows interaction, but the outer one still blocks the button through
        // it.
        Assert.False(b.IsInteractable());
        innerGroup.IgnoreParentGroups = true;
        Assert.True(b.IsInteractable());
        // Ignoring the parents does not lift the group's own setting.
        innerGroup.Interactable = false;
        Assert.False(b.IsInteractable());
        innerGroup.Interactable = true;
        // A disabled group has no say: the outer one still has Interactable false, yet the button
        // works again with parents taken into account.
        outerGroup.Enabled = false;
        innerGroup.IgnoreParentGroups = false;
        Assert.True(b.IsInteractable());
    }

    [Fact]
    public void StateColourIsMultipliedAndCrossFadedOverTheFadeDuration()
    {
        // Pressed times the multiplier is 0.4 × 1.5 = 0.6, and a fade of 0.1 s takes two steps of
        // 0.05 s.
        var (s, b) = OneButton(Tints with { ColorMultiplier = 1.5f, FadeDuration = 0.1f, Pressed = new Color(0.4f, 0.4f, 0.4f, 1) });
        var image = b.View.GetComponent<Image>()!;
        // The multiplier applies to alpha as well, and the result is not clamped to 1. The first
        // tint is there before any step.
        Assert.Equal(new Color(1.5f, 1.5f, 1.5f, 1.5f), image.Tint);

        s.Stage.Events.PointerDown(0, Vector2.Zero, 1);
        s.Step(0.05f);
        // Halfway from 1.5 to 0.6.
        Assert.Equal(1.05f, image.Tint.R, 3);
        s.Step(0.05f);
        Assert.Equal(0.6f, image.Tint.R, 3);
        // Another step after the end of the fade must not carry the tint past its target.
        s.Step(0.05f);
        Assert.Equal(0.6f, image.Tint.R, 3);
    }

    [Fact]
    public void ColoursGivenBeforeTheFirstUpdateShowAtOnceAndLaterOnesFade()
    {
        // An opening panel themes its buttons in its start: they must not fade in from the definition's colours.
        var (s, b) = OneButton(Tints with { FadeDuration = 0.1f });
        var image = b.View.GetComponent<Image>()!;
        b.Colors = b.Colors with { Normal = new Color(0.2f, 0.2f, 0.2f, 1) };
        // A tenth of the fade would only have brought the tint from 1 to 0.92, so 0.2 shows that
        // it was set at once.
        s.Step(0.01f);
        Assert.Equal(0.2f, image.Tint.R, 3);

        // The same kind of change after an update does fade.
        b.Colors = b.Colors with { Normal = new Color(0.6f, 0.6f, 0.6f, 1) };
        s.Step(0.05f);
        // Halfway from 0.2 to 0.6.
        Assert.Equal(0.4f, image.Tint.R, 3);
    }

    [Fact]
    public void TintReachesThePixels()
    {
        using var host = new HeadlessHost(108, 192);
        var root = new View("root") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        var v = new View("b") { SizeDelta = new Vector2(600, 600) };
        v.SetParent(root);
        v.AddComponent(new Image { Color = new Color(1, 1, 0, 1) });
        v.AddComponent(new Button { Colors = Tints with { Normal = new Color(0.5f, 1, 1, 1) } });
        host.Engine.Stage.AddRoot(root);
        host.Step();
        var p = host.PixelAt(54, 96);
        // Yellow times the tint (0.5, 1, 1) is (0.5, 1, 0). Half of 255 is 127.5, and the range
        // leaves room for rounding.
        Assert.InRange(p.Red, 126, 129);
        Assert.Equal(255, p.Green);
        Assert.Equal(0, p.Blue);
    }

    [Fact]
    public void CopyTintsItsOwnImageAndKeepsOnlyLayoutListeners()
    {
        var (s, b) = OneButton();
        var clicked = new List<string>();
        b.OnClick.AddListener(() => clicked.Add("runtime"));
        b.OnClick.AddLayoutListener(v => clicked.Add("layout " + v.Name));
        // This drops the runtime listener but not the layout one, so a runtime listener is added
        // again before copying.
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() => clicked.Add("runtime"));

        var copy = View.Instantiate(b.View, s.Root);
        copy.Name = "copy";
        copy.AnchoredPosition = new Vector2(0, 400);
        var copyButton = copy.GetComponent<Button>()!;
        // The copy must point at its own image; keeping the reference to the source's image would
        // tint the wrong button.
        Assert.Same(copy.GetComponent<Image>(), copyButton.TargetGraphic);
        Assert.Equal(0, copyButton.OnClick.Count);
        Assert.Equal(1, copyButton.OnClick.LayoutListenerCount);

        s.Tap(new Vector2(0, 400));
        s.Tap(Vector2.Zero);
        // The layout listener is handed the view that was clicked, so the copied one reports
        // "copy". On the source it runs before the runtime listener.
        Assert.Equal(new[] { "layout copy", "layout b", "runtime" }, clicked);

        s.Stage.Events.PointerDown(0, new Vector2(0, 400), 1);
        s.Step();
        Assert.Equal(Tints.Pressed, copy.GetComponent<Image>()!.Tint);
        Assert.Equal(Tints.Normal, b.View.GetComponent<Image>()!.Tint);
    }

    [Fact]
    public void DisablingTheButtonClearsItsTint()
    {
        var (s, b) = OneButton();
        s.Stage.Events.PointerDown(0, Vector2.Zero, 1);
        s.Step();
        // The button is disabled while pressed, and the tint is cleared at once, without a step.
        b.Enabled = false;
        Assert.Equal(Color.White, b.View.GetComponent<Image>()!.Tint);
        b.Enabled = true;
        // The press from before is forgotten although the pointer was never released.
        Assert.Equal(SelectionState.Normal, b.CurrentState);
        Assert.Equal(Tints.Normal, b.View.GetComponent<Image>()!.Tint);
    }
}
