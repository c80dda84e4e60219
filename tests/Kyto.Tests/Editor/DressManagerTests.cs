/*
 * Exercises DressManager, which shows category pages in a fading editor panel, through a fixture
 * that opens the editor unless told otherwise. Opening a page sets lastTab and fills a pool of
 * item buttons; the first one also removes the welcome and loads the adjustment view set. Closing
 * unloads the view sets, and a moment later the face takes its gestures back. Because fades and
 * loading run over frames, the tests step or wait on the host before they check such results.
 */
using Kyto.Editor;
using Kyto.Platform.Ui;
using Kyto.Portrait;

namespace Kyto.Tests.Editor;

public class DressManagerTests
{
    [Fact]
    public void OpeningShowsTheWelcomeUntilTheFirstCategoryOrTabPressAndAgainOnTheNextOpening()
    {
        using var f = new EditorFixture();
        var page = f.Dm.EditorPanel.GetChild(1);
        // The welcome accounts for the third child; the count falls to 2 when the first page
        // removes it.
        Assert.Equal(3, page.ChildCount);
        Assert.Equal(DressManager.NoPage, f.Dm.lastTab);
        Assert.Equal(1f, f.Dm.EditorGroup.Alpha, 3);
        Assert.True(f.Dm.EditorGroup.Interactable);

        f.OpenPage(4);
        Assert.Equal(2, page.ChildCount);
        f.OpenPage(5);
        Assert.Equal(2, page.ChildCount);

        f.Dm.TurnOffEnd(f.Dm.EditorGroup);
        Assert.True(f.Host.WaitUntil(() => !f.Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 2));
        // The face gets its gestures back a little after the unload, so the reopening waits for
        // that.
        f.Host.Wait(0.3);
        f.Open();
        Assert.Equal(3, f.Dm.EditorPanel.GetChild(1).ChildCount);
    }

    [Fact]
    public void PressingThePageShownChangesNothingButARefreshRebuildsItInPlace()
    {
        using var f = new EditorFixture();
        f.OpenPage(7);
        int cleanups = 0;
        f.Dm.Switch += () => cleanups++;
        // The scroll offset is a probe: 120 must survive a press on the same page and a refresh,
        // and return to 0 on a change of page.
        f.Dm.actualContent.AnchoredPosition = new(0, 120);

        f.Dm.CategoryBar.GetChild(7).GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(0, cleanups);
        Assert.Equal(120, f.Dm.actualContent.AnchoredPosition.Y);

        f.Dm.RefreshClothes();
        Assert.Equal(1, cleanups);
        Assert.Equal(120, f.Dm.actualContent.AnchoredPosition.Y);
        Assert.Equal(7, f.Dm.lastTab);

        f.OpenPage(6);
        Assert.Equal(0, f.Dm.actualContent.AnchoredPosition.Y);
    }

    [Fact]
    public void RefreshBeforeAnyPageDoesNothing()
    {
        using var f = new EditorFixture();
        int cleanups = 0;
        f.Dm.Switch += () => cleanups++;
        // With lastTab still at NoPage there is no page to rebuild, so Switch must stay silent.
        f.Dm.RefreshClothes();
        Assert.Equal(0, cleanups);
        Assert.Equal(DressManager.NoPage, f.Dm.lastTab);
    }

    [Fact]
    public void TheAdjustmentViewSetIsLoadedAtTheFirstPageSwitchOnly()
    {
        using var f = new EditorFixture();
        f.Host.Wait(0.5);
        Assert.False(f.Host.Engine.ViewSets.IsLoaded(DressManager.MasterViewSet));
        Assert.Null(f.Dm.cpa);

        f.OpenPage(2);
        var master = f.Host.Engine.ViewSets.Get(DressManager.MasterViewSet);
        Assert.NotNull(master);
        // Found by position: under the first child, the x button is 0, the button that closes the
        // editor is 1 and the picker is 2. Reordering the view breaks these checks.
        Assert.Same(master!.GetChild(0).GetChild(0).GetComponent<Button>(), f.Dm.x);
        Assert.Same(master.GetChild(0).GetChild(2).GetComponent<ColorPicker>(), f.Dm.cpa);

        f.OpenPage(3);
        f.OpenPage(8);
        f.Host.Wait(0.2);
        Assert.Same(master, f.Host.Engine.ViewSets.Get(DressManager.MasterViewSet));
        Assert.False(f.Host.Engine.ViewSets.IsLoading(DressManager.MasterViewSet));
    }

    [Fact]
    public void ThePoolGrowsForALongPageHidesTheRestForAShortOneAndReusesItsButtons()
    {
        using var f = new EditorFixture();
        // The pool starts at one button, grows to what a page needs and is not cut back for a
        // shorter one.
        Assert.Single(f.Dm.items);
        f.OpenPage(8);
        int grown = f.Dm.items.Count;
        Assert.Equal(32, grown);
        var buttons = f.Dm.items.Select(i => i.View).ToList();

        f.OpenPage(4);
        int noses = f.Host.Engine.ViewSets.Get("face")!.GetComponent<ResourcesManager>()!.nose.Length;
        Assert.Equal(grown, f.Dm.items.Count);
        // With 10 noses, buttons 0 to 9 would show and 10 to 31 stay hidden in the pool.
        Assert.All(f.Dm.items.Skip(noses), i => Assert.False(i.View.ActiveSelf));
        Assert.All(f.Dm.items.Take(noses), i => Assert.True(i.View.ActiveSelf));

        f.OpenPage(8);
        Assert.Equal(buttons, f.Dm.items.Select(i => i.View).ToList());
        Assert.All(f.Dm.items, i => Assert.Same(f.Dm.actualContent, i.View.Parent));
    }

    [Fact]
    public void ATapOnThePortraitClosesTheSettledEditorButNotATapOnTheEditorOrDuringTheFade()
    {
        // Starts closed, so the double tap opens the editor and the test can catch it mid-fade.
        using var f = new EditorFixture(open: false);
        f.Host.DoubleTap(270, 300);
        f.Host.WaitUntil(() => f.Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 2);
        f.Host.Step();
        // Still fading in: a tap on the portrait is not a close.
        f.Host.Tap(270, 200);
        f.Host.Step();
        Assert.True(f.Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet));
        var dm = f.Host.Engine.ViewSets.Get(DressManager.EditorViewSet)!.GetComponent<DressManager>()!;
        // Here check turns true when the fade-in has ended; from then on a tap on the portrait
        // closes the editor.
        Assert.True(f.Host.WaitUntil(() => dm.check, 2));

        // On the editor panel (its background catches the touch): stays open.
        f.Host.Tap(300, 940);
        f.Host.Wait(0.6);
        Assert.True(f.Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet));

        f.Host.Tap(270, 150);
        Assert.False(dm.check);
        Assert.True(f.Host.WaitUntil(() => !f.Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 1));
        // The face takes its gestures back a little later.
        Assert.Null(f.Face.updateDelegate);
        f.Host.Wait(0.15);
        Assert.NotNull(f.Face.updateDelegate);
        // Exactly one handler: closing must leave the double tap working without adding a second
        // subscription.
        Assert.Single(f.Face.OnDoubleTap);
    }

    [Fact]
    public void DoneClosesTheEditorAndUnloadsBothViewSets()
    {
        using var f = new EditorFixture();
        f.OpenPage(0);
        // A page has to be open first, since this button lives in the view set that the first page
        // switch loads.
        f.Host.Engine.ViewSets.Get(DressManager.MasterViewSet)!.GetChild(0).GetChild(1).GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(f.Host.WaitUntil(() => !f.Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 1));
        Assert.False(f.Host.Engine.ViewSets.IsLoaded(DressManager.MasterViewSet));
    }

    [Fact]
    public void EquippedChecksNeedThePictureOnItsLayerAndAParticleNeedsItsEmitter()
    {
        using var f = new EditorFixture();
        var hair = f.Face.hair.Sprite!;
        Assert.True(f.Dm.isEquipped(hair));
        Assert.True(f.Dm.isEquipped(hair.Name));
        Assert.False(f.Dm.isEquipped("bhnothing"));

        f.Face.hair.Sprite = null;
        Assert.False(f.Dm.isEquipped(hair.Name));

        var p0 = new Kyto.Platform.Rendering.Sprite("P0", 10, 10, Kyto.Platform.Resources.ResourceLibrary.Current.WhiteTexture.Source);
        // A key with a null value already counts for isEquippedEffects. For isEquippedParticle a
        // view named P0 must also sit under the one tagged Finish.
        f.Face.xtraStuff["P0"] = null;
        Assert.True(f.Dm.isEquippedEffects("P0"));
        Assert.False(f.Dm.isEquippedParticle(p0));
        new View("P0").SetParent(f.Face.View.FindWithTag("Finish"));
        Assert.True(f.Dm.isEquippedParticle(p0));
    }

    [Fact]
    public void TheFadesWriteAlphaAndSettleInputAsTheyEnd()
    {
        using var f = new EditorFixture();
        var group = f.Dm.EditorGroup;
        f.Dm.TurnOff(group, false);
        // Input goes off as the fade starts, not when it ends, so a panel on its way out takes no
        // taps.
        Assert.False(group.Interactable);
        Assert.False(group.BlocksInput);
        f.Host.Wait(0.35);
        Assert.Equal(0f, group.Alpha, 3);

        f.Dm.TurnOn(group, true);
        f.Host.Wait(0.1);
        // At 0.1 s the fade is still part way; by 0.1 + 0.2 = 0.3 s it must be finished, with
        // check true and input back on.
        Assert.False(f.Dm.check);
        Assert.InRange(group.Alpha, 0.1f, 0.99f);
        f.Host.Wait(0.2);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.True(group.Interactable);
        Assert.True(f.Dm.check);
    }
}
