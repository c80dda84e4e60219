/*
 * Checks the screen effects at two levels: the components directly on the camera, and their panels
 * through the effects page of the editor. Panel tests open that page, tap a slot, move the picker
 * or opacity slider, and then cancel, finish or remove. An effect's state lives in several places
 * that must agree: the component's fields, its material, the camera's pass list or the face's
 * views, and the key in the face's xtraStuff table. Cancelling a new effect has to clear it and
 * its key, while cancelling a worn one has to restore the values it had when the panel opened.
 */
using Kyto.Editor;
using Kyto.Items;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Storage;
using Kyto.Tests.Editor;

namespace Kyto.Tests.Items;

/// <summary>The screen effects' panels, end to end on the effects page, and their components.</summary>
public class EffectsTests
{
    // Effects page slots.
    const int Gradient = 9, Tint = 10, TwoTone = 11, RampSlot = 12, Water = 13, Waterfall = 14, BloomSlot = 16;

    static Color C(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>
    /// The slot constants above count within page 12, so they hold only on a fixture made here or
    /// reopened on that page. The caller disposes of it.
    /// </summary>
    static EditorFixture OnEffectsPage()
    {
        var f = new EditorFixture();
        f.OpenPage(12);
        return f;
    }

    /// <summary>
    /// Fires the button's click directly and then runs one frame, so that work left to the next
    /// frame is done before the test looks.
    /// </summary>
    static void Tap(EditorFixture f, int slot)
    {
        f.Slot(slot).Button.OnClick.Invoke();
        f.Host.Step();
    }

    /// <summary>
    /// Needs an open panel, whose cancel button is Dm.x. The wait gives the closing panel time to
    /// finish before anything is asserted.
    /// </summary>
    static void Cancel(EditorFixture f)
    {
        f.Dm.x!.OnClick.Invoke();
        f.Host.Wait(0.4);
    }

    /// <summary>Moves the picker's hue slider, as the user would, so the bound actions run.</summary>
    static void MovePicker(EditorFixture f, float hue)
    {
        // Only the hue moves; saturation and brightness stay, so on a black or white starting
        // colour this alone changes nothing visible.
        f.Dm.cpa!.HueSlider!.Value = hue;
    }

    static Slider Opacity(EditorFixture f) => f.Dm.OptionBar!.GetChild(ShopItem.OpacitySliderChild).GetComponent<Slider>()!;

    static Iris Strip(EditorFixture f) => f.Dm.OptionBar!.GetChild(2).GetComponent<Iris>()!;

    static Camera Camera(EditorFixture f) => f.Host.Engine.Camera;

    [Fact]
    public void EveryEffectShaderCompiles()
    {
        var shaders = ResourceLibrary.Current.Shaders;
        // A shader has to be found by name, and the material of the same name has to point back to
        // it.
        foreach (var name in new[] { "SepiaFX", "Dither", "Bloom", "Ramp", "4Gradient", "Pattern", "WaterScript", "WaterfallScript" })
        {
            Assert.NotNull(shaders.Get(name));
            Assert.Equal(name, ResourceLibrary.Current.LoadMaterial(name)?.ShaderName);
        }
    }

    [Fact]
    public void CameraPassesFollowTheEffectsThatAreOnInChainOrderAheadOfOthers()
    {
        using var f = new EditorFixture(open: false);
        var camera = Camera(f);
        var other = new Material("other");
        // Added before any effect, yet expected last: effects are inserted ahead of passes that
        // are not theirs.
        camera.Passes.Add(other);
        var glitch = CameraEffects.Get<Glitch>(camera);
        var tint = CameraEffects.Get<ColorFX>(camera);
        var bloom = CameraEffects.Get<Bloom>(camera);
        // Switched on in a different order from the one expected, so the assertion proves a fixed
        // chain order and not the order of enabling.
        glitch.Enabled = true;
        tint.Enabled = true;
        bloom.Enabled = true;
        // The foreign material has no shader name, so its own name is used to recognise it.
        Assert.Equal(new[] { "Bloom", "SepiaFX", "Glitch", "other" }, camera.Passes.Select(m => m.ShaderName ?? m.Name));
        tint.Enabled = false;
        f.Host.Step();
        Assert.Equal(new[] { "Bloom", "Glitch", "other" }, camera.Passes.Select(m => m.ShaderName ?? m.Name));
        // The tint's material goes with it and comes back with the values it had.
        tint.color = C(0.9f, 0.2f, 0.1f);
        // Set while the effect is off; the values must reach the material once it is enabled
        // again.
        tint.Amount = 0.3f;
        tint.Enabled = true;
        Assert.Equal(0.3f, tint.material!.GetFloat("_EffectAmount"));
        // The channel is rounded to a byte first: 0.9 * 255 = 229.5, which becomes 230.
        Assert.Equal(230 / 255f, tint.material.GetFloat("_r"));
    }

    [Fact]
    public void TheGlitchAdvancesItsJumpEveryFrame()
    {
        using var f = new EditorFixture(open: false);
        var glitch = CameraEffects.Get<Glitch>(Camera(f));
        glitch.verticalJump = 0.5f;
        glitch.scanLineJitter = 1f;
        glitch.Enabled = true;
        f.Host.Wait(1);
        // After one second the jump time should be about 0.5 * 11.3 = 5.65; the 10% margin,
        // roughly 5.09 to 6.22, absorbs the frame steps.
        Assert.InRange(glitch._verticalJumpTime, 0.5f * 11.3f * 0.9f, 0.5f * 11.3f * 1.1f);
        var m = glitch._material!;
        Assert.Equal(0.052f, m.GetVector("_ScanLineJitter").X, 4);
        Assert.Equal(0f, m.GetVector("_ScanLineJitter").Y, 4);
    }

    [Fact]
    public void TheGlitchsRowsCoverTheFrameAndAtRestLeaveItAsItWas()
    {
        using var f = new EditorFixture(open: false);
        var camera = Camera(f);
        var points = new[] { (270, 300), (270, 520), (120, 800), (400, 150), (60, 60), (539, 959) };
        // One frame is drawn before sampling so that the bare picture is the real reference.
        f.Host.Step();
        var bare = points.Select(p => f.Host.PixelAt(p.Item1, p.Item2)).ToArray();
        var glitch = CameraEffects.Get<Glitch>(camera);
        glitch.verticalJump = 0.37f;
        glitch.scanLineJitter = 1f;
        glitch.colorDrift = 1f;
        glitch.Enabled = true;
        f.Host.Wait(0.3f);

        var bands = glitch._material!.Rows!.Bands;
        // The bands must start at 0, end at 1 and each begin exactly where the one before ends; a
        // gap or overlap would leave rows undrawn or drawn twice.
        Assert.Equal((0f, 1f), (bands[0].Top, bands[^1].Bottom));
        Assert.All(bands.Zip(bands.Skip(1)), pair => Assert.Equal(pair.First.Bottom, pair.Second.Top));
        // These four show that jitter, colour drift and jump each left a mark: a band shifted
        // sideways, green shifted apart from the rest, and rows read from above and below their
        // own place.
        Assert.Contains(bands, b => b.FromX != 0);
        Assert.Contains(bands, b => b.GreenFromX != b.FromX);
        Assert.Contains(bands, b => b.FromY > 0);
        Assert.Contains(bands, b => b.FromY < 0);

        // The effect stays enabled with its strengths at zero, so the match with the bare picture
        // shows that the pass itself alters nothing at the sampled points.
        glitch.verticalJump = 0;
        glitch.scanLineJitter = 0;
        glitch.colorDrift = 0;
        f.Host.Step();
        Assert.Equal(bare, points.Select(p => f.Host.PixelAt(p.Item1, p.Item2)).ToArray());
    }

    [Fact]
    public void EveryEffectChangesThePictureOnScreen()
    {
        using var f = new EditorFixture(open: false);
        var camera = Camera(f);
        var points = new[] { (270, 300), (270, 520), (120, 800), (400, 150), (60, 60) };
        f.Host.Step();
        var bare = points.Select(p => f.Host.PixelAt(p.Item1, p.Item2)).ToArray();
        CameraEffect[] effects =
        [
            CameraEffects.Get<ColorFX>(camera), CameraEffects.Get<Ramp>(camera), CameraEffects.Get<Dithering>(camera),
            CameraEffects.Get<Bloom>(camera), CameraEffects.Get<Glitch>(camera),
        ];
        // Colour and bloom strength are plain values that updateColor and UpdateParam pass on to
        // the material, so each is set before its call.
        CameraEffects.Get<ColorFX>(camera).color = C(0.9f, 0.5f, 0.1f);
        CameraEffects.Get<ColorFX>(camera).updateColor();
        CameraEffects.Get<Bloom>(camera).intensity = 0.3f;
        CameraEffects.Get<Bloom>(camera).UpdateParam();
        CameraEffects.Get<Glitch>(camera).colorDrift = 1f;
        // Effects run one at a time, each switched off before the next, so a difference belongs to
        // the effect named in the message. One changed point out of five is enough.
        foreach (var e in effects)
        {
            e.Enabled = true;
            f.Host.Step();
            var now = points.Select(p => f.Host.PixelAt(p.Item1, p.Item2)).ToArray();
            Assert.False(bare.SequenceEqual(now), $"{e.Key} left the picture as it was");
            e.Enabled = false;
        }
    }

    [Fact]
    public void CancellingANewCameraEffectTurnsItOffAndTakesItsKey()
    {
        foreach (var (slot, key) in new[] { (RampSlot, "RP"), (Tint, "CX"), (TwoTone, "BN"), (BloomSlot, "BM") })
        {
            // A fresh fixture for each case keeps one effect's pass or key from hiding a fault in
            // the next, and lets the pass list be checked for being empty.
            using var f = OnEffectsPage();
            Tap(f, slot);
            var fx = CameraEffects.Find(Camera(f), key)!;
            Assert.True(fx.Enabled, key);
            Assert.True(f.Face.xtraStuff.ContainsKey(key), key);
            Assert.Contains(fx.PassMaterial!, Camera(f).Passes);
            Cancel(f);
            Assert.False(fx.Enabled, key);
            Assert.False(f.Face.xtraStuff.ContainsKey(key), key);
            Assert.Empty(Camera(f).Passes);
            Assert.False(Opacity(f).View.ActiveSelf);
        }
    }

    [Fact]
    public void CancellingTheRampOfAnEffectThatWasOnRestoresBothColoursAndTheOpacity()
    {
        using var f = OnEffectsPage();
        var ramp = CameraEffects.Get<Ramp>(Camera(f));
        ramp._color1 = C(0.1f, 0.2f, 0.3f);
        ramp._color2 = C(0.9f, 0.8f, 0.7f);
        ramp._opacity = 0.6f;
        // Wearing the ramp takes both the key, set by faceSet, and the enabled component;
        // RefreshClothes then lets the slot see it as equipped.
        f.Face.faceSet(null, itemType.RPamp);
        ramp.Enabled = true;
        f.Dm.RefreshClothes();
        f.Host.Step();
        Assert.True(f.Slot(RampSlot).isEquipped());
        Tap(f, RampSlot);
        Assert.Equal(ramp._color1, f.Dm.cpa!.Color);
        var strip = Strip(f);
        // Both strip buttons selected: the picker paints both colours.
        foreach (var img in strip.imgs.Take(2)) Iris.SetLook(img, Iris.Selected);
        // SetLook changes only the buttons' appearance, so the listeners are set again to bind the
        // picker to the new selection.
        strip.setListeners(0);
        MovePicker(f, 0.33f);
        // Proves the colour really moved; without this the restore below could pass with nothing
        // to restore.
        Assert.NotEqual(C(0.1f, 0.2f, 0.3f), ramp._color1);
        Assert.Equal(ramp._color1, ramp._color2);
        Opacity(f).Value = 0.2f;
        Assert.Equal(0.2f, ramp.PassMaterial!.GetFloat("_opacity"));
        Cancel(f);
        Assert.Equal(C(0.1f, 0.2f, 0.3f), ramp._color1);
        Assert.Equal(C(0.9f, 0.8f, 0.7f), ramp._color2);
        Assert.Equal(0.6f, ramp._opacity);
        // The material is checked as well as the field, since restoring the field alone would
        // leave the old look on screen.
        Assert.Equal(C(0.9f, 0.8f, 0.7f), ramp.PassMaterial!.GetColor("_color2"));
        Assert.True(ramp.Enabled);
    }

    [Fact]
    public void CancellingTheTintRestoresItsColourAndAmount()
    {
        using var f = OnEffectsPage();
        Tap(f, Tint);
        var tint = CameraEffects.Get<ColorFX>(Camera(f));
        Assert.Equal(ColorFX.StartColor, f.Dm.cpa!.Color);
        MovePicker(f, 0.6f);
        Assert.Equal(f.Dm.cpa.Color, tint.color);
        Opacity(f).Value = 0.4f;
        Assert.Equal(0.4f, tint.material!.GetFloat("_EffectAmount"));
        // Kept as done would keep it; opened again it is the worn effect.
        f.Dm.x!.OnClick.RemoveAllListeners();
        // Taken after the picker and slider moves, so the later cancel must return to these values
        // and not to the starting colour.
        var kept = (tint.color, tint.Amount);
        f.Dm.RefreshClothes();
        f.Host.Step();
        Assert.True(f.Slot(Tint).isEquipped());
        Assert.Equal(kept.color, f.Slot(Tint).Picture.Color);
        Tap(f, Tint);
        Assert.Equal(kept.color, f.Dm.cpa.Color);
        MovePicker(f, 0.1f);
        Opacity(f).Value = 0.9f;
        Cancel(f);
        // The effect was already worn when the panel opened the second time, so cancel gives back
        // its values and leaves it on.
        Assert.Equal(kept, (tint.color, tint.Amount));
        Assert.Equal(kept.Amount, tint.material!.GetFloat("_EffectAmount"));
        Assert.True(tint.Enabled);
    }

    /// <summary>Closes the editor with the adjustment panel's done button and opens it again on the effects page.</summary>
    static void DoneAndReopen(EditorFixture f)
    {
        // Done is the adjustment panel's second child. Reopening waits for the editor's view set
        // to unload, for up to 3 seconds, so that the new editor does not meet the old one.
        f.Dm.Adjustment!.GetChild(1).GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(f.Host.WaitUntil(() => !f.Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 3), "the editor did not close");
        f.Host.Wait(0.3);
        f.Open();
        f.OpenPage(12);
    }

    [Fact]
    public void TheGradientStartsWithItsFourColoursAndATapOnAWornOneKeepsThem()
    {
        using var f = OnEffectsPage();
        // Copied to a list because the table itself changes during the test and could not serve as
        // its own reference.
        var keys = f.Face.xtraStuff.Keys.ToList();
        Tap(f, Gradient);
        // Marked under its own key, and recorded for a save.
        Assert.Equal(keys.Append("FR").Order(StringComparer.Ordinal), f.Face.xtraStuff.Keys.Order(StringComparer.Ordinal));
        // Colours are saved as bytes, so the second corner's red of 0.54 becomes 138 (0.54 * 255 =
        // 137.7).
        Assert.StartsWith(" |0,0,0|138,0,0|", SaveManager.getSaveValue(itemType.FRGradient, "FR"));
        var g = f.Face.bangs.View.GetComponent<FourGradient>()!;
        Assert.Equal((C(0, 0, 0), C(0.54f, 0, 0), C(1, 0.54f, 0.68f), C(0.69f, 0.91f, 1)), (g._Color1, g._Color2, g._Color3, g._Color4));
        Assert.Equal(0.55f, g.opacity);
        // Hair and bangs share one material, so a single update recolours both.
        Assert.Same(g.m, f.Face.hair.Material);
        Assert.Same(g.m, f.Face.bangs.Material);
        Assert.False(f.Face.bangs.View.GetComponent<SoftMask>()!.Enabled);
        Assert.Equal(4, Strip(f).imgs.Count);
        // The slider's 0 to 1 covers opacities 0 to 0.9: the starting 0.55 sits at about 0.61, and
        // the far end gives 0.9.
        Assert.Equal(0.55f / 0.9f, Opacity(f).Value, 4);
        Opacity(f).Value = 1f;
        Assert.Equal(0.9f, g.opacity, 4);
        Assert.Equal(0.9f, g.m!.GetColor("_Color3").A, 4);
        // The first corner follows the picker.
        MovePicker(f, 0.3f);
        // The first corner starts black, where hue has no effect, so saturation and brightness
        // must be raised before the picked colour can show.
        f.Dm.cpa!.SaturationSlider!.Value = 0.8f;
        f.Dm.cpa!.BrightnessSlider!.Value = 0.7f;
        var painted = f.Dm.cpa!.Color;
        Assert.Equal(painted, g._Color1);
        Assert.Equal(g.withOpacity(painted), g.m.GetColor("_Color1"));

        // Kept: the page marks it worn and its button draws the worn colours.
        DoneAndReopen(f);
        Assert.Same(g, f.Face.bangs.View.GetComponent<FourGradient>());
        Assert.True(f.Slot(Gradient).isEquipped());
        var swatch = f.Slot(Gradient).Picture.Material!;
        // The swatch draws the corners fully opaque, while the material on the hair carries the
        // gradient's opacity as alpha.
        Assert.Equal(new Color(painted.R, painted.G, painted.B, 1), swatch.GetColor("_Color1"));
        Assert.Equal([g._Color1, g._Color2, g._Color3, g._Color4], new[] { "_Color1", "_Color2", "_Color3", "_Color4" }.Select(swatch.GetColor));

        // A tap on the worn one keeps it and its colours, offers removal, and cancel puts back what the panel changed.
        Tap(f, Gradient);
        Assert.Same(g, f.Face.bangs.View.GetComponent<FourGradient>());
        Assert.Equal(painted, f.Dm.cpa!.Color);
        Assert.True(f.Dm.RemoveButton!.View.ActiveSelf);
        Assert.True(f.Dm.OptionBar!.GetComponent<PanelGroup>()!.Interactable);
        var fourth = g._Color4;
        // Changed on the component itself, past the panel, so cancel can only succeed by restoring
        // what it noted on opening.
        g._Color4 = C(1, 1, 1);
        g.opacity = 0.1f;
        Cancel(f);
        Assert.Equal(fourth, g._Color4);
        Assert.Equal(0.9f, g.opacity, 4);
        Assert.Equal(g.withOpacity(fourth), g.m.GetColor("_Color4"));
        // The extra strip buttons went with the panel.
        Assert.Equal(2, Strip(f).imgs.Count);

        // Removing takes it off bangs and hair and out of the table.
        Tap(f, Gradient);
        // The remove button belongs to the open panel, which is why the worn gradient is tapped
        // first.
        f.Dm.RemoveButton!.OnClick.Invoke();
        f.Host.Step();
        Assert.Null(f.Face.bangs.View.GetComponent<FourGradient>());
        Assert.Null(f.Face.hair.Material);
        Assert.Equal(keys.Order(StringComparer.Ordinal), f.Face.xtraStuff.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void CancellingANewGradientTakesItOffBangsAndHair()
    {
        using var f = OnEffectsPage();
        var keys = f.Face.xtraStuff.Keys.ToList();
        Tap(f, Gradient);
        Assert.Contains("FR", f.Face.xtraStuff.Keys);
        Cancel(f);
        Assert.Null(f.Face.bangs.View.GetComponent<FourGradient>());
        Assert.Null(f.Face.hair.Material);
        Assert.Null(f.Face.bangs.Material);
        // A worn gradient switches the bangs' soft mask off, so taking it away must switch the
        // mask on again and leave the first child showing.
        Assert.True(f.Face.bangs.View.GetComponent<SoftMask>()!.Enabled);
        Assert.True(f.Face.bangs.View.GetChild(0).ActiveSelf);
        // No marker of any key is left behind.
        Assert.Equal(keys.Order(StringComparer.Ordinal), f.Face.xtraStuff.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("", SaveManager.getSaveValue(itemType.FRGradient, "FR"));
    }

    [Fact]
    public void AGradientCornerOutsideOneToFourChangesNothing()
    {
        // No editor is needed here: adding the component to a view with an image is enough to give
        // it a material.
        var g = new View("g").AddComponent(new Image()).View.AddComponent(new FourGradient());
        // A copy, because comparing the live dictionary with itself would always succeed.
        var before = g.m!.Colors.ToDictionary(kv => kv.Key, kv => kv.Value);
        // Writing the fields does not touch the material; updateSingleParam passes on one corner,
        // counted from 1. With 5 and 0 the material must stay as it was, although all four fields
        // are now white.
        g._Color1 = g._Color2 = g._Color3 = g._Color4 = C(1, 1, 1);
        g.updateSingleParam(5);
        g.updateSingleParam(0);
        Assert.Equal(before, g.m.Colors);
        g.updateSingleParam(3);
        // The alpha is the gradient's starting opacity, 0.55, applied to the opaque white.
        Assert.Equal(new Color(1, 1, 1, 0.55f), g.m.GetColor("_Color3"));
    }

    [Fact]
    public void TheBloomSlidersStartWhereTheirMappingsPutRadiusAndIntensity()
    {
        using var f = OnEffectsPage();
        Tap(f, BloomSlot);
        var bloom = CameraEffects.Get<Bloom>(Camera(f));
        var group = f.Dm.SliderGroup!;
        var one = group.GetChild(0).GetComponent<Slider>()!;
        var two = group.GetChild(1).GetComponent<Slider>()!;
        // Slider zero stands for radius 4 and intensity 0.15. A unit is worth 3 and 0.15, so +1
        // gives radius 7 and -1 gives intensity 0.
        Assert.Equal((4f, 0.15f), (bloom.radius, bloom.intensity));
        Assert.Equal(0f, one.Value, 4);
        Assert.Equal(0f, two.Value, 4);
        Assert.False(f.Dm.cpa!.View.ActiveSelf);
        Assert.Equal(64f, group.GetChild(0).GetChild(1).RectSize.X);
        one.Value = 1f;
        two.Value = -1f;
        Assert.Equal((7f, 0f), (bloom.radius, bloom.intensity));
        Assert.Equal(7f, bloom.PassMaterial!.GetFloat("radius"));
        Cancel(f);
        // The panel changes the width of this slider part to 64 while open; the sliders are
        // shared, so cancel has to give the usual width back.
        Assert.Equal(80.99f, group.GetChild(0).GetChild(1).RectSize.X, 2);
        Assert.False(group.ActiveSelf);
        Assert.False(bloom.Enabled);
    }

    [Fact]
    public void TheTwoToneStripPaintsItsLightAndDarkColours()
    {
        using var f = OnEffectsPage();
        Tap(f, TwoTone);
        var fx = CameraEffects.Get<Dithering>(Camera(f));
        Assert.Equal(fx._color1, f.Dm.cpa!.Color);
        var strip = Strip(f);
        Iris.SetLook(strip.imgs[0], Iris.NotSelected);
        // The strip runs opposite to the field names: the first button paints _color1 and the
        // second _color0. With only the second selected, _color1 must keep its value.
        Iris.SetLook(strip.imgs[1], Iris.Selected);
        strip.setListeners(0);
        var light = fx._color1;
        MovePicker(f, 0.8f);
        Assert.Equal(light, fx._color1);
        Assert.Equal(f.Dm.cpa.Color, fx._color0);
        Assert.Equal(fx._color0, fx.PassMaterial!.GetColor("_color0"));
        Assert.NotNull(fx.PassMaterial.GetTexture("_Pattern"));
    }

    [Fact]
    public void WaterLayersLiveOnTheirShadersAndANewOneGoesOnCancel()
    {
        using var f = OnEffectsPage();
        Tap(f, Water);
        var wd = f.Face.xtraStuff["wd"]!;
        Assert.Equal("WaterScript", wd.Material?.ShaderName);
        // The shader's alpha is one minus 0.57, that is 0.43.
        Assert.Equal(1f - 0.57f, wd.Material!.GetFloat("_Alpha"), 4);
        MovePicker(f, 0.55f);
        Assert.Equal(f.Dm.cpa!.Color, wd.Color);
        Cancel(f);
        Assert.False(f.Face.xtraStuff.ContainsKey("wd"));
        // Both the table entry and the child view have to go; either one left behind would still
        // count as a layer somewhere.
        Assert.Null(f.Face.View.Find("wd"));

        Tap(f, Waterfall);
        var wf = f.Face.xtraStuff["wf"]!;
        var fall = wf.View.GetComponent<WaterfallScript>()!;
        Assert.Equal("WaterfallScript", wf.Material?.ShaderName);
        Assert.NotNull(wf.Material!.GetTexture("_MainTex2"));
        MovePicker(f, 0.1f);
        // Unlike the water layer, which takes the picked colour as its image colour, the waterfall
        // keeps it in LightColor and hands it to the shader.
        Assert.Equal(f.Dm.cpa.Color, fall.LightColor);
        Assert.Equal(fall.LightColor, wf.Material.GetColor("Lightcolor"));
        Cancel(f);
        Assert.Null(f.Face.View.Find("wf"));
    }

    [Fact]
    public void CancellingAWornWaterfallGivesBackItsLightColour()
    {
        using var f = OnEffectsPage();
        var fs = f.Face.faceSet(null, itemType.wfFallScript);
        var fall = fs.set!.View.GetComponent<WaterfallScript>()!;
        fall.LightColor = C(0.9f, 0.3f, 0.6f);
        // The new light colour reaches the material only through this call, so it comes before the
        // page is refreshed and the panel opened.
        fall.updateParams();
        f.Dm.RefreshClothes();
        f.Host.Step();
        Assert.Equal(fall.LightColor, f.Slot(Waterfall).Picture.Color);
        Tap(f, Waterfall);
        Assert.Equal(C(0.9f, 0.3f, 0.6f), f.Dm.cpa!.Color);
        MovePicker(f, 0.4f);
        // Confirms the picker changed the colour, so that the check after cancel means something.
        Assert.NotEqual(C(0.9f, 0.3f, 0.6f), fall.LightColor);
        Cancel(f);
        Assert.Equal(C(0.9f, 0.3f, 0.6f), fall.LightColor);
        Assert.Equal(C(0.9f, 0.3f, 0.6f), fs.set.Material!.GetColor("Lightcolor"));
        Assert.NotNull(f.Face.View.Find("wf"));
    }

    [Fact]
    public void TheSwatchesShowTheStartingLookUntilTheEffectIsOn()
    {
        using var f = OnEffectsPage();
        // Only the gradient button wears the gradient, though the other buttons were copied from it.
        Assert.NotNull(f.Slot(Gradient).Picture.Material);
        // Sharing the gradient's material would paint these buttons with its corners, so each must
        // have none.
        Assert.All(new[] { Tint, TwoTone, RampSlot, Water, Waterfall, BloomSlot }, k => Assert.Null(f.Slot(k).Picture.Material));
        Assert.Equal(ColorFX.StartColor, f.Slot(Tint).Picture.Color);
        Assert.Equal(Color.White, f.Slot(TwoTone).Picture.Color);
        var ramp = CameraEffects.Get<Ramp>(Camera(f));
        ramp._color1 = C(0, 1, 0);
        ramp._color2 = C(1, 1, 0);
        // Sets the key without enabling the component, which shows that the key alone does not
        // make the swatch take the ramp's own colours.
        f.Face.faceSet(null, itemType.RPamp);
        f.Dm.RefreshClothes();
        f.Host.Step();
        // Off: red over blue whatever the ramp holds.
        Assert.Equal("RP", f.Slot(RampSlot).Picture.Sprite!.Name);
        Tap(f, RampSlot);
        // Dropping the cancel listeners leaves the ramp on, as if it had been kept; the refresh
        // then redraws its swatch.
        f.Dm.x!.OnClick.RemoveAllListeners();
        f.Dm.RefreshClothes();
        f.Host.Step();
        var tex = f.Slot(RampSlot).Picture.Sprite!;
        var pixels = ((BitmapSpriteSource)tex.Source).Image;
        using var bitmap = SkiaSharp.SKBitmap.FromImage(pixels);
        // The swatch runs from _color2 at the top, yellow, to _color1 at row 255, green, so
        // swapping the two fields would fail here.
        Assert.Equal(new SkiaSharp.SKColor(255, 255, 0), bitmap.GetPixel(10, 0));
        Assert.Equal(new SkiaSharp.SKColor(0, 255, 0), bitmap.GetPixel(10, 255));
    }
}
