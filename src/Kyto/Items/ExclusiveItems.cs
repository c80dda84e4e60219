/*
 * Fills the adjustment panel for items that need more than one plain colour. handleSeparateColors
 * gives the choice strip two buttons that pick which layer the picker paints. handleExclusive
 * prepares a colour page and a slider page, hands the sliders to the method for the item's kind,
 * then puts the tab buttons on the strip. Each slider method notes the opening values, binds
 * sliders that write to the layers or to FaceManager's offsets, and registers listeners on x that
 * put the opening values back. The sliders and strip are shared between items, so OnClose actions
 * undo what was changed on them.
 */
using Kyto.Editor;
using Kyto.Lang;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;
using static Kyto.Items.AdjustSlider;

namespace Kyto.Items;

// Items on two layers whose halves are coloured separately, and items whose panel has a colour
// tab and a transform tab (brows, hair, bangs, eye shapes, lips, irises).
public sealed partial class ShopItem
{
    static int Lang => AppSettings.Lang.Read();

    /// <summary>The choice strip picks which of the two layers the picker paints; <paramref name="LR"/> names set and set2.</summary>
    public void handleSeparateColors(ColorPicker cpa, UndoInfo fs, Button x, string[] LR)
    {
        var strip = cpa.getLeftRight();
        if (strip == null || fs.set is not { } first) return;
        TurnCanvas(strip.View, true);
        var second = fs.set2;
        // Both actions read cpa.Color when they run, so each paints with the picker's colour of
        // that moment.
        strip.fillButtons(LR[0], LR[1],
            () => first.Color = cpa.Color,
            () =>
            {
                // A two-part hand gets its second picture only when the download arrives.
                if ((second ?? LateSecond(first)) is { } s) s.Color = cpa.Color;
            });
        cpa.Color = first.Color;
        OnClose(Editor, x, () => HideStrip(strip));
        ShowColorPage(cpa, true);
        cpa.Reset();
    }

    /// <summary>
    /// Finds the second layer by name: the first two characters of the first sprite's name plus
    /// "2", so "ab1" leads to the entry "ab2" in xtraStuff. Null while there is no face, no such
    /// entry, or a name shorter than two characters.
    /// </summary>
    static Image? LateSecond(Image first)
    {
        var name = first.Sprite?.Name;
        if (name == null || name.Length < 2 || FaceManager.Instance is not { } face) return null;
        return face.xtraStuff.TryGetValue(name[..2] + "2", out var s) ? s : null;
    }

    static void HideStrip(Iris strip)
    {
        // Closing can run after the panel's view is gone, and a destroyed view is left untouched.
        if (strip.View.IsDestroyed) return;
        strip.View.SetActive(false);
        TurnCanvas(strip.View, false);
    }

    /// <summary>A colour tab and a transform tab with the kind's size, position and rotation sliders.</summary>
    public void handleExclusive(ColorPicker cpa, Button x, itemType i, UndoInfo fs)
    {
        if (fs.set is not { } set) return;
        var dm = Editor;
        // Hair and bangs pictures without a size entry have nothing to transform.
        int[]? dims = i switch
        {
            itemType.bh_air => Lookup(KytoUtils.getHairDimensions(), set),
            itemType.b_ngs => Lookup(KytoUtils.getBangDimensions(), set),
            _ => null,
        };
        // Leaves before the strip or sliders are touched, which also lets the hair and bangs cases
        // below use dims without a null check.
        if (i is itemType.bh_air or itemType.b_ngs && dims == null) return;

        var strip = cpa.getLeftRight();
        if (strip == null) return;
        TurnCanvas(strip.View, true);
        var colorPage = cpa.View.GetComponent<PanelGroup>();
        var (one, two) = getSliders(cpa);
        var group = one.View.Parent!;
        var sliderGroup = group.GetComponent<PanelGroup>();
        // The slider page starts hidden, so the panel opens on the colour tab.
        if (sliderGroup != null) TurnThis(sliderGroup, false);
        // The same two sliders serve every kind. Without this, handlers bound for an earlier item
        // would go on changing that item when the sliders move.
        one.OnValueChanged.RemoveAllListeners();
        two.OnValueChanged.RemoveAllListeners();

        void Show(PanelGroup? g, bool on)
        {
            if (g != null) TurnThis(g, on);
        }
        // Held in variables because IrisPanel replaces both through ref; the switch must therefore
        // run before exclusiveButtons receives them.
        Action color = () => { Show(colorPage, true); Show(sliderGroup, false); };
        Action transform = () => { Show(colorPage, false); Show(sliderGroup, true); };

        switch (i)
        {
            case itemType.ebrow: BrowSliders(x, fs, one, two, dm); break;
            case itemType.bh_air: HairSliders(x, set, one, two, dims!); break;
            case itemType.b_ngs: BangsSliders(x, set, one, two, dims!); break;
            case itemType.e_ye: EyeSliders(x, fs, one, two, dm); break;
            case itemType.l_p: LipSliders(x, set, one, two, dm); break;
            case itemType.iris: IrisPanel(cpa, x, fs, strip, one, two, dm, colorPage, sliderGroup, ref color, ref transform); break;
        }

        strip.exclusiveButtons(KytoLang.Color(Lang), KytoLang.Transform(Lang), color, transform, x, null);
        // Both pages are turned on again whichever tab was open, so the next item does not inherit
        // a hidden page; the slider group itself is then deactivated.
        OnClose(dm, x, () =>
        {
            HideStrip(strip);
            Show(colorPage, true);
            Show(sliderGroup, true);
            group.SetActive(false);
        });
    }

    /// <summary>
    /// Null when the layer has no sprite or the table has no row under the sprite's name.
    /// </summary>
    static int[]? Lookup(Dictionary<string, int[]> table, Image layer) =>
        layer.Sprite?.Name is { } name && table.TryGetValue(name, out var row) ? row : null;

    /// <summary>
    /// Slider one moves both brows up or down by up to 2 * 15 = 30 units, and slider two turns them
    /// by up to 3 * 10 = 30 degrees. A missing second brow is skipped.
    /// </summary>
    static void BrowSliders(Button x, UndoInfo fs, Slider one, Slider two, DressManager? dm)
    {
        if (fs.set is not { } first) return;
        var second = fs.set2;
        var face = FaceManager.Instance;
        const float offsetStep = 15f, turnStep = 10f, range = 2f, turnRange = 3f;
        float openVert = face?.VertEB ?? 0f;
        var openFirst = first.View.LocalRotation;
        var openSecond = second?.View.LocalRotation;

        var (twoSprite, twoEuler) = ShowRotationIcon(two);
        SetIconRotation(one, twoEuler.Z);

        void Place()
        {
            // Without PlaceAtOnce only the offset in FaceManager changes, and the brows are not
            // moved from here.
            if (face == null || !PlaceAtOnce) return;
            // The two arguments are the ends of the height range, both shifted by the offset: 95.5
            // and 110.6 at offset 0, 125.5 and 140.6 with the slider at 2.
            float y = ByLookY(face.VertEB + 95.5f, face.VertEB + 110.6f);
            SetY(first.View, y);
            if (second != null) SetY(second.View, y);
        }
        Bind(one, openVert / offsetStep, -range, range, v =>
        {
            if (face == null) return;
            face.VertEB = offsetStep * v;
            Place();
        });
        // The starting value comes from the first brow alone, but a drag gives both the same Z
        // angle. Each keeps its own Y angle.
        Bind(two, Z(first.View) / turnStep, -turnRange, turnRange, v =>
        {
            foreach (var brow in new[] { first, second })
                if (brow != null) brow.View.LocalEulerAngles = new(0, brow.View.LocalEulerAngles.Y, turnStep * v);
        });

        OnClose(dm, x, () =>
        {
            RestoreIcon(two, twoSprite, twoEuler.Z);
            SetIconRotation(one, 0f);
        });
        // Rotations go straight back to the views, while the height goes back through VertEB and
        // Place, since it is derived from that offset.
        x.OnClick.AddListener(() =>
        {
            first.View.LocalRotation = openFirst;
            if (second != null && openSecond is { } r) second.View.LocalRotation = r;
            if (face == null) return;
            face.VertEB = openVert;
            Place();
        });
    }

    /// <summary>Hair: width and height from the table's base size.</summary>
    static void HairSliders(Button x, Image hair, Slider one, Slider two, int[] dims)
    {
        // The steps are floats, so the divisions below keep their fractions. With a step of 40 and
        // a base of 600, a width of 620 opens the slider at 0.5, and 40 * 0.5 + 600 gives 620
        // again.
        float xStep = dims[0], yStep = dims[1], baseW = dims[2], baseH = dims[3];
        var openSize = hair.View.RectSize;
        Bind(one, (openSize.X - baseW) / xStep, -1f, 1f, v => SetWidth(hair.View, xStep * v + baseW));
        Bind(two, (openSize.Y - baseH) / yStep, -1f, 1f, v => SetHeight(hair.View, yStep * v + baseH));
        x.OnClick.AddListener(() => hair.View.SetSize(openSize));
    }

    /// <summary>Bangs: width and height from the picture's own size.</summary>
    static void BangsSliders(Button x, Image bangs, Slider one, Slider two, int[] dims)
    {
        // Only the two steps are read from the row; the base is the picture's size, so slider
        // value 0 means the picture undistorted.
        float xStep = dims[0], yStep = dims[1];
        var picture = PictureSize(bangs);
        var openSize = bangs.View.RectSize;
        Bind(one, (openSize.X - picture.X) / xStep, -1f, 1f, v => SetWidth(bangs.View, picture.X + xStep * v));
        Bind(two, (openSize.Y - picture.Y) / yStep, -1f, 1f, v => SetHeight(bangs.View, picture.Y + yStep * v));
        x.OnClick.AddListener(() => bangs.View.SetSize(openSize));
    }

    /// <summary>
    /// Four sliders: across, up and down, size, and turn. The panel has two, so the last two are
    /// copies of slider two that live until the panel closes.
    /// </summary>
    static void EyeSliders(Button x, UndoInfo fs, Slider one, Slider two, DressManager? dm)
    {
        if (fs.set is not { } first) return;
        var second = fs.set2;
        var face = FaceManager.Instance;
        const float offsetStep = 15f, sizeStep = 25f, turnStep = 5f;
        const float offsetRange = 2f, sizeRange = 2f, turnRange = 4f;
        var picture = PictureSize(first);
        float openHorz = face?.HorzEye ?? 0f, openVert = face?.VertEye ?? 0f;
        var openSize = first.View.RectSize;
        var openSecondSize = second?.View.RectSize;
        var openFirst = first.View.LocalRotation;
        var openSecond = second?.View.LocalRotation;

        var size = CloneLast(two);
        var turn = CloneLast(two);
        var unstack = Stack(one.View.Parent!);
        if (Face(two) is { } twoLook) twoLook.Color = AddedColor;
        SetIconRotation(size, 45f);
        if (Face(turn) is { } turnLook) turnLook.Color = RotationColor;
        ShowRotationIcon(turn);

        // The whites carry the eye shapes; while the face stands still they are placed here.
        void PlaceAcross()
        {
            if (face == null || !PlaceAtOnce) return;
            var right = face.rightE.Count > 0 ? face.rightE[0]?.View : null;
            var left = face.leftE.Count > 0 ? face.leftE[0]?.View : null;
            if (right == null) return;
            float y = right.AnchoredPosition.Y;
            // The eyes mirror each other: at HorzEye 0 the right one ranges over 169.54 to 175.54
            // and the left over -180.1 to -174.1. At 30 these become 199.54 to 205.54 and -210.1
            // to -204.1, so a positive value moves them apart.
            right.AnchoredPosition = new(ByLookX(face.HorzEye + 169.54f, face.HorzEye + 175.54f), y);
            if (left != null) left.AnchoredPosition = new(ByLookX(-180.1f - face.HorzEye, -174.1f - face.HorzEye), y);
        }
        void PlaceUpDown()
        {
            if (face == null || !PlaceAtOnce) return;
            float y = ByLookY(face.VertEye - 85.5f, face.VertEye - 72.5f);
            if (face.rightE.Count > 0 && face.rightE[0]?.View is { } right) SetY(right, y);
            if (face.leftE.Count > 0 && face.leftE[0]?.View is { } left) SetY(left, y);
        }

        Bind(one, openHorz / offsetStep, -offsetRange, offsetRange, v =>
        {
            if (face == null) return;
            face.HorzEye = offsetStep * v;
            PlaceAcross();
        });
        Bind(two, openVert / offsetStep, -offsetRange, offsetRange, v =>
        {
            if (face == null) return;
            face.VertEye = offsetStep * v;
            PlaceUpDown();
        });
        // The opening value is read from the height only, and the same amount is then added to
        // both sides. A 200 x 100 picture shown 125 high opens at 1, and value 1 gives 225 x 125.
        Bind(size, (openSize.Y - picture.Y) / sizeStep, -sizeRange, sizeRange, v =>
        {
            var grown = new System.Numerics.Vector2(picture.X + sizeStep * v, picture.Y + sizeStep * v);
            first.View.SetSize(grown);
            second?.View.SetSize(grown);
        });
        Bind(turn, Z(first.View) / turnStep, -turnRange, turnRange, v =>
        {
            foreach (var eye in new[] { first, second })
                if (eye != null) eye.View.LocalEulerAngles = new(0, eye.View.LocalEulerAngles.Y, turnStep * v);
        });

        // The copies must go and the stacking be undone here, or the next item would find extra
        // sliders in the shared group.
        OnClose(dm, x, () =>
        {
            if (Face(two) is { } look) look.Color = SliderTwoColor;
            size.View.Destroy();
            turn.View.Destroy();
            unstack();
        });
        // The offsets are restored before the two Place calls, which compute positions from them.
        x.OnClick.AddListener(() =>
        {
            first.View.SetSize(openSize);
            first.View.LocalRotation = openFirst;
            if (second != null)
            {
                second.View.SetSize(openSecondSize ?? openSize);
                if (openSecond is { } r) second.View.LocalRotation = r;
            }
            if (face == null) return;
            face.HorzEye = openHorz;
            face.VertEye = openVert;
            PlaceAcross();
            PlaceUpDown();
        });
    }

    /// <summary>
    /// Width and height act on the lips picture itself, by up to 48 and 50 units; the height
    /// offset, up to 40, moves its parent instead. The third slider is a copy removed on close.
    /// </summary>
    static void LipSliders(Button x, Image lips, Slider one, Slider two, DressManager? dm)
    {
        var face = FaceManager.Instance;
        const float widthStep = 24f, offsetStep = 20f, heightStep = 25f, range = 2f;
        var picture = PictureSize(lips);
        var openSize = lips.View.RectSize;
        float openVert = face?.VertLip ?? 0f;

        var third = CloneLast(two);
        SetIconRotation(third, 45f);
        if (Face(third) is { } look) look.Color = AddedColor;
        var unstack = Stack(one.View.Parent!);

        void Place()
        {
            if (face == null || !PlaceAtOnce || lips.View.Parent is not { } mouth) return;
            SetY(mouth, ByLookY(face.VertLip - 360.5f, face.VertLip - 340.5f));
        }
        Bind(one, (openSize.X - picture.X) / widthStep, -range, range, v => SetWidth(lips.View, picture.X + widthStep * v));
        Bind(two, openVert / offsetStep, -range, range, v =>
        {
            if (face == null) return;
            face.VertLip = offsetStep * v;
            Place();
        });
        Bind(third, (openSize.Y - picture.Y) / heightStep, -range, range, v => SetHeight(lips.View, picture.Y + heightStep * v));

        OnClose(dm, x, () =>
        {
            third.View.Destroy();
            unstack();
            SetIconRotation(two, 90f);
        });
        x.OnClick.AddListener(() =>
        {
            lips.View.SetSize(openSize);
            if (face == null) return;
            face.VertLip = openVert;
            Place();
        });
    }

    /// <summary>
    /// Irises have a size slider only, plus left and right buttons on the strip that choose which
    /// iris the picker paints. The tab actions are replaced so that those two buttons show only on
    /// the colour tab.
    /// </summary>
    static void IrisPanel(ColorPicker cpa, Button x, UndoInfo fs, Iris strip, Slider one, Slider two, DressManager? dm,
        PanelGroup? colorPage, PanelGroup? sliderGroup, ref Action color, ref Action transform)
    {
        if (fs.set is not { } first) return;
        var second = fs.set2;
        const float sizeStep = 25f, range = 1.5f;
        var picture = PictureSize(first);
        var openSize = first.View.RectSize;
        var openSecondSize = second?.View.RectSize;

        // Hidden because nothing is bound to it here; the close action shows it again for other
        // kinds.
        two.View.SetActive(false);
        SetIconRotation(one, 45f);
        Bind(one, (openSize.X - picture.X) / sizeStep, -range, range, v =>
        {
            var grown = new System.Numerics.Vector2(picture.X + sizeStep * v, picture.Y + sizeStep * v);
            first.View.SetSize(grown);
            second?.View.SetSize(grown);
        });

        var lr = KytoLang.LeftRight(Lang);
        strip.fill2MoreButtons(lr[0], lr[1], () => first.Color = cpa.Color, () =>
        {
            if (second != null) second.Color = cpa.Color;
        }, x, null);
        // The two buttons just added are the last entries of imgs, so this must directly follow
        // fill2MoreButtons.
        var left = strip.imgs[^2].View;
        var right = strip.imgs[^1].View;
        // Colour tab first: color, transform, left, right.
        left.SetAsLastSibling();
        right.SetAsLastSibling();

        void Show(PanelGroup? g, bool on)
        {
            if (g != null) TurnThis(g, on);
        }
        color = () =>
        {
            Show(colorPage, true);
            Show(sliderGroup, false);
            left.SetActive(true);
            right.SetActive(true);
        };
        transform = () =>
        {
            Show(colorPage, false);
            Show(sliderGroup, true);
            left.SetActive(false);
            right.SetActive(false);
        };

        OnClose(dm, x, () =>
        {
            two.View.SetActive(true);
            SetIconRotation(one, 0f);
        });
        x.OnClick.AddListener(() =>
        {
            first.View.SetSize(openSize);
            second?.View.SetSize(openSecondSize ?? openSize);
        });
    }
}
