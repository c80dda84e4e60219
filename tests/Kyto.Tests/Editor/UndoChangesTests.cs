/*
 * Checks that an edit made with the picker can be undone or turned into a removal, for skin, hair,
 * placed items and the background. The usual path is that faceSet changes the face and returns an
 * UndoInfo, colorPick arms the cancel and remove buttons with that record, the sliders change the
 * colour, and a button press ends the edit. The record has to be taken by faceSet before
 * colorPick, because it holds what cancel goes back to. One test skips the editor and checks the
 * skin colour arithmetic on a PortraitFixture.
 */
using System.Numerics;
using Kyto.Editor;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Tests.Portrait;

namespace Kyto.Tests.Editor;

/// <summary>Editing an item with the picker, then cancel or remove, on the real editor.</summary>
public class UndoChangesTests
{
    static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    /// <summary>
    /// Opens a page before handing the fixture over, so the picker is there for the test. The
    /// caller owns the result and disposes it with using.
    /// </summary>
    static EditorFixture Ready()
    {
        var f = new EditorFixture();
        f.OpenPage(0);
        return f;
    }

    /// <summary>
    /// Sets the sliders one after another, so listeners see intermediate colours; only the state
    /// after the brightness change is the requested one.
    /// </summary>
    static void Pick(EditorFixture f, float h, float s, float b)
    {
        f.Dm.cpa!.HueSlider!.Value = h;
        f.Dm.cpa.SaturationSlider!.Value = s;
        f.Dm.cpa.BrightnessSlider!.Value = b;
    }

    /// <summary>
    /// Half a second lets the panels fade back before anything is checked.
    /// </summary>
    static void Cancel(EditorFixture f)
    {
        f.Dm.x!.OnClick.Invoke();
        f.Host.Wait(0.5);
    }

    [Fact]
    public void CancellingTheHeadRestoresTheSkinAndRecomputesTheLips()
    {
        using var f = Ready();
        var face = f.Face;
        var head0 = face.skin[1].Color;
        var lips0 = face.lips.Color;
        // With a null picture the call swaps nothing and serves to get the undo record for the
        // skin.
        var ui = face.faceSet(null, itemType.skin);
        // The picker starts from the current skin colour before colorPick connects it, so opening
        // the edit does not itself bring in another colour.
        f.Dm.cpa!.Color = head0;
        f.Dm.cpa.Reset();
        f.Dm.colorPick(ui, itemType.skin, null);
        Pick(f, 0.6f, 0.8f, 0.4f);
        Assert.NotEqual(head0, face.skin[1].Color);
        // While picking, the skin is softened: saturation at 70 %, brightness lifted a tenth.
        var picked = HSBColor.ToColor(new HSBColor(0.6f, 0.8f * 0.7f, 0.4f + 0.6f * 0.1f));
        AssertColor(picked, face.skin[4].Color);

        Cancel(f);
        AssertColor(head0, face.skin[1].Color);
        AssertColor(head0, face.skin[4].Color);
        // The lips are not put back to their old colour but blended from it toward a tone of the
        // restored skin. Darker skin pulls harder: an average of 0.5 gives a weight of 0.3 toward
        // (0.6, 0.5, 0.5), an average of 1 gives none.
        float avg = (head0.R + head0.G + head0.B) / 3f;
        var t = Math.Clamp((1 - avg) * 0.6f, 0, 1);
        var target = new Color(avg + 0.1f, avg, avg, 1);
        AssertColor(new Color(lips0.R + (target.R - lips0.R) * t, lips0.G + (target.G - lips0.G) * t, lips0.B + (target.B - lips0.B) * t, lips0.A + (1 - lips0.A) * t), face.lips.Color);
        Assert.True(f.Host.WaitUntil(() => f.Dm.check, 2), "the editor panel came back settled");
    }

    [Fact]
    public void ChangeSkinDerivesTheRelatedLayers()
    {
        using var p = new PortraitFixture();
        var change = new Color(0.8f, 0.6f, 0.5f, 1);
        var lips = new Color(0.9f, 0.3f, 0.4f, 1);
        var blush0 = p.Face.skin[6].Color;
        DressManager.changeSkin(change, lips, false);
        // k0 = 0.15 - (0.7 / 5.5 clamped to 0.15), k = clamp(2 - 1.6, 1, 5) = 1
        float k0 = 0.15f - 0.7f / 5.5f;
        AssertColor(new Color(k0 + 0.8f, k0 + 0.6f, k0 + 0.5f, 1), p.Face.skin[0].Color);
        foreach (var i in new[] { 1, 4, 8, 9, 10 }) AssertColor(change, p.Face.skin[i].Color);
        // With the last argument false the blush layer must stay as it was; the call with true
        // below changes it.
        Assert.Equal(blush0, p.Face.skin[6].Color);

        DressManager.changeSkin(change, lips, true);
        // These layers get the offset twice in red and once in green and blue, so red is about
        // 0.845.
        AssertColor(new Color(k0 + k0 + 0.8f, k0 + 0.6f, k0 + 0.5f, 1), p.Face.skin[2].Color);
        AssertColor(p.Face.skin[2].Color, p.Face.skin[3].Color);
        // The blush goes 80 % of the way from white to the skin colour with red raised by 0.1,
        // giving (0.92, 0.68, 0.6).
        AssertColor(new Color(1 + (0.9f - 1) * 0.8f, 1 + (0.6f - 1) * 0.8f, 1 + (0.5f - 1) * 0.8f, 1), p.Face.skin[6].Color);
        // The average is about 0.633 and the weight 0.22, so the lips move from (0.9, 0.3, 0.4) to
        // about (0.863, 0.373, 0.451).
        float avg = (0.8f + 0.6f + 0.5f) / 3f, t = (1 - avg) * 0.6f;
        AssertColor(new Color(0.9f + (avg + 0.1f - 0.9f) * t, 0.3f + (avg - 0.3f) * t, 0.4f + (avg - 0.4f) * t, 1), p.Face.lips.Color);
    }

    [Fact]
    public void CancellingANewlyPutOnItemTakesItOffAgain()
    {
        using var f = Ready();
        // No glasses were on, so this creates a layer, and undoing it means destroying that layer.
        var glasses = f.Face.faceSet(PortraitFixture.Picture("glasses_test"), itemType.glasses);
        var layer = glasses.set!;
        f.Dm.colorPick(glasses, itemType.glasses, null);
        Pick(f, 0.1f, 1, 1);
        AssertColor(new Color(1, 0.6f, 0, 1), layer.Color);
        Cancel(f);
        Assert.False(f.Face.xtraStuff.ContainsKey("gl"));
        Assert.True(layer.View.IsDestroyed);
        // The cancel button must be disarmed after use, or the next press would undo this edit a
        // second time.
        Assert.Equal(0, f.Dm.x!.OnClick.Count);
    }

    [Fact]
    public void CancellingAHairSwapRestoresPictureColourAndSize()
    {
        using var f = Ready();
        var hair = f.Face.hair;
        var before = hair.Sprite;
        var color0 = hair.Color;
        var size0 = hair.View.RectSize;
        var res = f.Face.View.GetComponent<ResourcesManager>()!;
        // The picture lists are loaded first so that res.hair can be searched for a different
        // style.
        res.LoadAll();
        var other = res.hair.First(s => s != before);
        var ui = f.Face.faceSet(other, itemType.bh_air);
        Assert.Same(other, hair.Sprite);
        f.Dm.colorPick(ui, itemType.bh_air, null);
        Pick(f, 0.9f, 0.9f, 0.9f);
        // The size is changed by hand during the edit, so the checks below show that cancel
        // restores it along with picture and colour.
        hair.View.SetSize(new Vector2(1400, 2000));
        Cancel(f);
        Assert.Same(before, hair.Sprite);
        Assert.Equal(color0, hair.Color);
        Assert.Equal(size0.X, hair.View.RectSize.X, 2);
        Assert.Equal(size0.Y, hair.View.RectSize.Y, 2);
    }

    [Fact]
    public void CancellingASwapOfAPlacedItemPutsTheOldPictureBackInItsPlace()
    {
        using var f = Ready();
        var first = f.Face.faceSet(PortraitFixture.Picture("choker"), itemType.chneckwear);
        var layer = first.set!;
        var firstPlace = layer.View.AnchoredPosition;
        var swap = f.Face.faceSet(PortraitFixture.Picture("chokerbow"), itemType.chneckwear);
        // A swap within one kind reuses the layer, so cancel has to restore the picture and the
        // position on the same view.
        Assert.Same(layer, swap.set);
        Assert.NotEqual(firstPlace, layer.View.AnchoredPosition);
        f.Dm.colorPick(swap, itemType.chneckwear, null);
        Pick(f, 0.5f, 1, 1);
        Cancel(f);
        Assert.Equal("choker", layer.Sprite!.Name);
        Assert.Equal(firstPlace, layer.View.AnchoredPosition);
        Assert.Equal(Color.White, layer.Color);
    }

    [Fact]
    public void BackgroundPickingSetsTheCameraColourAndCancelRestoresIt()
    {
        using var f = Ready();
        var camera = FaceManager.PortraitCamera!;
        var bg0 = camera.BackgroundColor;
        var ui = f.Face.faceSet(f.Face.xtraStuff["bg"]!.Sprite, itemType.bg);
        var image = ui.set!;
        var color0 = image.Color;
        f.Dm.colorPick(ui, itemType.bg, null);
        Pick(f, 0.3f, 1, 0.6f);
        Assert.Equal(f.Dm.cpa!.Color, camera.BackgroundColor);
        // The picture fades as the background colour gets brighter: its alpha is 1 minus the
        // brightness, here 0.4.
        Assert.Equal(1 - 0.6f, image.Color.A, 4);
        Cancel(f);
        Assert.Equal(bg0, camera.BackgroundColor);
        Assert.Equal(color0, image.Color);
    }

    [Fact]
    public void AlwaysPresentKindsNeverOfferRemoval()
    {
        using var f = Ready();
        // Stands in for a button's equipped mark and is passed for each kind, showing that removal
        // is held back by the kind even when a mark is supplied.
        var mark = new View("equipped");
        var bar = f.Dm.OptionBar!.GetComponent<PanelGroup>()!;
        foreach (var it in new[] { itemType.bh_air, itemType.b_ngs, itemType.iris, itemType.t_clothes, itemType.l_p, itemType.ear })
        {
            var ui = f.Face.faceSet(f.Face.View.GetComponent<ResourcesManager>()!.getSprite(it, ""), it);
            f.Dm.colorPick(ui, it, mark);
            Assert.Equal(0f, bar.Alpha);
            Assert.False(bar.Interactable);
            Assert.Equal(0, f.Dm.RemoveButton!.OnClick.Count);
            // Ends the edit before the next kind, so no undo from one round is still armed in the
            // following one.
            Cancel(f);
        }
    }

    [Fact]
    public void RemoveTakesTheItemOffAndACancelledEditLeavesNoRemovalBehind()
    {
        using var f = Ready();
        // The pressed button's equipped mark.
        var mark = new View("equipped");
        var bar = f.Dm.OptionBar!.GetComponent<PanelGroup>()!;
        var remove = f.Dm.RemoveButton!;

        // Edit equipped glasses, then cancel: the glasses stay and removal is disarmed.
        f.Face.faceSet(PortraitFixture.Picture("glasses_a"), itemType.glasses);
        mark.SetActive(true);
        // The glasses are already on, so this second faceSet returns a record of an edit, not of a
        // new item. Cancelling it must therefore leave them in place.
        f.Dm.colorPick(f.Face.faceSet(PortraitFixture.Picture("glasses_a"), itemType.glasses), itemType.glasses, mark);
        Assert.Equal(1f, bar.Alpha);
        Assert.True(remove.View.ActiveSelf);
        Cancel(f);
        Assert.Equal(0f, bar.Alpha);

        // Edit an equipped halo and remove it: only the halo goes.
        f.Face.faceSet(PortraitFixture.Picture("Halo_a"), itemType.Halo);
        mark.SetActive(true);
        f.Dm.colorPick(f.Face.faceSet(PortraitFixture.Picture("Halo_a"), itemType.Halo), itemType.Halo, mark);
        Assert.True(f.Face.xtraStuff.ContainsKey("Ha"));
        // Exactly one handler: had the cancelled glasses edit left its own behind, there would be
        // two and the glasses would go as well.
        Assert.Equal(1, remove.OnClick.Count);
        remove.OnClick.Invoke();
        Assert.False(f.Face.xtraStuff.ContainsKey("Ha"));
        f.Host.Wait(0.5);
        Assert.True(f.Face.xtraStuff.ContainsKey("gl"));
        // Removing the item also clears the pressed button's mark and hides the remove button, and
        // the cancel button loses its handler.
        Assert.False(mark.ActiveSelf);
        Assert.False(remove.View.ActiveSelf);
        Assert.Equal(0f, bar.Alpha);
        Assert.Equal(0, f.Dm.x!.OnClick.Count);
        Assert.True(f.Host.WaitUntil(() => f.Dm.check && f.Dm.EditorGroup.Interactable, 2));
    }

    [Fact]
    public void UndoOfSeveralEditsRunsEachInOrder()
    {
        using var f = Ready();
        var a = f.Face.faceSet(PortraitFixture.Picture("glasses_b"), itemType.glasses);
        var b = f.Face.faceSet(PortraitFixture.Picture("Halo_b"), itemType.Halo);
        // The list overload arms one cancel for both records, so a single press has to take off
        // the glasses and the halo.
        f.Dm.colorPick(new List<UndoInfo> { a, b });
        f.Host.Wait(0.4);
        Assert.Equal(1f, f.Dm.PickerGroup!.Alpha, 2);
        Cancel(f);
        Assert.False(f.Face.xtraStuff.ContainsKey("gl"));
        Assert.False(f.Face.xtraStuff.ContainsKey("Ha"));
        Assert.Equal(0f, f.Dm.PickerGroup.Alpha, 2);
        Assert.Equal(1f, f.Dm.EditorGroup.Alpha, 2);
    }

    [Fact]
    public void AnEmptyRecordUndoesNothing()
    {
        using var f = Ready();
        var hair = f.Face.hair.Sprite;
        // A record with nothing set has to be accepted without an exception and leave the hair
        // picture as it was.
        f.Dm.UndoChanges(new UndoInfo());
        Assert.Same(hair, f.Face.hair.Sprite);
    }
}
