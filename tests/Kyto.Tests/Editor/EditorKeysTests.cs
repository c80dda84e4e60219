using Kyto.Editor;
using Kyto.Platform.Ui;
using Kyto.Shell;
using Kyto.Storage;
using Kyto.Tests.Storage;

namespace Kyto.Tests.Editor;

/// <summary>The editor's keys, pressed through the headless driver as the window would send them.</summary>
public sealed class EditorKeysTests : IDisposable
{
    private const int LipsPage = 3;
    private readonly EditorFixture f = new();

    public void Dispose() => f.Dispose();

    private void Press(KeyCode key)
    {
        f.Host.Engine.Key(key);
        f.Host.Step();
    }

    private string Lips => f.Face.lips!.Sprite?.Name ?? "";
    private bool Editing => f.Dm.PickerGroup is { IsShown: true } && !f.Dm.EditorGroup.IsShown;

    private string SlotName(int k) => f.Slot(k).Picture.Sprite!.Name;

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Undo)]
    public void ArrowsPutOnTheNextItemsAndEscapeOrCtrlZRevertsToThePortraitBefore(KeyCode revert)
    {
        f.OpenPage(LipsPage);
        string before = Lips;
        var shown = f.Shown();
        Assert.True(shown.Count >= 3);
        Assert.Equal(before, shown[0].name);

        // From the item on the portrait, Right puts on the next one and opens its edit at once.
        Press(KeyCode.Right);
        Assert.Equal(shown[1].name, Lips);
        Assert.True(Editing);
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
        Assert.False(f.Dm.check);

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
    public void EnterOnTheAdjustmentPanelIsDoneAndKeepsTheItem()
    {
        f.OpenPage(LipsPage);
        Press(KeyCode.Right);
        string chosen = Lips;
        Assert.Equal(SlotName(f.Shown()[1].slot), chosen);
        Press(KeyCode.Enter);
        Assert.True(f.Host.WaitUntil(() => !f.Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 2), "done did not close the editor");
        Assert.Equal(chosen, Lips);
    }

    [Fact]
    public void EscapeWithNothingOpenClosesTheEditor()
    {
        Press(KeyCode.Escape);
        Assert.True(f.Host.WaitUntil(() => !f.Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 2), "the editor stayed open");
        // The face has its gestures back: a double tap opens the editor again.
        f.Host.Wait(0.3);
        f.Open();
    }

    [Fact]
    public void PageKeysSwitchCategoriesAndWrapAround()
    {
        Press(KeyCode.PageDown);
        Assert.Equal(0, f.Dm.lastTab);
        Press(KeyCode.PageDown);
        Assert.Equal(1, f.Dm.lastTab);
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
        Assert.True(f.Dm.check);
    }

    [Fact]
    public void TabFocusesTheNameFieldAndEnterSavesTheProfileUnderTheTypedName()
    {
        f.Dm.Tabs!.buttons![ProfilesFixture.SaveTab].OnClick.Invoke();
        f.Host.Step();
        var sm = f.Dm.EditorPanel.GetChild(10).Find("profiles")!.GetComponent<SaveManager>()!;
        sm.SaveNotify();
        f.Host.Step();
        var panel = sm.pu!;

        Press(KeyCode.Tab);
        Assert.Same(panel.NameField, f.Host.Engine.Stage.Events.Focused);
        f.Host.Engine.Text("Sunday best");
        f.Host.Step();
        Press(KeyCode.Enter);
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
