/*
 * Opens the adjustment panel of a screen effect from its shop button. SpecialFX picks one panel
 * method by item type, then passes the edit to the manager's colorPick. Each panel seeds the
 * picker or sliders from the effect's current values and binds callbacks that write the effect's
 * fields and push them to its material or layer. The panels share the cancel button x: an effect
 * already on gets a listener restoring captured values where the panel edits its fields directly,
 * while a newly added one gets a listener taking it off. Picker, strip and sliders are shared
 * between panels, so cancel listeners also put the borrowed controls away.
 */
using Kyto.Editor;
using Kyto.Lang;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;

namespace Kyto.Items;

/// <summary>The panels of the screen effects: water, waterfall, hair gradient, two-tone, bloom, ramp and colour tint.</summary>
public sealed partial class ShopItem
{
    public const int OpacitySliderChild = 1;
    public const float SliderIconSize = 80.99f;
    public const float BloomIconSize = 64f;

    static int TextLanguage => AppSettings.Lang.Read();

    /// <summary>Opens the panel of a screen effect and hands the edit to <see cref="DressManager.colorPick(UndoInfo, itemType, View?)"/>.</summary>
    public void SpecialFX(itemType i, DressManager dm, UndoInfo fs) => SpecialFX(i, dm, fs, Mark);

    /// <summary>
    /// Chooses between editing and adding by whether the equipped mark is active on entry. Without
    /// a picker, cancel button or face nothing opens. A type that matches no case gets no panel of
    /// its own but still reaches the colour page and colorPick.
    /// </summary>
    public void SpecialFX(itemType i, DressManager dm, UndoInfo fs, View equipped)
    {
        var cpa = dm.cpa;
        var x = dm.x;
        var face = FaceManager.Instance;
        var camera = FaceManager.PortraitCamera;
        if (cpa == null || x == null || face == null) return;
        bool on = equipped.ActiveSelf;
        switch (i)
        {
            case itemType.wdEluxeScript:
                WaterPanel(cpa, x, face, fs, on, "wd");
                break;
            case itemType.wfFallScript:
                WaterfallPanel(cpa, x, face, fs, on);
                break;
            case itemType.FRGradient:
                GradientPanel(cpa, x, face, dm, on);
                break;
            // The camera guard comes before CameraEffects.Get, which needs the portrait camera to
            // look up the effect.
            case itemType.BNry when camera != null:
                DitheringPanel(cpa, x, face, CameraEffects.Get<Dithering>(camera), on);
                break;
            case itemType.BMlm when camera != null:
                BloomPanel(cpa, x, face, CameraEffects.Get<Bloom>(camera), on);
                // Bloom is edited with two sliders and no colour, so this case makes its own
                // colorPick call and returns before ShowColorPage. The effect is enabled only
                // after colorPick, whereas the other camera panels enable theirs themselves.
                dm.colorPick(fs, i, equipped);
                CameraEffects.Get<Bloom>(camera).Enabled = true;
                return;
            case itemType.RPamp when camera != null:
                RampPanel(cpa, x, face, CameraEffects.Get<Ramp>(camera), on);
                break;
            case itemType.CXolor when camera != null:
                ColorPanel(cpa, x, face, CameraEffects.Get<ColorFX>(camera), on);
                break;
        }
        ShowColorPage(cpa, true);
        dm.colorPick(fs, i, equipped);
    }

    // ---- water layers ----

    static void WaterPanel(ColorPicker cpa, Button x, FaceManager face, UndoInfo fs, bool on, string key)
    {
        // Water already on only loads its layer's colour into the picker; no cancel listener is
        // added on this path.
        if (on && fs.set != null)
        {
            cpa.Color = fs.set.Color;
            cpa.Reset();
            return;
        }
        x.OnClick.AddListener(() => TakeOffLayer(face, key));
        // New water starts blue, and the picker with it, rather than white from the copied layer.
        if (fs.set == null || fs.set.View.GetComponent<WaterScript>() == null) return;
        // The layer takes the colour before the picker does, so both start from the same value.
        fs.set.Color = WaterScript.StartColor;
        cpa.Color = fs.set.Color;
        cpa.Reset();
    }

    /// <summary>
    /// A waterfall that is on shows its LightColor in the picker. In every other case, including a
    /// set without a WaterfallScript, cancel takes the "wf" layer off.
    /// </summary>
    static void WaterfallPanel(ColorPicker cpa, Button x, FaceManager face, UndoInfo fs, bool on)
    {
        if (on && fs.set?.View.GetComponent<WaterfallScript>() is { } fall)
        {
            cpa.Color = fall.LightColor;
            cpa.Reset();
        }
        else x.OnClick.AddListener(() => TakeOffLayer(face, "wf"));
    }

    /// <summary>Takes a newly added effect layer off again: out of the table, its view destroyed.</summary>
    static void TakeOffLayer(FaceManager face, string key)
    {
        // The same key names both the xtraStuff entry and the child view, so the two must go
        // together; a missing view is tolerated.
        face.xtraStuff.Remove(key);
        face.View.Find(key)?.Destroy();
    }

    // ---- the gradient over bangs and hair ----

    static void GradientPanel(ColorPicker cpa, Button x, FaceManager face, DressManager dm, bool on)
    {
        // The gradient component sits on the bangs view, and its presence there, not the equipped
        // mark, decides between editing and adding.
        var bangs = face.bangs;
        var gradient = bangs.View.GetComponent<FourGradient>();
        bool existed = gradient != null;
        if (gradient != null)
        {
            var g = gradient;
            cpa.Color = g._Color1;
            // Captured before any edit, because the strip and slider callbacks below overwrite
            // these fields directly. Cancel writes all five back and pushes them with
            // updateParams.
            var (c1, c2, c3, c4, opacity) = (g._Color1, g._Color2, g._Color3, g._Color4, g.opacity);
            x.OnClick.AddListener(() =>
            {
                (g._Color1, g._Color2, g._Color3, g._Color4, g.opacity) = (c1, c2, c3, c4, opacity);
                g.updateParams();
            });
        }
        else
        {
            if (bangs.View.GetComponent<SoftMask>() is { } mask) mask.Enabled = false;
            bangs.View.Find(FaceViewNames.BangsShine)?.SetActive(false);
            gradient = bangs.View.AddComponent(new FourGradient());
            // The hair gets the gradient's own material, so parameters pushed into it show on the
            // hair as well as the bangs.
            face.hair.Material = gradient.m;
            x.OnClick.AddListener(() => face.Remove("FR"));
        }
        var grad = gradient;
        var strip = cpa.getLeftRight();
        var labels = KytoLang.BottomTopLeftRight(TextLanguage);
        if (strip != null)
        {
            TurnCanvas(strip.View, true);
            // Buttons map by label: bottom edits _Color1, top _Color2, and the extra pair left
            // _Color3 and right _Color4. The number given to updateSingleParam must match the
            // field just written.
            strip.fillButtons(labels[0], labels[1],
                () => { grad._Color1 = cpa.Color; grad.updateSingleParam(1); },
                () => { grad._Color2 = cpa.Color; grad.updateSingleParam(2); });
            // The two extra buttons are taken away by cancel, and also by the remove button when
            // the gradient existed before this edit.
            strip.fill2MoreButtons(labels[2], labels[3],
                () => { grad._Color3 = cpa.Color; grad.updateSingleParam(3); },
                () => { grad._Color4 = cpa.Color; grad.updateSingleParam(4); },
                x, existed ? dm.RemoveButton : null);
        }
        // The slider's full travel covers opacity 0 to 0.9: an opacity of 0.45 starts it at 0.5,
        // and moving it to 1 writes 0.9. The division here and the factor in the callback must
        // stay inverse.
        var opacitySlider = OpacitySlider(cpa, grad.opacity / 0.9f, v =>
        {
            grad.opacity = 0.9f * v;
            grad.updateParams();
        });
        x.OnClick.AddListener(() => HideStripAndOpacity(strip, opacitySlider));
        cpa.Reset();
        // Clears the picker's update actions and subscribes those of the strip buttons now in the
        // Selected colour. It must follow the strip filling, or the picker would keep driving the
        // previous panel's actions.
        strip?.setListeners(0);
    }

    // ---- camera effects ----

    static void DitheringPanel(ColorPicker cpa, Button x, FaceManager face, Dithering fx, bool on)
    {
        if (on)
        {
            // Cancel restores these three values when the effect was already on; a new one is
            // removed under "BN" instead.
            var (dark, light, opacity) = (fx._color0, fx._color1, fx._opacity);
            x.OnClick.AddListener(() =>
            {
                (fx._color0, fx._color1, fx._opacity) = (dark, light, opacity);
                fx.updateColor();
            });
        }
        else x.OnClick.AddListener(() => face.Remove("BN"));
        cpa.Color = fx._color1;
        cpa.Reset();
        var labels = KytoLang.LightDark(TextLanguage);
        // The order is light then dark, so the first button writes _color1 and the second _color0.
        // The picker starts on _color1 to agree with the first button.
        var strip = ShowStrip(cpa, labels[0], labels[1],
            () => { fx._color1 = cpa.Color; fx.updateColor(); },
            () => { fx._color0 = cpa.Color; fx.updateColor(); });
        var opacitySlider = OpacitySlider(cpa, fx._opacity, v =>
        {
            fx._opacity = v;
            fx.updateColor();
        });
        x.OnClick.AddListener(() => HideStripAndOpacity(strip, opacitySlider));
        fx.Enabled = true;
        strip?.setListeners(0);
    }

    /// <summary>
    /// Bloom borrows the pair of adjustment sliders: the first sets the radius, the second the
    /// intensity. Their old listeners go first, so moving them no longer changes whatever they were
    /// bound to before.
    /// </summary>
    static void BloomPanel(ColorPicker cpa, Button x, FaceManager face, Bloom fx, bool on)
    {
        var (one, two) = getSliders(cpa);
        one.OnValueChanged.RemoveAllListeners();
        two.OnValueChanged.RemoveAllListeners();
        if (on)
        {
            var (intensity, radius) = (fx.intensity, fx.radius);
            x.OnClick.AddListener(() =>
            {
                (fx.intensity, fx.radius) = (intensity, radius);
                fx.UpdateParam();
            });
        }
        else x.OnClick.AddListener(() => face.Remove("BM"));
        var icon = one.View.Find(AdjustSlider.IconName)?.GetComponent<Image>();
        // Remembered before the swap below, so that cancel can put the slider's usual picture
        // back.
        var iconSprite = icon?.Sprite;
        if (icon != null)
        {
            icon.Sprite = ResourceLibrary.Current.LoadSprite("ui/random");
            icon.View.SetSize(new System.Numerics.Vector2(BloomIconSize, BloomIconSize));
        }
        // The slider group is a sibling of the picker, looked up through their common parent.
        var group = cpa.View.Parent!.Require(DressManager.SliderGroupName);
        x.OnClick.AddListener(() =>
        {
            if (group.GetComponent<PanelGroup>() is { } cg) TurnThis(cg, false);
            group.SetActive(false);
            if (icon == null) return;
            icon.Sprite = iconSprite;
            icon.View.SetSize(new System.Numerics.Vector2(SliderIconSize, SliderIconSize));
        });
        // Slider -1..1 maps to radius 1..7, with 0 giving 4. The start value is the inverse:
        // radius 4 gives (4 - 1) / 3 - 1 = 0.
        BindRange(one, -1f, 1f, (fx.radius - 1f) / 3f - 1f, v =>
        {
            fx.radius = (0.5f * v + 0.5f) * 6f + 1f;
            fx.UpdateParam();
        });
        // Slider -1..1 maps to intensity 0..0.3, so an intensity of 0.15 starts it in the middle
        // at 0.
        BindRange(two, -1f, 1f, fx.intensity / 0.15f - 1f, v =>
        {
            fx.intensity = (0.5f * v + 0.5f) * 0.3f;
            fx.UpdateParam();
        });
    }

    /// <summary>
    /// The bottom button edits _color1 and the top one _color2. The picker starts on the bottom
    /// colour; for a new ramp that is blue, the initial value of Ramp's _color1.
    /// </summary>
    static void RampPanel(ColorPicker cpa, Button x, FaceManager face, Ramp fx, bool on)
    {
        if (on)
        {
            cpa.Color = fx._color1;
            var (first, second, opacity) = (fx._color1, fx._color2, fx._opacity);
            x.OnClick.AddListener(() =>
            {
                (fx._color1, fx._color2, fx._opacity) = (first, second, opacity);
                fx.updateColors();
            });
        }
        else
        {
            x.OnClick.AddListener(() => face.Remove("RP"));
            cpa.Color = new Color(0f, 0f, 1f, 1f);
        }
        var labels = KytoLang.BottomTop(TextLanguage);
        var strip = ShowStrip(cpa, labels[0], labels[1],
            () => { fx._color1 = cpa.Color; fx.updateColors(); },
            () => { fx._color2 = cpa.Color; fx.updateColors(); });
        var opacitySlider = OpacitySlider(cpa, fx._opacity, v =>
        {
            fx._opacity = v;
            fx.updateColors();
        });
        x.OnClick.AddListener(() => HideStripAndOpacity(strip, opacitySlider));
        cpa.Reset();
        strip?.setListeners(0);
        fx.Enabled = true;
    }

    /// <summary>
    /// A tint has a single colour, so no strip is used and the picker's action is set here
    /// directly.
    /// </summary>
    static void ColorPanel(ColorPicker cpa, Button x, FaceManager face, ColorFX fx, bool on)
    {
        if (on)
        {
            cpa.Color = fx.color;
            var (color, amount) = (fx.color, fx.Amount);
            x.OnClick.AddListener(() =>
            {
                (fx.color, fx.Amount) = (color, amount);
                fx.updateColor();
            });
        }
        else
        {
            x.OnClick.AddListener(() => face.Remove("CX"));
            cpa.Color = ColorFX.StartColor;
        }
        cpa.Reset();
        // Actions left by an earlier edit are dropped before this one is added, otherwise the
        // picker would change that effect too.
        cpa.clearUpdateColor();
        cpa.UpdateColorAction += () =>
        {
            fx.color = cpa.Color;
            fx.updateColor();
        };
        var opacitySlider = OpacitySlider(cpa, fx.Amount, v =>
        {
            fx.Amount = v;
            fx.updateColor();
        });
        // The other panels turn the canvas on through the strip; without one, it is done through
        // the slider's view, and cancel turns it off the same way.
        TurnCanvas(opacitySlider.View, true);
        x.OnClick.AddListener(() =>
        {
            opacitySlider.View.SetActive(false);
            TurnCanvas(opacitySlider.View, false);
        });
        fx.Enabled = true;
    }

    // ---- shared panel pieces ----

    /// <summary>The choice strip with two labelled actions, shown with the option bar on.</summary>
    static Iris? ShowStrip(ColorPicker cpa, string l, string r, Action la, Action ra)
    {
        // Returns null when the picker has no strip, which callers allow for with null-conditional
        // calls.
        var strip = cpa.getLeftRight();
        if (strip == null) return null;
        TurnCanvas(strip.View, true);
        strip.fillButtons(l, r, la, ra);
        return strip;
    }

    /// <summary>The option bar's opacity slider (0..1) at <paramref name="start"/>, calling <paramref name="onChange"/> as it moves.</summary>
    static Slider OpacitySlider(ColorPicker cpa, float start, Action<float> onChange)
    {
        var slider = getOpacitySlider(cpa.View);
        BindRange(slider, 0f, 1f, start, onChange);
        return slider;
    }

    /// <summary>
    /// The canvas is turned off through the slider's view because the strip may be null.
    /// </summary>
    static void HideStripAndOpacity(Iris? strip, Slider opacity)
    {
        opacity.View.SetActive(false);
        if (strip != null) strip.View.SetActive(false);
        TurnCanvas(opacity.View, false);
    }

    /// <summary>A slider over lo..hi (widened to hold the start), placed at its start without notifying.</summary>
    static void BindRange(Slider s, float lo, float hi, float start, Action<float> onChange)
    {
        // The limits are set before the value so that the start lies inside them. With lo 0, hi 1
        // and a start of 1.2, the maximum becomes 1.2 and the effect's value is kept rather than
        // cut to 1.
        s.MinValue = MathF.Min(lo, start);
        s.MaxValue = MathF.Max(hi, start);
        s.SetValueWithoutNotify(start);
        // Added last, so placing the slider does not call onChange. Listeners already on the
        // slider stay; a caller that wants them gone must remove them first, as BloomPanel does.
        s.OnValueChanged.AddListener(onChange);
    }
}
