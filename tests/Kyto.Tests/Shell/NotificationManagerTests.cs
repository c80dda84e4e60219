/*
 * Checks the pop-up notices shown over the editor and the lifetime of the manager that makes them.
 * Notify returns the new notice's view, with its text label as child 0 and its Ok button as child
 * 1. While notices are up, the editor's InputReceiver and Dm.check are off. The manager sits on
 * the editor's view, so Instance goes when the editor closes and returns when it is opened again.
 */
using Kyto.Editor;
using Kyto.Platform.Ui;
using Kyto.Shell;
using Kyto.Tests.Editor;

namespace Kyto.Tests.Shell;

public class NotificationManagerTests
{
    [Fact]
    public void NoticesStackAndEachOkGivesTheInputBelowBack()
    {
        using var f = new EditorFixture();
        var notices = NotificationManager.Instance!;
        Assert.Same(f.Editor, notices.View);
        var receiver = f.Editor.GetComponent<InputReceiver>()!;

        var first = notices.Notify("Can't find bgzsky.png")!;
        var second = notices.Notify("second <b>notice</b>")!;
        Assert.False(receiver.Enabled);
        Assert.False(f.Dm.check);
        Assert.Same(first.Parent, second.Parent);
        Assert.Equal("Top2", first.Parent!.Tag);
        Assert.True(second.GetSiblingIndex() > first.GetSiblingIndex());
        Assert.Equal("Can't find bgzsky.png", first.GetChild(0).GetComponent<Label>()!.Text);
        Assert.Equal("Ok", second.GetChild(1).GetChild(0).GetComponent<Label>()!.Text);
        // With rich text off, the b tags in the message are shown as typed instead of making it
        // bold.
        Assert.False(second.GetChild(0).GetComponent<Label>()!.RichText);

        // The notice fades in, so its alpha and input blocking are checked once 0.3 s have passed.
        f.Host.Wait(0.3);
        var group = second.GetComponent<PanelGroup>()!;
        Assert.Equal(1f, group.Alpha, 3);
        Assert.True(group.Interactable && group.BlocksInput);
        // The notice is the front-most thing under its centre.
        var hit = f.Host.Engine.Stage.HitTest(second.CanvasPosition);
        Assert.NotNull(hit);
        // The hit may land on the notice, on a child, or on a grandchild such as the button's
        // label.
        Assert.True(hit!.View == second || hit.View.Parent == second || hit.View.Parent?.Parent == second);

        // Closing the upper notice gives input back at once, although the first notice is still
        // open.
        second.GetChild(1).GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.True(receiver.Enabled);
        Assert.True(f.Dm.check);
    }

    [Fact]
    public void OneInstanceWhileTheEditorIsOpenAndANewOneAfterItReopens()
    {
        using var f = new EditorFixture();
        var first = NotificationManager.Instance!;
        var extra = new View("extra");
        // Adding a second manager destroys the view it was added to, and Instance stays with the
        // first.
        extra.AddComponent(new NotificationManager());
        Assert.True(extra.IsDestroyed);
        Assert.Same(first, NotificationManager.Instance);

        f.Dm.TurnOffEnd(f.Dm.EditorGroup);
        // The editor's view set unloads over some frames, so Instance is checked only once the set
        // is gone.
        Assert.True(f.Host.WaitUntil(() => !f.Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 3));
        Assert.Null(NotificationManager.Instance);
        f.Host.Wait(0.3);
        f.Open();
        Assert.NotNull(NotificationManager.Instance);
        Assert.Same(f.Editor, NotificationManager.Instance!.View);
    }
}
