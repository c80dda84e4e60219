/*
 * Opens, picks from and closes a Dropdown through simulated taps and keys, checking the value, the
 * caption, the listeners and the views left on the stage. Make builds a new stage, dropdown and
 * list template for each test, so tests share only the option texts. Opening creates a separate
 * list under the stage root. Items reads its rows, so it can be called only while the list is
 * open.
 */
using System.Numerics;
using Kyto.Platform.Ui;

namespace Kyto.Platform.Tests.Ui;

public class DropdownTests
{
    /// <summary>
    /// Tests refer to these by index: 2 is Français, 4 is 日本語, 5 is 한국어, and 7 is the last.
    /// Reordering or resizing the array breaks those expectations.
    /// </summary>
    private static readonly string[] Languages = { "English", "Español", "Français", "中文", "日本語", "한국어", "Русский", "ไทย" };

    // A 400 × 100 dropdown at (0, 600); its template hangs below it: a 400 × 300 list whose
    // content holds one 400 × 80 item (toggle, check mark, label).
    private static (WidgetStage, Dropdown) Make(float y = 600)
    {
        var s = new WidgetStage();
        var view = s.Box("language", new Vector2(0, y), new Vector2(400, 100));
        var caption = WidgetStage.Box("caption", view, Vector2.Zero, new Vector2(380, 90), image: false).AddComponent(new Label());

        var template = WidgetStage.Box("template", view, Vector2.Zero, new Vector2(0, 300));
        // Anchors on the parent's lower edge with a top pivot make the template hang from y 550
        // when the dropdown is centred at 600. The anchors span the full width, so a SizeDelta
        // width of 0 means 400.
        template.AnchorMin = new Vector2(0, 0);
        template.AnchorMax = new Vector2(1, 0);
        template.Pivot = new Vector2(0.5f, 1);
        var content = WidgetStage.Box("content", template, Vector2.Zero, new Vector2(0, 80), image: false);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        var item = WidgetStage.Box("item", content, Vector2.Zero, new Vector2(0, 80));
        item.AnchorMin = new Vector2(0, 0.5f);
        item.AnchorMax = new Vector2(1, 0.5f);
        var mark = WidgetStage.Box("check", item, new Vector2(-170, 0), new Vector2(40, 40)).GetComponent<Image>()!;
        // The mark takes no touches itself, so a tap on it falls through to the row's image.
        mark.RaycastTarget = false;
        WidgetStage.Box("label", item, Vector2.Zero, new Vector2(300, 80), image: false).AddComponent(new Label());
        item.AddComponent(new Toggle { Graphic = mark });
        // The template stays inactive, and opening must not change that; the first test checks it
        // after the tap.
        template.SetActive(false);

        var dropdown = view.AddComponent(new Dropdown { CaptionLabel = caption, Template = template });
        dropdown.AddOptions(Languages);
        return (s, dropdown);
    }

    /// <summary>
    /// Depth-first order makes a row's position here match its option index. The active check drops
    /// any hidden row that may sit in the list, which would shift those indices.
    /// </summary>
    private static List<View> Items(Dropdown d) =>
        d.List!.SelfAndDescendants().Where(v => v.ActiveInHierarchy && v.GetComponent<Toggle>() != null).ToList();

    [Fact]
    public void TapOpensAListOfTheOptionsOnTopWithTheCurrentOneChecked()
    {
        var (s, d) = Make();
        d.SetValueWithoutNotify(2);
        Assert.Equal("Français", d.CaptionLabel!.Text);

        s.Tap(new Vector2(0, 600));
        Assert.True(d.IsExpanded);
        // The list hangs from the root as its last child, so it draws over every sibling and is
        // hit first.
        Assert.Same(s.Root, d.List!.Parent);
        Assert.Equal(s.Root.ChildCount - 1, d.List.GetSiblingIndex());
        var items = Items(d);
        Assert.Equal(Languages, items.Select(i => i.GetComponentInChildren<Label>()!.Text));
        // Collects the indices of all checked rows, so a second checked row fails the test as
        // surely as a missing one.
        Assert.Equal(new[] { 2 }, Enumerable.Range(0, items.Count).Where(i => items[i].GetComponent<Toggle>()!.IsOn));
        // Items stack downwards from just below the dropdown, 80 units apart.
        Assert.Equal(550 - 40, items[0].CanvasPosition.Y, 2);
        Assert.Equal(550 - 40 - 80 * 3, items[3].CanvasPosition.Y, 2);
        Assert.False(d.Template!.ActiveSelf);
    }

    [Fact]
    public void PickingAnOptionSetsTellsAndCloses()
    {
        var (s, d) = Make();
        var seen = new List<int>();
        d.OnValueChanged.AddListener(seen.Add);
        s.Tap(new Vector2(0, 600));
        // The row is fetched before the tap, because picking closes the list and Items could no
        // longer find it. Its centre is at 510 − 5 × 80 = 110, below the template's 300-unit
        // extent, but nothing in this template clips it.
        var korean = Items(d)[5];
        s.Tap(korean.CanvasPosition);
        Assert.Equal(5, d.Value);
        Assert.Equal("한국어", d.CaptionLabel!.Text);
        Assert.Equal(new[] { 5 }, seen);
        Assert.False(d.IsExpanded);
        Assert.True(korean.IsDestroyed);
        Assert.Null(s.Root.Find("Blocker"));
    }

    [Fact]
    public void TapOutsideClosesWithoutAChangeAndDoesNotReachWhatIsBelow()
    {
        var (s, d) = Make();
        var below = s.Box("below", new Vector2(0, -600), new Vector2(300, 300)).AddComponent(new Button());
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        int changes = 0;
        d.OnValueChanged.AddListener(_ => changes++);
        s.Tap(new Vector2(0, 600));
        // The eight rows end at 550 − 640 = −90, so this point is outside the list but right over
        // the button.
        s.Tap(new Vector2(0, -600));
        Assert.False(d.IsExpanded);
        Assert.Equal(0, clicks);
        Assert.Equal(0, changes);
        // The same tap with the list closed does click, which proves that the open list stopped
        // the earlier one and not a misplaced button.
        s.Tap(new Vector2(0, -600));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AnOpenListHasTheKeysEscapeClosesItAloneAndEnterPicksTheHighlightedRow()
    {
        var (s, d) = Make();
        var events = s.Stage.Events;
        // What the screen under the list does with keys (the editor: Escape closes it, arrows put on items).
        var behind = new List<KeyCode>();
        // Returning true marks the key as handled. The handler records each key that gets this
        // far, so an empty list means the dropdown kept them all.
        events.KeyCommands.Add(k => { behind.Add(k); return true; });
        var seen = new List<int>();
        d.OnValueChanged.AddListener(seen.Add);
        d.SetValueWithoutNotify(2);

        s.Tap(new Vector2(0, 600));
        events.Key(KeyCode.Escape);
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Empty(behind);

        s.Tap(new Vector2(0, 600));
        events.Key(KeyCode.Down);
        events.Key(KeyCode.Down);
        events.Key(KeyCode.Left); // nothing for a list, and nothing behind it either
        // From the current value 2, two Downs give 4 and Left changes nothing. Highlighted is read
        // before any frame has run; the rows' states are read after a Step.
        Assert.Equal(4, d.Highlighted);
        s.Step();
        var rows = Items(d);
        Assert.Equal(SelectionState.Selected, rows[4].GetComponent<Toggle>()!.CurrentState);
        Assert.Equal(SelectionState.Normal, rows[3].GetComponent<Toggle>()!.CurrentState);
        Assert.True(d.IsExpanded);
        events.Key(KeyCode.Enter);
        Assert.False(d.IsExpanded);
        // Only Enter has notified so far: neither SetValueWithoutNotify nor closing with Escape
        // added an entry.
        Assert.Equal(new[] { 4 }, seen);
        Assert.Equal("日本語", d.CaptionLabel!.Text);

        // The highlight stops at the ends.
        s.Tap(new Vector2(0, 600));
        events.Key(KeyCode.End);
        events.Key(KeyCode.Down);
        // End moves to 7, the last of eight options, and Down stays there instead of wrapping to
        // 0. Home and Up do the same at the other end.
        Assert.Equal(7, d.Highlighted);
        events.Key(KeyCode.Home);
        events.Key(KeyCode.Up);
        Assert.Equal(0, d.Highlighted);
        events.Key(KeyCode.Enter);
        Assert.Equal(new[] { 4, 0 }, seen);
        Assert.Empty(behind);

        // Closed, the keys go to the screen again.
        events.Key(KeyCode.Escape);
        Assert.Equal(new[] { KeyCode.Escape }, behind);
    }

    [Fact]
    public void ValueIsClampedToTheOptionsAndRefreshFollowsNewTexts()
    {
        var (_, d) = Make();
        var seen = new List<int>();
        d.OnValueChanged.AddListener(seen.Add);
        // 42 is past the last index, so it becomes 7, and listeners receive the clamped 7 rather
        // than 42.
        d.Value = 42;
        Assert.Equal(7, d.Value);
        d.Options[7] = "Thai";
        d.RefreshShownValue();
        Assert.Equal("Thai", d.CaptionLabel!.Text);
        d.SetValueWithoutNotify(0);
        // One entry in all: refreshing the caption and setting the value to 0 without notifying
        // both leave the listeners alone.
        Assert.Equal(new[] { 7 }, seen);
    }

    [Fact]
    public void ListNearTheBottomIsLiftedOntoTheCanvas()
    {
        var (s, d) = Make(y: -900);
        s.Tap(new Vector2(0, -900));
        // 300 tall from just below the dropdown (−950) would end at −1250; it is lifted to the canvas edge.
        var list = d.List!;
        // The pivot is at the top, so position minus height is the lower edge. With a height of
        // 300 the top ends up at −660, covering the dropdown itself.
        Assert.Equal(-960, list.CanvasPosition.Y - list.RectSize.Y, 2);
    }
}
