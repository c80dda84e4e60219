/*
 * Checks the panels that adjust a face part with sliders: where the handles start, what a given
 * handle value does to size, position, rotation or effect, and what cancel puts back. Tests open a
 * panel by tapping an item through PanelFixture, set slider values directly, and read the result
 * from the face's images or the camera's glitch effect. The panel's sliders are shared between
 * items, so several tests also check that icons, hidden sliders and added sliders return to normal
 * once a panel closes.
 */
using System.Numerics;
using Kyto.Items;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using Kyto.Portrait;

namespace Kyto.Tests.Items;

public class SliderPanelTests
{
    // What a sliders-only panel may touch, read from the face.
    static string State(FaceManager face)
    {
        // The lips are added to a new list, so the face's own skin collection stays as it was.
        // Joining the values into one string lets a single comparison cover all parts and show
        // which one differs.
        var views = new List<Image>(face.skin) { face.lips };
        return string.Join(";", views.Select(i => $"{i.View.Name}:{i.View.RectSize}:{i.View.AnchoredPosition}:{i.View.LocalRotation}:{i.Color}"))
            + $";{face.VertNose}";
    }

    /// <summary>
    /// Pairs each kind with the page its item is on; Tap turns the kind into a slot or a picture
    /// name. A new kind needs an entry in both.
    /// </summary>
    public static IEnumerable<object[]> Kinds() => new[]
    {
        new object[] { "eyelid", 0 }, new object[] { "ear", 5 }, new object[] { "nose", 4 },
        new object[] { "chin", 5 }, new object[] { "head", 5 }, new object[] { "body", 5 },
    };

    static ShopItem Tap(PanelFixture f, string what, int page) => what switch
    {
        "eyelid" => f.TapPicture(page, "eyelid"),
        "ear" => f.TapSlot(page, 4),
        "nose" => f.TapSlot(page, 0),
        "chin" => f.TapSlot(page, 3),
        "head" => f.TapSlot(page, 2),
        _ => f.TapSlot(page, 1),
    };

    /// <summary>
    /// Opening a panel sets its handles, and that alone must not nudge the face. Cancel must also
    /// leave two sliders with the first one showing, because the mole adds a slider and the chin
    /// hides one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void CancellingAnUntouchedPanelLeavesTheFaceExactlyAsItWas(string what, int page)
    {
        using var f = new PanelFixture();
        f.E.Host.Wait(0.2);
        var before = State(f.Face);
        Tap(f, what, page);
        Assert.Equal(1f, f.GroupAlpha(f.Group));
        Assert.False(f.Cpa.View.ActiveSelf);
        f.Cancel();
        Assert.Equal(before, State(f.Face));
        Assert.Equal(0f, f.GroupAlpha(f.Group));
        Assert.Equal(2, f.Group.ChildCount);
        Assert.True(f.One.View.ActiveSelf);
    }

    [Fact]
    public void HandlesStartAtTheBodysSizeAndASmallDragMakesASmallChange()
    {
        using var f = new PanelFixture();
        var body = f.Face.skin[4];
        var item = f.TapSlot(5, 1);
        Assert.Equal((0f, 0f), (f.One.Value, f.Two.Value));
        f.Cancel();
        // A body sized earlier (a loaded portrait): the handles show its size.
        body.View.SetSize(new Vector2(1300, 893));
        // Calls the handler directly so that the handles are worked out again from the new size.
        // The image in UndoInfo is the one cancel will restore.
        item.handleSlidersOnly(f.Cpa, f.X, new UndoInfo { set = body }, itemType.BY_ODY);
        Assert.Equal(2f, f.One.Value, 4);
        Assert.Equal(2f, f.Two.Value, 4);
        f.One.Value = 1.9f;
        // Moving slider one by 0.1 takes 3 off the width, or 30 a unit, and the height stays put.
        // Slider two then goes from 2 to 1 and takes 35 off the height, 893 to 858.
        Assert.Equal(1297f, body.View.RectSize.X, 2);
        Assert.Equal(893f, body.View.RectSize.Y, 2);
        f.Two.Value = 1f;
        Assert.Equal(858f, body.View.RectSize.Y, 2);
        f.Cancel();
        Assert.Equal(new Vector2(1300, 893), body.View.RectSize);
    }

    /// <summary>
    /// One slider unit is 10 degrees. A stored angle of 350 counts as -10, so the handle starts at
    /// -1 and not at 35, and 2 gives 20 degrees on both lids.
    /// </summary>
    [Fact]
    public void EyelidsTurnAndRiseTogetherAndARotationPast180StartsBelowZero()
    {
        using var f = new PanelFixture();
        var (left, right) = (f.Face.skin[5].View, f.Face.skin[7].View);
        left.LocalEulerAngles = new Vector3(0, 0, 350);
        var opening = left.LocalRotation;
        f.TapPicture(0, "eyelid");
        Assert.Equal(-1f, f.One.Value, 3);
        Assert.Equal("random", AdjustSlider.Icon(f.One)!.Sprite?.Name);
        Assert.Equal(new Vector2(64, 64), AdjustSlider.Icon(f.One)!.View.RectSize);

        f.One.Value = 2f;
        Assert.Equal(20f, AdjustSlider.Z(left), 3);
        Assert.Equal(20f, AdjustSlider.Z(right), 3);
        f.Two.Value = 1f;
        // One unit on slider two lifts both lids by 14, from the 34 that cancel restores to 48.
        Assert.Equal(48f, left.AnchoredPosition.Y, 3);
        Assert.Equal(48f, right.AnchoredPosition.Y, 3);
        Assert.True(f.Opacity.View.ActiveSelf);
        Assert.Equal(1f, f.GroupAlpha(f.Bar));
        f.Opacity.Value = 0.4f;
        Assert.Equal(0.4f, f.Face.skin[5].Color.A, 3);
        Assert.Equal(f.Face.skin[5].Color, f.Face.skin[7].Color);

        f.Cancel();
        Assert.Equal(opening, left.LocalRotation);
        // Only the left lid was turned by the setup, yet the right one ends with the same
        // rotation, since the pair is handled as one.
        Assert.Equal(opening, right.LocalRotation);
        Assert.Equal(34f, left.AnchoredPosition.Y, 3);
        Assert.False(f.Opacity.View.ActiveSelf);
        Assert.Equal(0f, f.GroupAlpha(f.Bar));
        Assert.NotEqual("random", AdjustSlider.Icon(f.One)!.Sprite?.Name);
        Assert.Equal(new Vector2(AdjustSlider.IconSize, AdjustSlider.IconSize), AdjustSlider.Icon(f.One)!.View.RectSize);
    }

    /// <summary>
    /// Slider two stores a nose offset on the face. With motion off the nose is placed from it at
    /// once; with motion on the view hasn't moved yet when the test looks, as no host step has run.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheNoseOffsetMovesTheNoseAtOnceOnlyWhileTheFaceStandsStill(bool motionOff)
    {
        using var f = new PanelFixture(motionOff);
        var nose = f.Face.skin[0].View;
        f.TapSlot(4, 0);
        Assert.Equal(45f, AdjustSlider.Icon(f.One)!.View.LocalEulerAngles.Z, 2);
        float y = nose.AnchoredPosition.Y;
        f.Two.Value = 1f;
        Assert.Equal(20f, f.Face.VertNose);
        // The offset of 20 shifts both ends of the nose's vertical travel, -196 and -182, giving
        // -176 and -162; turnRatio picks the point between them from where the face looks.
        float expected = KytoUtils.turnRatio(f.Face.towards.Y, Kyto.Platform.Services.ScreenInfo.Height, 20f - 196f, 20f - 182f);
        Assert.Equal(motionOff ? expected : y, nose.AnchoredPosition.Y, 3);
        f.One.Value = 1f;
        Assert.Equal(new Vector2(384, 339), nose.RectSize);
        f.Cancel();
        Assert.Equal(0f, f.Face.VertNose);
        Assert.Equal(0f, AdjustSlider.Icon(f.One)!.View.LocalEulerAngles.Z, 2);
    }

    /// <summary>
    /// A worn glitch is given a vertical jump of 0.1 before the panel opens, so its handles must
    /// show its own values and cancel must return to them. One put on by the tap itself has to go
    /// again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CancellingANewGlitchTakesItOffAndCancellingAWornOneKeepsItsValues(bool worn)
    {
        using var f = new PanelFixture();
        var camera = f.E.Host.Engine.Camera;
        if (worn)
        {
            f.Face.faceSet(ResourcesManager.Instance()!.getSprite(itemType.GXlitch, ""), itemType.GXlitch);
            CameraEffects.Find<Glitch>(camera)!.verticalJump = 0.1f;
        }
        var item = f.TapSlot(12, 15);
        Assert.Equal(worn, item.isEquipped());
        var glitch = CameraEffects.Find<Glitch>(camera)!;
        Assert.True(f.Face.xtraStuff.ContainsKey("GX"));
        Assert.Equal(0.25f, f.One.Value, 3);
        // Slider two covers the jump in units of 0.2, so 0.1 shows as 0.5. At 1 it sets both the
        // jitter and the jump to 0.2, while slider one is the colour drift itself.
        Assert.Equal(worn ? 0.5f : 0f, f.Two.Value, 3);
        f.One.Value = 0.5f;
        f.Two.Value = 1f;
        Assert.Equal((0.5f, 0.2f, 0.2f), (glitch.colorDrift, glitch.scanLineJitter, glitch.verticalJump));
        f.Cancel();
        Assert.Equal(worn, f.Face.xtraStuff.ContainsKey("GX"));
        Assert.Equal(worn, glitch.Enabled);
        if (worn) Assert.Equal((0.25f, 0.1f), (glitch.colorDrift, glitch.verticalJump));
    }

    [Fact]
    public void TheMoleGetsAThirdSliderAndCanNeverBecomeInvisible()
    {
        using var f = new PanelFixture();
        // Worn already, so the panel offers removal.
        f.Face.faceSet(ResourcesManager.Instance()!.getSprite(itemType.mole, "mole"), itemType.mole);
        f.TapPicture(5, "mole");
        var mole = f.Face.xtraStuff["mo"]!;
        Assert.Equal(3, f.Group.ChildCount);
        var third = f.Slider(2);
        Assert.Equal(45f, AdjustSlider.Icon(third)!.View.LocalEulerAngles.Z, 2);
        Assert.Equal(AdjustSlider.AddedColor, AdjustSlider.Face(third)!.Color);
        // The size check is relative to the sprite's native size, so it holds whatever the
        // picture's dimensions are.
        var native = mole.Sprite!.NativeSize;
        Assert.Equal(-0.5f, third.Value, 3);

        f.One.Value = 0.5f;
        f.Two.Value = 0f;
        third.Value = 1.5f;
        Assert.Equal(new Vector2(140, -150), mole.View.AnchoredPosition);
        Assert.Equal(native + new Vector2(30, 30), mole.View.RectSize);
        f.Opacity.Value = 0f;
        // The opacity slider at 0 still leaves alpha at 0.1, so the mole can be seen and found
        // again.
        Assert.Equal(0.1f, mole.Color.A, 3);
        Assert.Equal(Color.White.WithAlpha(0.1f), mole.Color);

        // Taking the mole off discards cancel; the page rebuild still tidies the panel.
        f.E.Dm.RemoveButton!.OnClick.Invoke();
        f.E.Host.Wait(0.4);
        Assert.False(f.Face.xtraStuff.ContainsKey("mo"));
        Assert.Equal(2, f.Group.ChildCount);
        Assert.False(f.Opacity.View.ActiveSelf);
        Assert.Equal(0f, f.GroupAlpha(f.Group));
    }

    /// <summary>
    /// The chin has a height but no width to adjust, so only slider two is offered. At 2 it makes
    /// the chin 283 high, 50 more than the 233 that cancel brings back.
    /// </summary>
    [Fact]
    public void TheChinHidesSliderOneUntilCancel()
    {
        using var f = new PanelFixture();
        var chin = f.Face.skin[8].View;
        f.TapSlot(5, 3);
        Assert.False(f.One.View.ActiveSelf);
        f.Two.Value = 2f;
        Assert.Equal(283f, chin.RectSize.Y, 2);
        f.Cancel();
        Assert.True(f.One.View.ActiveSelf);
        Assert.Equal(233f, chin.RectSize.Y, 2);
    }

    [Fact]
    public void EarsGrowByAShareOfTheirPictureAndStayAlike()
    {
        using var f = new PanelFixture();
        var (left, right) = (f.Face.skin[9], f.Face.skin[10]);
        f.TapSlot(5, 4);
        var picture = left.Sprite!.NativeSize;
        f.One.Value = 1f;
        f.Two.Value = -1f;
        // One unit up multiplies by 1.25 and one unit down by 0.8, which is 1 / 1.25, so equal
        // steps in opposite directions cancel out. The base is the picture's native size.
        Assert.Equal(new Vector2(picture.X * 1.25f, picture.Y * 0.8f), left.View.RectSize);
        Assert.Equal(left.View.RectSize, right.View.RectSize);
    }
}
