/*
 * Binds the shared adjustment sliders to the layer, screen effect or face value that a tapped item
 * changes. handleSlidersOnly prepares the slider group, registers the clean-up, then hands over to
 * one method per kind. Each of those reads the opening state, inverts its own formula to place the
 * handles, and lets Bind attach the formula itself as the listener. Values captured at opening
 * live in closures, so they must be read before a slider moves. Cancel listeners restore the item,
 * while OnClose callbacks tidy the shared panel and also run on a page switch.
 */
using System.Numerics;
using Kyto.Editor;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using static Kyto.Items.AdjustSlider;

namespace Kyto.Items;

// Panels of kinds adjusted with sliders alone: eyelids, glitch, ears, mole, nose, chin, head, body.
// Each slider starts where its own mapping puts the item's current state; cancel puts back what
// the panel found when it opened.
public sealed partial class ShopItem
{
    // Handle ranges in slider units, wide enough for a clear change and small enough for fine control.
    const float EyelidTurnRange = 3f, EyelidHeightRange = 2f;
    const float EarRange = 1f;
    /// <summary>
    /// With the size formula in MoleSliders, -3 to 3 means 37.5 units smaller to 52.5 units larger
    /// than the picture.
    /// </summary>
    const float MoleRange = 1f, MoleSizeLow = -3f, MoleSizeHigh = 3f;
    const float NoseRange = 2f;
    const float FigureRange = 2f;

    /// <summary>The editor this button belongs to (the root of its view tree).</summary>
    DressManager? Editor => View.Root.GetComponent<DressManager>();

    /// <summary>Hides the colour page and binds the slider group (and for some kinds the opacity slider) to the item.</summary>
    public void handleSlidersOnly(ColorPicker cpa, Button x, UndoInfo fs, itemType i)
    {
        var dm = Editor;
        var (one, two) = getSliders(cpa);
        // A kind's method may return before binding anything, so the previous item's listeners are
        // cleared here rather than left to Bind.
        one.OnValueChanged.RemoveAllListeners();
        two.OnValueChanged.RemoveAllListeners();
        var group = one.View.Parent!;
        // The group only turns transparent and stops taking input; getSliders turns it back on at
        // the next opening.
        OnClose(dm, x, () =>
        {
            if (group.GetComponent<PanelGroup>() is { } cg) TurnThis(cg, false);
        });
        // These cases match the kinds PanelFor sends to SlidersOnly; a kind added there needs a
        // case here, or its sliders do nothing.
        switch (i)
        {
            case itemType.eyelid: EyelidSliders(cpa, x, fs, one, two, dm); break;
            case itemType.GXlitch: GlitchSliders(x, one, two); break;
            case itemType.ear: EarSliders(x, fs, one, two); break;
            case itemType.mole: MoleSliders(cpa, x, fs, one, two, dm); break;
            case itemType.n_se: NoseSliders(x, fs, one, two, dm); break;
            case itemType.CHIN: ChinSliders(x, fs, one, two, dm); break;
            // The last two numbers are the resting width and height, the size at which both
            // handles stand at zero.
            case itemType.HD: SizeSliders(x, fs, one, two, 750f, 700f); break;
            case itemType.BY_ODY: SizeSliders(x, fs, one, two, 1240f, 823f); break;
        }
    }

    /// <summary>
    /// Turns, moves and fades one or two eyelid layers together. The handles are placed from the
    /// first layer, and the second, when present, takes the same values.
    /// </summary>
    static void EyelidSliders(ColorPicker cpa, Button x, UndoInfo fs, Slider one, Slider two, DressManager? dm)
    {
        if (fs.set is not { } set) return;
        var set2 = fs.set2;
        const float turnStep = 10f, heightStep = 14f, rest = 34f;

        var opacity = getOpacitySlider(cpa.View);
        // getOpacitySlider activates the slider but leaves the option bar's group alone, so the
        // group must be made visible here.
        TurnCanvas(opacity.View, true);
        Bind(opacity, set.Color.A, 0f, 1f, v =>
        {
            set.Color = set.Color.WithAlpha(v);
            if (set2 != null) set2.Color = set.Color;
        });

        var (iconSprite, _) = ShowRotationIcon(one);
        var openRotation = set.View.LocalRotation;
        float openY = set.View.AnchoredPosition.Y;

        // Z gives a signed angle, so a lid at 350 degrees reads as -10 and puts the handle at -1,
        // not at 35.
        Bind(one, Z(set.View) / turnStep, -EyelidTurnRange, EyelidTurnRange, v =>
        {
            var turn = new Vector3(0, 0, turnStep * v);
            set.View.LocalEulerAngles = turn;
            if (set2 != null) set2.View.LocalEulerAngles = turn;
        });
        // A lid at height 48 gives (48 - 34) / 14 = 1; the listener turns 1 back into 48.
        Bind(two, (openY - rest) / heightStep, -EyelidHeightRange, EyelidHeightRange, v =>
        {
            SetY(set.View, heightStep * v + rest);
            if (set2 != null) SetY(set2.View, heightStep * v + rest);
        });

        OnClose(dm, x, () =>
        {
            opacity.View.SetActive(false);
            TurnCanvas(opacity.View, false);
            RestoreIcon(one, iconSprite, 0f);
        });
        x.OnClick.AddListener(() =>
        {
            foreach (var layer in new[] { set, set2 })
            {
                if (layer == null) continue;
                layer.View.LocalRotation = openRotation;
                SetY(layer.View, openY);
            }
        });
    }

    /// <summary>
    /// Edits the portrait camera's effect instead of a layer. The equipped mark is read at opening,
    /// because cancel must choose between restoring an effect already worn and removing a new one.
    /// </summary>
    void GlitchSliders(Button x, Slider one, Slider two)
    {
        var camera = FaceManager.PortraitCamera;
        var glitch = camera != null ? CameraEffects.Find<Glitch>(camera) : null;
        bool wasOn = isEquipped();
        if (glitch == null)
        {
            if (!wasOn) x.OnClick.AddListener(() => FaceManager.Instance?.Remove("GX"));
            return;
        }
        const float jitterPerDrift = 0.4f, jumpStep = 0.2f;
        float openDrift = glitch.colorDrift, openJitter = glitch.scanLineJitter, openJump = glitch.verticalJump;

        // One handle drives two values: at 0.5 the drift is 0.5 and the jitter 0.2. Only the drift
        // places the handle.
        Bind(one, openDrift, 0f, 1f, v =>
        {
            glitch.colorDrift = v;
            glitch.scanLineJitter = jitterPerDrift * v;
        });
        Bind(two, openJump / jumpStep, 0f, 1f, v => glitch.verticalJump = jumpStep * v);

        x.OnClick.AddListener(() =>
        {
            if (wasOn)
            {
                glitch.colorDrift = openDrift;
                glitch.scanLineJitter = openJitter;
                glitch.verticalJump = openJump;
            }
            else FaceManager.Instance?.Remove("GX");
        });
    }

    static void EarSliders(Button x, UndoInfo fs, Slider one, Slider two)
    {
        if (fs.set is not { } first) return;
        var second = fs.set2;
        var picture = PictureSize(first);
        // A full handle step is a quarter of the picture's width or a fifth of its height. For a
        // picture 200 wide, an ear 225 wide starts at 25 / 50 = 0.5. A zero-sized layer without a
        // picture gives 0 / 0, which Bind turns into 0.
        float wStep = 0.25f * picture.X, hStep = 0.2f * picture.Y;
        var openSize = first.View.RectSize;

        void Follow()
        {
            if (second != null) second.View.SetSize(first.View.RectSize);
        }
        Bind(one, (openSize.X - picture.X) / wStep, -EarRange, EarRange, v =>
        {
            SetWidth(first.View, picture.X + wStep * v);
            Follow();
        });
        Bind(two, (openSize.Y - picture.Y) / hStep, -EarRange, EarRange, v =>
        {
            SetHeight(first.View, picture.Y + hStep * v);
            Follow();
        });
        x.OnClick.AddListener(() =>
        {
            first.View.SetSize(openSize);
            second?.View.SetSize(openSize);
        });
    }

    static void MoleSliders(ColorPicker cpa, Button x, UndoInfo fs, Slider one, Slider two, DressManager? dm)
    {
        if (fs.set is not { } mole) return;
        const float xStep = 280f, yStep = 350f, yRest = -150f, sizeStep = 15f, alphaLift = 0.1f;
        var picture = PictureSize(mole);
        var openPos = mole.View.AnchoredPosition;
        // Growth is measured on the width and added equally to both sides: a 60 by 40 picture with
        // growth 15 becomes 75 by 55.
        float openGrowth = mole.View.RectSize.X - picture.X;

        var third = CloneLast(two);
        SetIconRotation(third, 45f);
        if (Face(third) is { } look) look.Color = AddedColor;
        // Stacking comes after the clone so that the third slider gets a row too.
        var unstack = Stack(one.View.Parent!);

        Bind(one, openPos.X / xStep, -MoleRange, MoleRange, v => SetX(mole.View, xStep * v));
        Bind(two, (openPos.Y - yRest) / yStep, -MoleRange, MoleRange, v => SetY(mole.View, yStep * v + yRest));
        // The half-step shift puts an ungrown mole at -0.5, and handle 0 means 7.5 units of
        // growth.
        Bind(third, openGrowth / sizeStep - 0.5f, MoleSizeLow, MoleSizeHigh, v =>
        {
            float grow = sizeStep * (v + 0.5f);
            mole.View.SetSize(new Vector2(picture.X + grow, picture.Y + grow));
        });

        var opacity = getOpacitySlider(cpa.View);
        TurnCanvas(opacity.View, true);
        // Never fully transparent: the alpha stays a tenth above the handle.
        Bind(opacity, mole.Color.A - alphaLift, 0f, 1f, v => mole.Color = Color.White.WithAlpha(v + alphaLift));

        OnClose(dm, x, () =>
        {
            opacity.View.SetActive(false);
            TurnCanvas(opacity.View, false);
            third.View.Destroy();
            unstack();
        });
        x.OnClick.AddListener(() =>
        {
            // The layer may already be destroyed when cancel is clicked, so it is checked before
            // being touched.
            if (mole.View.IsDestroyed) return;
            mole.View.AnchoredPosition = openPos;
            mole.View.SetSize(new Vector2(picture.X + openGrowth, picture.Y + openGrowth));
        });
    }

    /// <summary>
    /// Slider one resizes the layer, while slider two changes the face's VertNose, from which the
    /// nose's height is worked out.
    /// </summary>
    static void NoseSliders(Button x, UndoInfo fs, Slider one, Slider two, DressManager? dm)
    {
        if (fs.set is not { } nose) return;
        var face = FaceManager.Instance;
        const float sizeStep = 35f, offsetStep = 20f, restW = 349f, restH = 304f;
        var openSize = nose.View.RectSize;
        float openVert = face?.VertNose ?? 0f;

        void Place()
        {
            // The look target moves the nose within a 14-unit band; VertNose 20 gives -176 to
            // -162. With motion on, the live face does the placing.
            if (face != null && PlaceAtOnce) SetY(nose.View, ByLookY(face.VertNose - 196f, face.VertNose - 182f));
        }

        SetIconRotation(one, 45f);
        // The handle comes from the height alone: 339 gives 1, which sets 384 by 339.
        Bind(one, (openSize.Y - restH) / sizeStep, -NoseRange, NoseRange,
            v => nose.View.SetSize(new Vector2(sizeStep * v + restW, sizeStep * v + restH)));
        Bind(two, openVert / offsetStep, -NoseRange, NoseRange, v =>
        {
            if (face == null) return;
            face.VertNose = offsetStep * v;
            Place();
        });

        OnClose(dm, x, () => SetIconRotation(one, 0f));
        x.OnClick.AddListener(() =>
        {
            nose.View.SetSize(openSize);
            if (face == null) return;
            // VertNose must be restored before Place, which reads it.
            face.VertNose = openVert;
            Place();
        });
    }

    static void ChinSliders(Button x, UndoInfo fs, Slider one, Slider two, DressManager? dm)
    {
        if (fs.set is not { } chin) return;
        const float step = 25f, rest = 233f;
        var openSize = chin.View.RectSize;
        // The chin has only a height, from 183 to 283 over the normal range, so slider one is
        // hidden. It is shared with the other kinds, and getSliders does not reactivate it, so
        // OnClose must.
        one.View.SetActive(false);
        Bind(two, (openSize.Y - rest) / step, -FigureRange, FigureRange, v => SetHeight(chin.View, step * v + rest));
        OnClose(dm, x, () => one.View.SetActive(true));
        x.OnClick.AddListener(() => chin.View.SetSize(openSize));
    }

    /// <summary>Head and body: width and height around their resting size.</summary>
    static void SizeSliders(Button x, UndoInfo fs, Slider one, Slider two, float restW, float restH)
    {
        if (fs.set is not { } layer) return;
        const float wStep = 30f, hStep = 35f;
        var openSize = layer.View.RectSize;
        // Handle 1 on a head resting at 750 by 700 gives a width of 780, and on slider two a
        // height of 735.
        Bind(one, (openSize.X - restW) / wStep, -FigureRange, FigureRange, v => SetWidth(layer.View, wStep * v + restW));
        Bind(two, (openSize.Y - restH) / hStep, -FigureRange, FigureRange, v => SetHeight(layer.View, hStep * v + restH));
        x.OnClick.AddListener(() => layer.View.SetSize(openSize));
    }
}
