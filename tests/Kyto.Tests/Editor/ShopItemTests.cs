/*
 * Checks how shop buttons dress themselves, what a tap on them does and which adjustment panel an
 * item opens. Most tests open a page of a live EditorFixture and work on its numbered slots, while
 * the panel choice and the special effect list are checked as plain functions of their inputs. A
 * tap runs from the slot's button to the face layer and then to the picker, with the editor and
 * picker panels fading across. Slots keep their index from page to page, so looks left by one page
 * must be cleared by the next.
 */
using Kyto.Editor;
using Kyto.Items;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using static Kyto.Items.ShopItem;

namespace Kyto.Tests.Editor;

public class ShopItemTests
{
    private static Sprite Named(string name) => new(name, 64, 64, ResourceLibrary.Current.WhiteTexture.Source);

    [Fact]
    public void AButtonTakesItsLayersColourOnlyWhenEquipped()
    {
        using var f = new EditorFixture();
        f.OpenPage(7);
        // A colour that is clearly not white, so a tinted button can be told from an untinted one.
        f.Face.hair.Color = new Color(0.3f, 0.1f, 0.5f, 1);
        var item = f.Slot(0);
        item.SetItem(f.Face.hair.Sprite, itemType.bh_air, f.Dm, true);
        Assert.Equal(f.Face.hair.Color, item.Picture.Color);
        Assert.True(item.isEquipped());
        item.SetItem(f.Face.hair.Sprite, itemType.bh_air, f.Dm, false);
        Assert.Equal(Color.White, item.Picture.Color);
        Assert.False(item.isEquipped());
        // SetItem ran twice on this slot after the page had set it up, yet one listener remains.
        // It has to replace the handler, or a single tap would run several times.
        Assert.Equal(1, item.Button.OnClick.Count);
    }

    [Fact]
    public void KindLooksLastUntilThePageChanges()
    {
        using var f = new EditorFixture();
        f.OpenPage(12);
        Assert.Equal(ImageType.Sliced, f.Slot(15).Picture.Type);
        Assert.Equal(ImageType.Tiled, f.Slot(11).Picture.Type);
        Assert.NotNull(f.Slot(9).Picture.View.GetComponent<FourGradient>());
        Assert.Equal("Water", f.Slot(13).Picture.Sprite?.Name);
        // The same slot indexes are read again on another page: image type must fall back to
        // Simple and the added gradient component must be gone.
        f.OpenPage(4);
        Assert.Equal(ImageType.Simple, f.Slot(15).Picture.Type);
        Assert.Equal(ImageType.Simple, f.Slot(11).Picture.Type);
        Assert.Null(f.Slot(9).Picture.View.GetComponent<FourGradient>());
    }

    [Fact]
    public void SpecialEffectsAreTheScreenEffectKindsAndNotTheBackground()
    {
        // Enum.GetValues returns members ordered by value, so this comparison also fixes their
        // relative order. A new kind accepted by isSpecialFX has to be added to the list.
        var fx = Enum.GetValues<itemType>().Where(isSpecialFX).ToArray();
        Assert.Equal([itemType.wdEluxeScript, itemType.wfFallScript, itemType.FRGradient, itemType.BNry, itemType.BMlm, itemType.RPamp, itemType.CXolor], fx);
    }

    /// <summary>
    /// The columns are the item kind, the picture name, whether the undo record has a layer, and
    /// the panel expected from those three.
    /// </summary>
    public static IEnumerable<object[]> Rows()
    {
        yield return new object[] { itemType.GXlitch, "GXlitch", false, Panel.SlidersOnly };
        yield return new object[] { itemType.n_se, "n_se1", true, Panel.SlidersOnly };
        yield return new object[] { itemType.w_hites, "w_hites", true, Panel.SeparateLeftRight };
        // Same kind and picture as the row above but without a layer, which turns the left and
        // right panel into none.
        yield return new object[] { itemType.w_hites, "w_hites", false, Panel.None };
        yield return new object[] { itemType.cyborg, "cyborg", true, Panel.SeparateTopBottom };
        // For HANDS the picture name decides: the paw gets the hand panel, the heart in the next
        // row the plain one.
        yield return new object[] { itemType.HANDS, "HApaw", true, Panel.SeparateMiscHand };
        yield return new object[] { itemType.HANDS, "HAheart", true, Panel.Plain };
        yield return new object[] { itemType.t_clothes, "t_tee", true, Panel.Patterned };
        yield return new object[] { itemType.bg, "bgpdots", true, Panel.Background };
        yield return new object[] { itemType.bh_air, "bhlong", true, Panel.Exclusive };
        yield return new object[] { itemType.glasses, "glround", true, Panel.Plain };
        yield return new object[] { itemType.P4, "P4", false, Panel.Particle };
        yield return new object[] { itemType.RPamp, "RP", false, Panel.SpecialFX };
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheKindAndTheLayerChooseThePanel(itemType kind, string picture, bool hasLayer, Panel expected)
    {
        var fs = new UndoInfo { set = hasLayer ? new View("layer").AddComponent(new Image()) : null };
        Assert.Equal(expected, PanelFor(kind, Named(picture), fs));
    }

    [Fact]
    public void TappingAnItemPutsItOnAndSwapsTheEditorForTheAdjustmentPanel()
    {
        using var f = new EditorFixture();
        f.OpenPage(7);
        // The sprite is read before the tap, so the check does not depend on what the slot shows
        // afterwards.
        var target = f.Slot(2).Picture.Sprite!;
        f.Slot(2).Button.OnClick.Invoke();
        Assert.Same(target, f.Face.hair.Sprite);
        // The panels cross-fade over time, so the alphas are read only after 0.4 seconds.
        f.Host.Wait(0.4);
        Assert.Equal(0f, f.Dm.EditorGroup.Alpha, 3);
        Assert.Equal(1f, f.Dm.PickerGroup!.Alpha, 3);
        Assert.True(f.Dm.cpa!.View.ActiveSelf);
        Assert.Equal(f.Face.hair.Color, f.Dm.cpa.Color);
    }

    [Fact]
    public void ADifferentPlainBackgroundTurnsTheCameraBlackBeforeThePickerTakesItsColour()
    {
        using var f = new EditorFixture();
        f.OpenPage(10);
        var camera = f.Host.Engine.Camera;
        camera.BackgroundColor = new Color(0.5f, 0.6f, 0.7f, 1);
        var rm = ResourcesManager.Instance()!;
        // Finds the first background whose third character is not 'p' and that is not already on.
        // "bgpdots" would be skipped; the length test protects the index into the name.
        int plain = Array.FindIndex(rm.bg, s => s.Name.Length > 2 && s.Name[2] != 'p' && s.Name != f.Face.xtraStuff["bg"]!.Sprite?.Name);
        // The backgrounds start at the third slot of this page, so array index 0 sits in slot 2.
        f.Slot(2 + plain).Button.OnClick.Invoke();
        Assert.Equal(Color.Black, camera.BackgroundColor);
        Assert.Equal(Color.Black, f.Dm.cpa!.Color);
    }

    [Fact]
    public void ADelayedTapWaitsOnTheFaceView()
    {
        using var f = new EditorFixture();
        f.OpenPage(7);
        var item = f.Slot(3);
        var picture = item.Picture.Sprite!;
        // Removes the immediate handler set up by the page; otherwise the picture would change at
        // once and hide the delay.
        item.Button.OnClick.RemoveAllListeners();
        item.SetUpButton(item.Button, picture, itemType.bh_air, f.Dm, 0.5f);
        item.Button.OnClick.Invoke();
        Assert.NotSame(picture, f.Face.hair.Sprite);
        // Waiting 0.6 seconds passes the 0.5 second delay given to SetUpButton.
        f.Host.Wait(0.6);
        Assert.Same(picture, f.Face.hair.Sprite);
    }

    [Fact]
    public void PanelHelpersShowAndHideThroughPanelGroups()
    {
        using var f = new EditorFixture();
        f.OpenPage(1);
        var cpa = f.Dm.cpa!;
        // The two sliders come from the fourth child of the adjustment panel. After the call the
        // picker is inactive and the group holding the sliders is fully visible.
        var (one, two) = getSliders(cpa);
        Assert.False(cpa.View.ActiveSelf);
        Assert.Same(f.Dm.Adjustment!.GetChild(3).GetChild(0), one.View);
        Assert.Same(f.Dm.Adjustment.GetChild(3).GetChild(1), two.View);
        Assert.Equal(1f, f.Dm.Adjustment.GetChild(3).GetComponent<PanelGroup>()!.Alpha);

        var opacity = getOpacitySlider(cpa.View);
        Assert.True(opacity.View.ActiveSelf);
        Assert.Equal(0, opacity.OnValueChanged.Count);
        var bar = f.Dm.Adjustment.GetChild(4).GetComponent<PanelGroup>()!;
        Assert.Equal(0f, bar.Alpha);
        // TurnCanvas is given the slider's view but acts on the PanelGroup of the bar, and it has
        // to switch alpha, interaction and input blocking together.
        TurnCanvas(opacity.View, true);
        Assert.Equal((1f, true, true), (bar.Alpha, bar.Interactable, bar.BlocksInput));
    }
}
