/*
 * Sends keys to the editor of a freshly booted headless app and checks what they do to the
 * portrait, the panels and the stored profiles. xUnit builds a new instance for each test case, so
 * each starts from its own EditorFixture with the editor open and settled. A test typically opens
 * a page or a panel, presses keys one frame at a time, then reads the outcome from the face, from
 * DressManager's groups or from screen rectangles. Waits let fades, scrolls and closings run out
 * before an end state is asserted.
 */
using Kyto.Capture;
using Kyto.Editor;
using Kyto.Platform.Ui;
using Kyto.Shell;
using Kyto.Storage;
using Kyto.Tests.Storage;

namespace Kyto.Tests.Editor;

/// <summary>The editor's keys, pressed through the headless driver as the window would send them.</summary>
public sealed class EditorKeysTests : IDisposable
{
    /// <summary>
    /// Child indices of the category bar, as OpenPage takes them, so they depend on the order of
    /// its buttons.
    /// </summary>
    private const int LipsPage = 3, ClothesPage = 8;
    private readonly EditorFixture f = new();

    /// <summary>
    /// The fixture also clears the static face and notification instances, which would otherwise
    /// carry over into the next test.
    /// </summary>
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Steps one frame after the key, enough for its direct effect; a fade has only begun by then,
    /// so settled values need a Wait first.
    /// </summary>
    private void Press(KeyCode key)
    {
        f.Host.Engine.Key(key);
        f.Host.Step();
    }

    /// <summary>
    /// Falls back to "" without a picture, so a missing one fails a comparison instead of throwing.
    /// </summary>
    private string Lips => f.Face.lips!.Sprite?.Name ?? "";
    /// <summary>
    /// The pattern also gives false while PickerGroup is still null.
    /// </summary>
    private bool Editing => f.Dm.PickerGroup is { IsShown: true } && !f.Dm.EditorGroup.IsShown;

    /// <summary>
    /// Takes a slot number, not a position among the shown items, and needs a slot with a picture:
    /// a swatch has no sprite to name.
    /// </summary>
    private string SlotName(int k) => f.Slot(k).Picture.Sprite!.Name;

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Undo)]
    public void ArrowsPutOnTheNextItemsAndEscapeOrCtrlZRevertsToThePortraitBefore(KeyCode revert)
    {
        f.OpenPage(LipsPage);
        string before = Lips;
        var shown = f.Shown();
        // The walk below goes as far as the third shown item.
        Assert.True(shown.Count >= 3);
        // Fixes the starting point: the lips worn are the first item, so index 1 is the one Right
        // must reach.
        Assert.Equal(before, shown[0].name);

        // From the item on the portrait, Right puts on the next one and opens its edit at once.
        Press(KeyCode.Right);
        Assert.Equal(shown[1].name, Lips);
        Assert.True(Editing);
        // Down moves one item on, as Right does (1 to 2), and Left goes one back (2 to 1).
        Press(KeyCode.Down);
        Assert.Equal(shown[2].name, Lips);
        Press(KeyCode.Left);
        Assert.Equal(shown[1].name, Lips);
        f.Host.Wait(0.5);
        // Each move closed one edit and opened the next in the same frame; the later fades win.
        Assert.True(Editing);
        Assert.Equal(1f, f.Dm.PickerGroup!.Alpha, 3);
        Assert.Equal(0f, f.Dm.EditorGroup.Alpha, 3);
        Assert.False(f.Dm.EditorGroup.Interactable);
        // The fixture takes check as the sign of a settled page, so it must stay false while an
        // edit is open.
        Assert.False(f.Dm.check);

        // Three moves were made, yet a single press restores the lips worn before the first, not
        // those of the move before.
        Press(revert);
        Assert.Equal(before, Lips);
        f.Host.Wait(0.5);
        // Back on the page, settled, with the adjustment panel gone.
        Assert.True(f.Dm.EditorGroup.Interactable);
        Assert.False(f.Dm.PickerGroup!.Interactable);
        Assert.Equal(0f, f.Dm.PickerGroup.Alpha, 3);
        Assert.True(f.Dm.check);
    }

    [Fact]
    public void ThePageScrollsJustEnoughToShowTheItemTheArrowsPutOn()
    {
        f.OpenPage(ClothesPage);
        // Screen rectangles here have y pointing up, so an item below the page has a smaller Y
        // than the page.
        var page = ScreenRects.RectToScreenSpace(f.Dm.EditorPanel.Require(EditorViewNames.Scroll));
        var content = f.Dm.actualContent;
        // Hidden slots are left out, so neighbours in this list are neighbours for the arrows even
        // where slot numbers jump.
        var shown = f.Dm.items.Where(i => i.View.ActiveInHierarchy).ToList();
        Assert.True(ScreenRects.RectToScreenSpace(shown[^1].View).Y < page.Y, "the page is short enough to show whole: nothing to scroll");
        // Gives the list position of the item worn, from which the walk to the right continues.
        int at = shown.FindIndex(i => f.Dm.isEquipped(i.Picture.Sprite));
        bool scrolled = false;

        // Presses one arrow and checks that the item at index is put on, is in sight, and that the
        // page moved only if it had to.
        void Check(int index, string key)
        {
            // Both values must be taken before the key, which may move the content.
            float before = content.AnchoredPosition.Y;
            var was = ScreenRects.RectToScreenSpace(shown[index].View);
            Press(key == "right" ? KeyCode.Right : KeyCode.Left);
            Assert.True(f.Dm.isEquipped(shown[index].Picture.Sprite), $"{key}: item {index} is not on");
            var item = ScreenRects.RectToScreenSpace(shown[index].View);
            Assert.True(item.Y >= page.Y - 1 && item.YMax <= page.YMax + 1, $"{key}: item {index} at {item} is outside the page {page}");
            // Where the item stood before the press decides the case. Going right it comes in over
            // the bottom edge, going left over the top, so the gap is measured at that edge.
            if (was.Y >= page.Y - 1 && was.YMax <= page.YMax + 1)
                Assert.Equal(before, content.AnchoredPosition.Y, 1); // in sight already: the page stays
            else
            {
                // Just enough: the item comes to rest by the edge it came in from, the grid's edge room (18) from it.
                Assert.Equal(18 * f.Host.Engine.Stage.Viewport.Scale, key == "right" ? item.Y - page.Y : page.YMax - item.YMax, 1);
                // Lets the loops below prove that this branch ran at all, as a page that fits
                // whole would pass without it.
                scrolled = true;
            }
        }

        for (int i = at + 1; i < shown.Count; i++) Check(i, "right");
        Assert.True(scrolled, "the arrows never reached an item below the page");
        // Cleared so that the way back has to scroll by itself.
        scrolled = false;
        // Starts at the last item but one, because the last is already on.
        for (int i = shown.Count - 2; i >= 0; i--) Check(i, "left");
        Assert.True(scrolled, "going back never scrolled up");
        // With the first item on, the content is back at its resting offset.
        Assert.Equal(0, content.AnchoredPosition.Y, 1);

        // The wheel still scrolls the page the keys moved.
        Press(KeyCode.Escape);
        f.Host.Wait(0.5);
        // The driver counts y from the top, hence the subtraction from the height.
        f.Host.Wheel(page.Center.X, f.Host.Height - page.Center.Y, -1);
        f.Host.Wait(0.5);
        Assert.True(content.AnchoredPosition.Y > 30, $"the wheel left the page at {content.AnchoredPosition.Y}");
    }

    [Fact]
    public void EnterOnTheAdjustmentPanelIsDoneAndKeepsTheItem()
    {
        f.OpenPage(LipsPage);
        Press(KeyCode.Right);
        string chosen = Lips;
        // Makes sure the choice really is the second item, so the last assertion can't pass on
        // unchanged lips.
        Assert.Equal(SlotName(f.Shown()[1].slot), chosen);
        Press(KeyCode.Enter);
        Assert.True(f.Host.WaitUntil(() => !f.Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 2), "done did not close the editor");
        // The face outlives the editor, so its lips can still be read after the unload.
        Assert.Equal(chosen, Lips);
    }

    [Fact]
    public void EscapeWithNothingOpenClosesTheEditor()
    {
        Press(KeyCode.Escape);
        Assert.True(f.Host.WaitUntil(() => !f.Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 2), "the editor stayed open");
        // The face has its gestures back: a double tap opens the editor again.
        f.Host.Wait(0.3);
        // Open asserts by itself that the editor loads and settles, so no further check is needed.
        f.Open();
    }

    [Fact]
    public void EscapeClosesAnOpenDropdownAloneAndItsArrowsAndEnterPick()
    {
        f.Dm.Tabs!.buttons[4].OnClick.Invoke(); // about/options
        f.Host.Wait(0.5);
        var lang = f.Editor.GetComponent<Kyto.Lang.LanguageSupport>()!.LanguageDropdown!;
        var slot = Kyto.Tests.Shell.ShellScreen.Centre(lang.View);
        f.Host.Tap(slot.X, slot.Y);
        f.Host.Step();
        Assert.True(lang.IsExpanded);

        Press(KeyCode.Escape);
        Assert.False(lang.IsExpanded);
        // Unloading takes time, so a closing wrongly begun by Escape would show only after this
        // wait.
        f.Host.Wait(0.6);
        Assert.True(f.Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), "Escape closed the editor under the list");
        Assert.True(f.Dm.EditorGroup.IsShown);

        f.Host.Tap(slot.X, slot.Y);
        f.Host.Step();
        // The checks below read rows before + 1 and before + 2, so at least two rows must follow
        // the current one.
        int before = lang.Value;
        Press(KeyCode.Down);
        f.Host.Wait(0.2);
        // The highlighted row shows: drawn darker than the rows around it, which melt into the list.
        var rows = lang.List!.SelfAndDescendants().Where(v => v.ActiveInHierarchy && v.GetComponent<Toggle>() != null)
            .Select(v => v.GetComponent<Image>()!.DrawColor).ToList();
        Assert.True(rows[before + 1].R < rows[before].R - 0.05f && rows[before + 1].A > 0.9f, $"highlighted {rows[before + 1]}, next to {rows[before]}");
        // The row after the highlighted one has the list's own colour, which shows that only one
        // row was picked out there.
        Assert.Equal(lang.List.GetComponent<Image>()!.DrawColor, rows[before + 2]);
        Press(KeyCode.Enter);
        Assert.False(lang.IsExpanded);
        Assert.Equal(before + 1, lang.Value);
        Assert.True(f.Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet));
        // The pick changed the language, and LanguageHint is static, so both are put back for the
        // tests that follow.
        f.Editor.GetComponent<Kyto.Lang.LanguageSupport>()!.ChangeLanguage(0);
        Kyto.Platform.Text.TextEnvironment.LanguageHint = null;
    }

    [Fact]
    public void PageKeysSwitchCategoriesAndWrapAround()
    {
        Press(KeyCode.PageDown);
        Assert.Equal(0, f.Dm.lastTab);
        Press(KeyCode.PageDown);
        Assert.Equal(1, f.Dm.lastTab);
        // From page 1 the first PageUp gives 0 and the second wraps to the last page.
        Press(KeyCode.PageUp);
        Press(KeyCode.PageUp);
        Assert.Equal(DressManager.PageCount - 1, f.Dm.lastTab);
    }

    [Fact]
    public void EscapeClosesTheNoticeOnTopAndLeavesTheEditorOpen()
    {
        var notice = NotificationManager.Instance!.Notify("a message")!;
        f.Host.Step();
        Press(KeyCode.Escape);
        Assert.True(notice.IsDestroyed);
        f.Host.Wait(0.5);
        Assert.True(f.Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet));
        // Still settled, so the key went to the notice alone.
        Assert.True(f.Dm.check);
    }

    [Fact]
    public void TabFocusesTheNameFieldAndEnterSavesTheProfileUnderTheTypedName()
    {
        f.Dm.Tabs!.buttons![ProfilesFixture.SaveTab].OnClick.Invoke();
        f.Host.Step();
        // The save page is found by child index and name, so moving it within the panel breaks
        // this lookup.
        var sm = f.Dm.EditorPanel.GetChild(10).Find("profiles")!.GetComponent<SaveManager>()!;
        sm.SaveNotify();
        f.Host.Step();
        var panel = sm.pu!;

        Press(KeyCode.Tab);
        Assert.Same(panel.NameField, f.Host.Engine.Stage.Events.Focused);
        f.Host.Engine.Text("Sunday best");
        f.Host.Step();
        Press(KeyCode.Enter);
        // The fixture's preference store starts without profiles, so the first one saved gets
        // index 0.
        Assert.True(f.Host.WaitUntil(() => Kyto.Platform.Prefs.PreferenceStore.Shared.GetString(ProfileKeys.Name(0), "") == "Sunday best", 3), "Enter did not save");
        f.Host.Wait(0.5);
        Assert.False(panel.View.GetComponent<PanelGroup>()!.IsShown);

        // Escape on the next new-portrait panel cancels it: nothing more is saved.
        sm.SaveNotify();
        f.Host.Step();
        Press(KeyCode.Escape);
        f.Host.Wait(0.5);
        Assert.False(panel.View.GetComponent<PanelGroup>()!.IsShown);
        Assert.Equal("", Kyto.Platform.Prefs.PreferenceStore.Shared.GetString(ProfileKeys.Name(1), ""));
    }
}
