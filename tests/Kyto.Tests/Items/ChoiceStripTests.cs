/*
 * Exercises the item panels that share one choice strip, colour picker and slider group. Each test
 * builds a PanelFixture, opens a panel by tapping an item, moves the picker or sliders, and reads
 * the result straight from the face's colours, sizes, rotations and offsets. The strip works
 * either as a pair of toggles or, when exclusive, as tabs that switch between the picker page and
 * the slider page. Because the same strip and sliders serve one panel after another, the tests
 * also cancel and check that added buttons, icons and offsets are gone. Starting values are
 * therefore read before the tap that opens the panel.
 */
using System.Numerics;
using Kyto.Items;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using Kyto.Portrait;

namespace Kyto.Tests.Items;

public class ChoiceStripTests
{
    /// <summary>
    /// Gives the colour expected after a pick, at full saturation and brightness, so only the hue
    /// passed to Pick has to match.
    /// </summary>
    static Color Hue(float h) => Kyto.Editor.HSBColor.ToColor(new Kyto.Editor.HSBColor(h, 1f, 1f));

    /// <summary>
    /// Relies on the label being the button's first child; a child placed before it would break the
    /// tests that read captions.
    /// </summary>
    static string Label(Image img) => img.View.GetChild(0).GetComponent<Label>()!.Text;

    [Fact]
    public void APairFollowsThePickerOnlyOnItsSelectedHalves()
    {
        using var f = new PanelFixture();
        var (left, right) = (f.Face.leftE[0], f.Face.rightE[0]);
        f.TapPicture(0, "w_hites");
        var strip = f.Strip;
        Assert.True(strip.View.ActiveSelf);
        Assert.Equal(1f, f.GroupAlpha(f.Bar));
        Assert.Equal(["left", "right"], strip.imgs.Select(Label));
        Assert.True(f.Cpa.View.ActiveSelf);

        // Until a strip button is tapped the picker paints both.
        f.Pick(0.1f);
        Assert.Equal((Hue(0.1f), Hue(0.1f)), (left.Color, right.Color));

        // Both halves start selected, so this tap switches the right one off. The next pick then
        // reaches only the left, and the right keeps hue 0.1.
        strip.imgs[1].View.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(Iris.NotSelected, strip.imgs[1].Color);
        f.Pick(0.3f);
        Assert.Equal((Hue(0.3f), Hue(0.1f)), (left.Color, right.Color));

        // A second change on the same button selects it again, since a plain pair toggles each
        // half separately.
        strip.change(strip.imgs[1]);
        Assert.Equal(Iris.Selected, strip.imgs[1].Color);
        f.Pick(0.6f);
        Assert.Equal((Hue(0.6f), Hue(0.6f)), (left.Color, right.Color));

        f.Cancel();
        Assert.False(strip.View.ActiveSelf);
        Assert.Equal(0f, f.GroupAlpha(f.Bar));
    }

    [Fact]
    public void TabsSwitchPagesAtOnceAndTappingTheActiveTabDoesNothing()
    {
        using var f = new PanelFixture();
        f.TapItem(2, _ => true);
        var strip = f.Strip;
        var (color, transform) = (strip.imgs[0], strip.imgs[1]);
        Assert.True(strip.exclusive);
        Assert.Equal(["color", "transform"], strip.imgs.Select(Label));
        Assert.Equal((Iris.ActiveTab, Iris.InactiveTab), (color.Color, transform.Color));
        Assert.Equal("butt3", color.Sprite?.Name);
        // The pair is the alpha of the picker page and then of the slider page; exactly one of
        // them is 1 whichever tab is active.
        Assert.Equal((1f, 0f), (f.GroupAlpha(f.Cpa.View), f.GroupAlpha(f.Group)));

        // Counts runs of the transform tab's listener. It must stay at 1 after the second tap on
        // that tab, which shows the tap was ignored and not merely repeated with the same result.
        int runs = 0;
        strip.listeners[1] += () => runs++;
        strip.change(color);
        Assert.Equal((1f, 0f), (f.GroupAlpha(f.Cpa.View), f.GroupAlpha(f.Group)));
        strip.change(transform);
        Assert.Equal(1, runs);
        Assert.Equal((0f, 1f), (f.GroupAlpha(f.Cpa.View), f.GroupAlpha(f.Group)));
        Assert.Equal((Iris.InactiveTab, Iris.ActiveTab), (color.Color, transform.Color));
        strip.change(transform);
        Assert.Equal(1, runs);
        strip.change(color);
        Assert.Equal((1f, 0f), (f.GroupAlpha(f.Cpa.View), f.GroupAlpha(f.Group)));

        // Tab mode and its sprite have to be cleared here, or the next panel to use the strip
        // would open with tabs instead of a pair.
        f.Cancel();
        Assert.False(strip.exclusive);
        Assert.NotEqual("butt3", color.Sprite?.Name);
        Assert.False(strip.View.ActiveSelf);
        Assert.False(f.Group.ActiveSelf);
    }

    [Fact]
    public void TheIrisPanelOffersLeftAndRightOnlyOnItsColourTab()
    {
        using var f = new PanelFixture();
        var (left, right) = (f.Face.leftE[1], f.Face.rightE[1]);
        var size = left.View.RectSize;
        f.TapSlot(0, 0);
        var strip = f.Strip;
        Assert.Equal(["color", "transform", "left", "right"], strip.View.Children.Select(c => Label(c.GetComponent<Image>()!)));
        // Checked against both the view's children and imgs, because the buttons are picked by
        // index in imgs while the user sees the child order.
        Assert.Equal(["color", "transform", "left", "right"], strip.imgs.Select(Label));
        var (l, r) = (strip.imgs[2], strip.imgs[3]);
        Assert.True(l.View.ActiveSelf && r.View.ActiveSelf);

        strip.change(strip.imgs[1]);
        Assert.False(l.View.ActiveSelf || r.View.ActiveSelf);
        Assert.False(f.Two.View.ActiveSelf);
        // Steps up from wherever the slider opened instead of assuming zero; one unit adds 25 to
        // the width and height of both irises.
        f.One.Value = f.One.Value + 1f;
        Assert.Equal(size + new Vector2(25, 25), left.View.RectSize);
        Assert.Equal(left.View.RectSize, right.View.RectSize);

        strip.change(strip.imgs[0]);
        Assert.True(l.View.ActiveSelf && r.View.ActiveSelf);
        // Extra buttons select which iris the picker paints.
        if (Iris.Same(l.Color, Iris.Selected)) strip.change(l);
        // Together with the line above, this leaves only the right iris selected whatever the
        // panel opened with.
        if (!Iris.Same(r.Color, Iris.Selected)) strip.change(r);
        f.Pick(0.4f);
        Assert.Equal(Hue(0.4f), right.Color);
        Assert.NotEqual(Hue(0.4f), left.Color);
        // Selecting left does not drop right, although the strip is exclusive: only the two tabs
        // exclude each other, so the next pick paints both.
        strip.change(l);
        f.Pick(0.8f);
        Assert.Equal((Hue(0.8f), Hue(0.8f)), (left.Color, right.Color));

        f.Cancel();
        Assert.Equal(size, left.View.RectSize);
        Assert.Equal(size, right.View.RectSize);
        Assert.True(f.Two.View.ActiveSelf);
        // Children, imgs and listeners must shrink together, as a leftover in one of them would
        // put the button indexes out of step for the next panel.
        Assert.Equal(2, strip.View.ChildCount);
        Assert.Equal(2, strip.imgs.Count);
        Assert.Equal(2, strip.listeners.Count);

        // The reused strip is a plain pair again.
        f.TapPicture(0, "w_hites");
        Assert.Equal(["left", "right"], strip.View.Children.Select(c => Label(c.GetComponent<Image>()!)));
        Assert.False(strip.exclusive);
    }

    [Fact]
    public void CancellingTheEyePanelTurnsTheEyesBackExactlyAndTakesItsSlidersAway()
    {
        using var f = new PanelFixture();
        var (left, right) = (f.Face.skin[2].View, f.Face.skin[3].View);
        // Kept as whole rotations and compared without a tolerance, so a cancel that turned the
        // eyes back by arithmetic and left a rounding error would fail.
        var turned = (left.LocalRotation, right.LocalRotation);
        var size = left.RectSize;
        f.TapItem(1, _ => true);
        // The eye panel adds two sliders to the usual two, at indexes 2 and 3.
        Assert.Equal(4, f.Group.ChildCount);
        var (grow, turn) = (f.Slider(2), f.Slider(3));
        Assert.Equal(AdjustSlider.AddedColor, AdjustSlider.Face(f.Two)!.Color);
        Assert.Equal(AdjustSlider.RotationColor, AdjustSlider.Face(turn)!.Color);
        Assert.Equal("random", AdjustSlider.Icon(turn)!.Sprite?.Name);

        turn.Value = 4f;
        // One slider unit is 5 degrees, so 4 gives 20, and both eyes turn the same way.
        Assert.Equal(20f, AdjustSlider.Z(left), 3);
        Assert.Equal(20f, AdjustSlider.Z(right), 3);
        grow.Value = 1f;
        f.One.Value = 1f;
        f.Two.Value = -1f;
        Assert.Equal((15f, -15f), (f.Face.HorzEye, f.Face.VertEye));

        f.Cancel();
        Assert.Equal(turned, (left.LocalRotation, right.LocalRotation));
        Assert.Equal(size, left.RectSize);
        Assert.Equal((0f, 0f), (f.Face.HorzEye, f.Face.VertEye));
        Assert.Equal(2, f.Group.ChildCount);
        Assert.Equal(AdjustSlider.SliderTwoColor, AdjustSlider.Face(f.Two)!.Color);
    }

    [Fact]
    public void EyeOffsetsPlaceTheWhitesAtOnceWhileTheFaceStandsStill()
    {
        using var f = new PanelFixture(motionOff: true);
        var (l, r) = (f.Face.leftE[0].View, f.Face.rightE[0].View);
        f.TapItem(1, _ => true);
        f.One.Value = 1f;
        float w = Kyto.Platform.Services.ScreenInfo.Width;
        // The expected place is the usual range shifted by the offset: 169.54 to 175.54 becomes
        // 184.54 to 190.54 on the right, while the left range moves 15 the other way, so the eyes
        // part. It is read without stepping a frame, so the slider itself must place them.
        Assert.Equal(KytoUtils.turnRatio(f.Face.towards.X, w, 15 + 169.54f, 15 + 175.54f), r.AnchoredPosition.X, 3);
        Assert.Equal(KytoUtils.turnRatio(f.Face.towards.X, w, -180.1f - 15, -174.1f - 15), l.AnchoredPosition.X, 3);
        f.Two.Value = 1f;
        Assert.Equal(r.AnchoredPosition.Y, l.AnchoredPosition.Y, 3);
        f.Cancel();
        Assert.Equal(KytoUtils.turnRatio(f.Face.towards.X, w, 169.54f, 175.54f), r.AnchoredPosition.X, 3);
    }

    [Fact]
    public void BrowsRiseAndTurnAndCancelPutsThemBack()
    {
        using var f = new PanelFixture(motionOff: true);
        var (left, right) = (f.Face.leftE[2].View, f.Face.rightE[2].View);
        // Taken before the tap, because cancel has to return to the state the panel found.
        var opening = (left.LocalRotation, right.LocalRotation, left.AnchoredPosition.Y);
        f.TapItem(2, _ => true);
        Assert.Equal("random", AdjustSlider.Icon(f.Two)!.Sprite?.Name);
        Assert.Equal(90f, AdjustSlider.Icon(f.One)!.View.LocalEulerAngles.Z, 2);
        f.Two.Value = -2f;
        // Brows turn 10 degrees a unit, twice the eyes' rate, so -2 gives -20.
        Assert.Equal(-20f, AdjustSlider.Z(left), 3);
        Assert.Equal(-20f, AdjustSlider.Z(right), 3);
        f.One.Value = 1f;
        Assert.Equal(15f, f.Face.VertEB);
        Assert.Equal(left.AnchoredPosition.Y, right.AnchoredPosition.Y, 3);
        Assert.NotEqual(opening.Item3, left.AnchoredPosition.Y, 2);

        f.Cancel();
        Assert.Equal(opening, (left.LocalRotation, right.LocalRotation, left.AnchoredPosition.Y));
        Assert.Equal(0f, f.Face.VertEB);
        Assert.Equal(0f, AdjustSlider.Icon(f.One)!.View.LocalEulerAngles.Z, 2);
        Assert.NotEqual("random", AdjustSlider.Icon(f.Two)!.Sprite?.Name);
    }

    [Fact]
    public void LipsGetAHeightSliderAndTheirOffset()
    {
        using var f = new PanelFixture(motionOff: true);
        var lips = f.Face.lips;
        f.TapItem(3, s => s.Picture.Sprite?.Name?.StartsWith("l_", StringComparison.Ordinal) == true);
        // Read after the tap, since the tap may change the lips' sprite and sizes are counted from
        // the new picture.
        var picture = lips.Sprite!.NativeSize;
        Assert.Equal(3, f.Group.ChildCount);
        f.One.Value = 1f;
        f.Slider(2).Value = -1f;
        // Width grows by 24 a unit from the first slider and height by 25 from the added third
        // one, here moved down.
        Assert.Equal(picture + new Vector2(24, -25), lips.View.RectSize);
        f.Two.Value = 1f;
        Assert.Equal(20f, f.Face.VertLip);
        float h = Kyto.Platform.Services.ScreenInfo.Height;
        // The vertical offset moves the lips' parent, not the lips view; an offset of 20 turns the
        // range -360.5 to -340.5 into -340.5 to -320.5.
        Assert.Equal(KytoUtils.turnRatio(f.Face.towards.Y, h, 20 - 360.5f, 20 - 340.5f), lips.View.Parent!.AnchoredPosition.Y, 3);
        f.Cancel();
        Assert.Equal(picture, lips.View.RectSize);
        Assert.Equal(0f, f.Face.VertLip);
        Assert.Equal(2, f.Group.ChildCount);
    }

    [Fact]
    public void HairSizesFollowTheTableAndAPictureWithoutAnEntryGetsOnlyTheColourPage()
    {
        using var f = new PanelFixture();
        var hair = f.Face.hair;
        f.TapPicture(7, "bh1");
        Assert.True(f.Strip.exclusive);
        f.One.Value = 1f;
        f.Two.Value = -1f;
        // For bh1 the base is 1080 by 1229; a unit is worth 72 in width and 348 in height, so +1
        // and -1 give 1152 by 881.
        Assert.Equal(new Vector2(1080 + 72, 1229 - 348), hair.View.RectSize);
        f.Cancel();

        // A hair picture the table does not know.
        var unknown = new Sprite("bhunknown", 900, 1200, Kyto.Platform.Resources.ResourceLibrary.Current.WhiteTexture.Source);
        // Any slot will do: it only carries the tap, with the sprite and item type passed in by
        // hand.
        var item = f.E.Slot(0);
        item.Tap(unknown, itemType.bh_air, f.Dm, item.Mark);
        f.E.Host.Wait(0.4);
        Assert.False(f.Strip.View.ActiveSelf);
        Assert.True(f.Cpa.View.ActiveSelf);
        // The slider page counts as hidden when it is inactive or when it is active but fully
        // transparent.
        Assert.False(f.Group.ActiveSelf && f.GroupAlpha(f.Group) > 0);
    }

    [Fact]
    public void BangsGrowFromTheirPictureSize()
    {
        using var f = new PanelFixture();
        var bangs = f.Face.bangs;
        f.TapPicture(6, "b_3");
        var picture = bangs.Sprite!.NativeSize;
        Assert.Equal(0f, f.One.Value, 3);
        f.One.Value = 0.5f;
        f.Two.Value = 1f;
        // Bangs gain 150 a unit on each axis, so half a unit adds 75 to the width and a whole one
        // adds 150 to the height.
        Assert.Equal(picture + new Vector2(75, 150), bangs.View.RectSize);
        f.Cancel();
    }
}
