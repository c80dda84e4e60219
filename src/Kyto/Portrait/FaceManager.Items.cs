/*
 * Puts a picture on the portrait according to its kind and returns a record of what was there
 * before. faceSet looks the kind up in singles, then in pairs, and leaves the rest to
 * ApplySpecial; table kinds get their layers from setUndoInfo or setUndoInfoTwo and their
 * finishing touches from AfterSingle or AfterPair. setUIParams comes after the old state is
 * recorded. xtraStuff is shared by these steps and marks by key what is on. Some hands and the
 * cyborg fetch a second picture and finish in a callback, by which time their layer may be gone.
 */
using System.Numerics;
using Kyto.Downloads;
using Kyto.Items;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;
using Kyto.Shell;

namespace Kyto.Portrait;

public partial class FaceManager
{
    /// <summary>The image most added layers are copied from (the blush); its parent is the face container.</summary>
    private Image T => skin[6];

    /// <summary>A layer the kind adds on its own: copied from a template, under a parent (null: the template's), at a sibling index.</summary>
    private sealed record SingleLayer(Func<FaceManager, Image> Template, Func<FaceManager, View?>? Parent,
        Func<FaceManager, int> Index, Vector2 Position);

    /// <summary>A left and right layer the kind adds together.</summary>
    private sealed record PairLayer(Func<FaceManager, Image> Template, Func<FaceManager, View?>? Parent, Func<FaceManager, View?>? Parent2,
        Func<FaceManager, int> Index, Vector2 Position, Vector2 Position2);

    /// <summary>
    /// The sibling position just after x, which in this code means drawn over it: with the
    /// background at 0, an effect layer goes to 1.
    /// </summary>
    private static int Above(Image x) => x.View.GetSiblingIndex() + 1;
    /// <summary>
    /// Returns x's own position, so that a layer inserted there pushes x one place up and ends up
    /// beneath it.
    /// </summary>
    private static int Below(Image x) => x.View.GetSiblingIndex();
    private static int ChildCount(View? v) => v?.ChildCount ?? 0;
    /// <summary>
    /// Null when no layer has the key, which lets placement rules chain neighbours with ?? until
    /// one is present.
    /// </summary>
    private int? BelowKey(string key) => Layer(key) is { } l ? l.View.GetSiblingIndex() : null;
    private int? AboveKey(string key) => Layer(key) is { } l ? l.View.GetSiblingIndex() + 1 : null;

    /// <summary>
    /// Passed through the same index parameter as real sibling positions, and also the last resort
    /// of several ?? chains. A rule that computes 0 hands over the same number as Top.
    /// </summary>
    private const int Top = 0;
    /// <summary>
    /// Cannot be mistaken for a computed position, since sibling positions start at 0.
    /// </summary>
    private const int Bottom = -1;

    /// <summary>
    /// The entries hold functions, not values, because the table is static while templates, parents
    /// and neighbours belong to one FaceManager and change as layers come and go. They run anew at
    /// each application. For the flower: with "ha" at 9 the index is 9; without "ha" but with "ct"
    /// at 4 it is 5; with neither it is Top. For the waterfall: with the background at 0 and "wd"
    /// at 1, the larger of 1 and 2 gives 2.
    /// </summary>
    private static readonly Dictionary<itemType, SingleLayer> singles = new()
    {
        [itemType.glasses] = new(f => f.T, null, _ => Top, new(-7.5f, 72.5f)),
        [itemType.overalls] = new(f => f.clothes, null, f => Above(f.clothes), new(0, 0)),
        [itemType.b0odnos] = new(f => f.T, f => f.skin[0].View, f => ChildCount(f.T.View.Parent), new(24.1f, -30.4f)),
        [itemType.bood] = new(f => f.T, null, _ => Top, new(34f, -156.3f)),
        [itemType.bubble] = new(f => f.T, null, _ => Top, new(-6.151662f, -283.03f)),
        [itemType.EPatch] = new(f => f.rightE[2], null, _ => Top, new(-225.1f, 52.7f)),
        [itemType.flower] = new(f => f.T, null, f => f.BelowKey("ha") ?? f.AboveKey("ct") ?? Top, new(0, 422.9f)),
        [itemType.harts] = new(f => f.T, null, _ => Top, new(6f, 524.4f)),
        [itemType.hrclip] = new(f => f.T, null, f => Above(f.bangs), new(354.7f, 197.8f)),
        [itemType.hwrstrand] = new(f => f.T, null, _ => 1, new(15f, 543f)),
        [itemType.JBandage] = new(f => f.T, null, f => Below(f.bangs), new(-199.7f, -287f)),
        [itemType.sl1] = new(f => f.T, f => f.lips.View, _ => Top, new(0.55f, 11.1f)),
        [itemType.starfreckles] = new(f => f.T, null, f => Below(f.T), new(0, -102f)),
        [itemType.sx_tears] = new(f => f.rightE[2], null, f => ChildCount(f.rightE[0].View), new(29.7f, -39.86f)),
        [itemType.unicorn] = new(f => f.T, null, f => f.BelowKey("ve") ?? Top, new(44.5f, 607.314f)),
        [itemType.BRpierce] = new(f => f.T, null, f => Above(f.skin[0]), new(0, -81.5f)),
        [itemType.escar] = new(f => f.rightE[2], null, _ => Top, new(34.4f, 133.8f)),
        [itemType.freckles] = new(f => f.T, null, f => Above(f.skin[0]), new(0, -92.4f)),
        [itemType.lippiercing] = new(f => f.T, f => f.lips.View, _ => 4, new(0, 32.9f)),
        [itemType.mole] = new(f => f.T, null, f => Below(f.T), new(173.8f, -165.7f)),
        [itemType.nosepiercing] = new(f => f.T, f => f.skin[0].View, f => ChildCount(f.T.View.Parent), new(-50.9f, -51f)),
        [itemType.nysepierce] = new(f => f.T, f => f.skin[0].View, f => ChildCount(f.T.View.Parent), new(-1.8f, -100.6f)),
        [itemType.scar] = new(f => f.rightE[2], null, _ => Top, new(-7.828147f, 16.29871f)),
        [itemType.braces] = new(f => f.T, f => f.lips.View.Parent, _ => Bottom, new(0, 33.4f)),
        [itemType.maid] = new(f => f.T, f => f.skin[1].View,
            f => f.BelowKey("ct") ?? f.BelowKey("un") ?? ChildCount(f.T.View.Parent), new(-8.3f, 556.6f)),
        [itemType.veil] = new(f => f.T, f => f.skin[4].View, f => ChildCount(f.skin[4].View), new(2f, 1410f)),
        [itemType.Zt] = new(f => f.clothes, f => f.skin[4].View, f => f.Layer("cy") != null ? 1 : Bottom, new(0, 0)),
        [itemType.Halo] = new(f => f.T, f => f.skin[1].View, f => Above(f.bangs), new(-8f, 648.9f)),
        [itemType.Moon] = new(f => f.T, null, f => Above(f.skin[0]), new(-11.3f, 129.9f)),
        // Effect layers sit just over the background, water below the waterfall.
        [itemType.wdEluxeScript] = new(f => f.Background, f => f.Background.View.Parent,
            f => f.BelowKey("wf") ?? Above(f.Background), new(0, 0)),
        [itemType.wfFallScript] = new(f => f.Background, f => f.Background.View.Parent,
            f => Math.Max(Above(f.Background), f.AboveKey("wd") ?? 0), new(0, 0)),
    };

    /// <summary>
    /// One index serves both sides; for the lashes, liner and shadow it is counted on the right eye
    /// alone. Say that eye has 5 children: elashes takes 5, ELiner takes 4 if "el" is on, and
    /// EShadow takes 3 if both "el" and "EL" are on, or 4 with "el" only. That keeps shadow under
    /// liner under lashes. Without "el" nothing is subtracted and both take 5.
    /// </summary>
    private static readonly Dictionary<itemType, PairLayer> pairs = new()
    {
        [itemType.se] = new(f => f.leftE[2], f => f.leftE[0].View, f => f.rightE[0].View, _ => 1,
            new(-3f, 7.783465f), new(-3f, 7.783465f)),
        [itemType.Se] = new(f => f.leftE[2], f => f.leftE[0].View, f => f.rightE[0].View, _ => 1,
            new(20f, 0.5f), new(-28.2f, 0.5f)),
        [itemType.xe] = new(f => f.leftE[2], f => f.leftE[1].View, f => f.rightE[1].View, _ => Bottom,
            new(-4.5f, -5.4f), new(-4.5f, -5.4f)),
        [itemType.bDaid] = new(f => f.T, f => f.skin[0].View, f => f.skin[0].View, _ => Top,
            new(-67.8f, 24.8f), new(67.8f, 24.8f)),
        [itemType.eear] = new(f => f.T, null, null, f => f.BelowKey("ha") ?? f.BelowKey("fl") ?? f.BelowKey("he") ?? Top,
            new(-328.1f, 505.5f), new(329.3f, 505.5f)),
        [itemType.hdphones] = new(f => f.T, null, null, f => Below(f.bangs),
            new(-238.808f, 468.9f), new(231f, 468.9f)),
        [itemType.hesidehorn] = new(f => f.T, null, null, f => f.BelowKey("ha") ?? f.BelowKey("fl") ?? Top,
            new(-328.1f, 566.2f), new(329.3012f, 566.2f)),
        [itemType.msk] = new(f => f.T, null, null, f => f.BelowKey("hd") ?? Below(f.bangs),
            new(-173.0009f, -192.2f), new(162.4f, -192.2f)),
        [itemType.bronzer] = new(f => f.T, null, null, f => Above(f.T), new(0, 0), new(0, 0)),
        [itemType.FGliter] = new(f => f.T, null, null, _ => 2, new(-122f, -62.6f), new(122f, -62.6f)),
        [itemType.UEye] = new(f => f.T, null, null, f => Above(f.T), new(-190f, 19.2f), new(190f, 19.2f)),
        [itemType.elashes] = new(f => f.leftE[2], f => f.leftE[0].View, f => f.rightE[0].View,
            f => ChildCount(f.rightE[0].View), new(27.36f, 39.7f), new(27.36f, 39.7f)),
        [itemType.ELiner] = new(f => f.leftE[2], f => f.leftE[0].View, f => f.rightE[0].View,
            f => ChildCount(f.rightE[0].View) - (f.Layer("el") != null ? 1 : 0), new(30f, -0.4f), new(30f, -0.4f)),
        [itemType.EShadow] = new(f => f.leftE[2], f => f.leftE[0].View, f => f.rightE[0].View,
            f => ChildCount(f.rightE[0].View) - (f.Layer("el") != null ? (f.Layer("EL") != null ? 2 : 1) : 0),
            new(17.72f, 10.78f), new(17.72f, 10.78f)),
    };

    /// <summary>The background image (child 0 of the face view).</summary>
    private Image Background => Layer("bg") ?? background!;

    /// <summary>The portrait camera, when the app is running.</summary>
    public static Camera? PortraitCamera => KytoApp.Engine?.Camera;

    /// <summary>Counts hand applications, so a second picture that arrives late only lands on the hand it was fetched for.</summary>
    private int handRequest;

    /// <summary>Puts a picture (or none) on the portrait as kind <paramref name="it"/> and says what it replaced.</summary>
    public UndoInfo faceSet(Sprite? newThang, itemType it)
    {
        // Filled step by step: the layer helpers set UI.set and UI.set2, and the After methods
        // rely on that, so they cannot run earlier.
        var UI = new UndoInfo();
        var key = ItemKeys.Of(newThang, it);
        if (singles.TryGetValue(it, out var single))
        {
            // The two effect kinds use fixed keys whatever the picture is called. This must
            // precede the Layer lookup and the index, because the placement rules of each effect
            // look for the other by exactly these keys.
            if (it == itemType.wdEluxeScript) key = "wd";
            if (it == itemType.wfFallScript) key = "wf";
            // Read before setUndoInfo, which may create the layer; afterwards a new layer could
            // not be told from one already worn.
            bool existed = Layer(key) != null;
            setUndoInfo(single.Position, single.Template(this), single.Parent?.Invoke(this), single.Index(this), key, ref UI, true);
            AfterSingle(it, newThang, existed, ref UI);
        }
        else if (pairs.TryGetValue(it, out var pair))
        {
            setUndoInfoTwo(pair.Position, pair.Position2, pair.Template(this), pair.Parent?.Invoke(this), pair.Parent2?.Invoke(this),
                pair.Index(this), key, ref UI, true);
            AfterPair(it, ref UI);
        }
        else if (!ApplySpecial(newThang, it, key, ref UI))
            return UI;
        // Reached only if the kind has not shown its picture itself. When ApplySpecial returns
        // false, the hand or cyborg code makes this call on its own, with false as the last
        // argument.
        setUIParams(newThang, it, ref UI, true);
        return UI;
    }

    private static Material? Additive() => ResourceLibrary.Current.LoadMaterial("Additive");

    private void AfterSingle(itemType it, Sprite? newThang, bool existed, ref UndoInfo UI)
    {
        // Requires setUndoInfo to have set UI.set; a null there would fail in the cases below.
        var set = UI.set!;
        switch (it)
        {
            case itemType.sl1:
                set.Material = Additive();
                break;
            // Only a newly added mole gets its pivot and size here; swapping the picture of an
            // existing one leaves them alone. The picture is assigned before SetNativeSize because
            // the native size is taken from it.
            case itemType.mole when !existed:
                if (newThang != null) set.Sprite = newThang;
                set.View.Pivot = new Vector2(0.5f, 0.5f);
                set.SetNativeSize();
                break;
            case itemType.Zt:
                // The layer's template is the clothes image, so a Pattern found on it is removed;
                // without one, nothing happens.
                set.View.GetComponent<Pattern>()?.Destroy();
                break;
            case itemType.wdEluxeScript:
                // Applying the effect again finds the component in place and does not add a second
                // one.
                if (set.View.GetComponent<WaterScript>() == null) set.View.AddComponent(new WaterScript());
                // The template is the background image, so its picture is cleared from the effect
                // layer.
                set.Sprite = null;
                set.View.Name = "wd";
                break;
            case itemType.wfFallScript:
                // A waterfall already there has its light colour recorded for undo; a new one has
                // no earlier colour, so beforeC2 stays untouched.
                if (set.View.GetComponent<WaterfallScript>() is { } fall) UI.beforeC2 = fall.LightColor;
                else set.View.AddComponent(new WaterfallScript());
                set.Sprite = null;
                set.View.Name = "wf";
                break;
        }
    }

    private void AfterPair(itemType it, ref UndoInfo UI)
    {
        var (set, set2) = (UI.set!, UI.set2!);
        switch (it)
        {
            case itemType.xe:
                set.Material = Additive();
                set2.Material = set.Material;
                break;
            case itemType.FGliter:
                set.Material = Additive();
                set2.Material = Additive();
                break;
            case itemType.bronzer:
                // The table gives bronzer (0, 0) twice because the real places are set here, at
                // every application. set hangs 127 in from the parent's left edge and set2 127 in
                // from the right, both at 117. Anchors come first, since an anchored position is
                // measured from them.
                set2.View.AnchorMin = set2.View.AnchorMax = new Vector2(1, 0.5f);
                set2.View.AnchoredPosition = new Vector2(-127, 117);
                set.View.AnchorMin = set.View.AnchorMax = new Vector2(0, 0.5f);
                set.View.AnchoredPosition = new Vector2(127, 117);
                break;
        }
    }

    /// <summary>Fixed layers, markers, position-sensitive and two-part kinds. False when the kind is done without showing the picture.</summary>
    private bool ApplySpecial(Sprite? newThang, itemType it, string key, ref UndoInfo UI)
    {
        // There is no default case: a kind not listed leaves UI as it came and returns true, so
        // faceSet still goes on to setUIParams.
        switch (it)
        {
            case itemType.w_hites: Fixed(ref UI, leftE[0], rightE[0], true); break;
            case itemType.eyelid: Fixed(ref UI, skin[5], skin[7], false); break;
            case itemType.iris: Fixed(ref UI, leftE[1], rightE[1], true); break;
            case itemType.t_clothes:
                Fixed(ref UI, clothes, null, true);
                // The clothes are a fixed image that may be hidden, so they are switched on as
                // well as entered in xtraStuff; the blush below is handled the same way.
                clothes.View.SetActive(true);
                xtraStuff[key] = clothes;
                break;
            case itemType.blush:
                Fixed(ref UI, skin[6], null, true);
                skin[6].View.SetActive(true);
                xtraStuff[key] = skin[6];
                break;
            case itemType.ear:
                Fixed(ref UI, skin[9], skin[10], true);
                UI.beforeC = skin[9].Color;
                break;
            case itemType.ebrow: Fixed(ref UI, leftE[2], rightE[2], true); break;
            case itemType.bh_air:
                Fixed(ref UI, hair, null, true);
                var size = hair.View.RectSize;
                // The hair's size travels in a colour field, as fractions of 1500 by 2500: a 750
                // by 2500 hair is stored as (0.5, 1, 0, 0). Whoever restores it must multiply by
                // the same two numbers.
                UI.beforeC2 = new Color(size.X / 1500f, size.Y / 2500f, 0, 0);
                break;
            case itemType.b_ngs:
                Fixed(ref UI, bangs, null, true);
                // Only the vertical place depends on the picture. It is set every time, so
                // changing from "b_92" to another picture, or to none, brings the bangs back from
                // 588.1 to 465.
                bangs.View.AnchoredPosition = new Vector2(bangs.View.AnchoredPosition.X, newThang?.Name == "b_92" ? 588.1f : 465f);
                break;
            case itemType.e_ye: Fixed(ref UI, skin[2], skin[3], true); break;
            case itemType.l_p: Fixed(ref UI, lips, null, true); break;
            case itemType.n_se: Fixed(ref UI, skin[0], null, true); break;
            case itemType.skin:
                Fixed(ref UI, skin[1], null, true);
                // The skin record also carries the lips' colour, read here before setUIParams
                // runs. HD works on the same skin[1] but records neither picture nor lip colour.
                UI.beforeC2 = lips.Color;
                break;
            case itemType.CHIN: Fixed(ref UI, skin[8], null, false); break;
            case itemType.HD: Fixed(ref UI, skin[1], null, false); break;
            case itemType.BY_ODY: Fixed(ref UI, skin[4], null, false); break;
            case itemType.bg: ApplyBackground(newThang, key, ref UI); break;
            // These kinds have no layer of their own. UI.before receives the new picture, not an
            // old one, and the null entry in xtraStuff still counts as present, because
            // ContainsKey looks only at the key.
            case itemType.P0 or itemType.P1 or itemType.P2 or itemType.P3 or itemType.P4 or itemType.P5
                or itemType.P6 or itemType.P7 or itemType.P8:
                UI.before = newThang;
                xtraStuff[key] = null;
                break;
            case itemType.FRGradient or itemType.BNry or itemType.BMlm or itemType.RPamp or itemType.CXolor:
                xtraStuff[key] = null;
                break;
            case itemType.GXlitch:
                // The starting values are set only when the glitch is first switched on, so
                // applying it again keeps a drift changed since. The first drift of 0.25 gives a
                // jitter of 0.4 × 0.25 = 0.1. Without a camera the key is still entered, but no
                // effect is enabled.
                if (!xtraStuff.ContainsKey("GX"))
                {
                    if (PortraitCamera is { } camera)
                    {
                        var glitch = CameraEffects.Get<Glitch>(camera);
                        glitch.colorDrift = 0.25f;
                        // Jitter follows the drift, as the glitch's sliders set it and a loaded profile restores it.
                        glitch.scanLineJitter = 0.4f * glitch.colorDrift;
                        glitch.Enabled = true;
                    }
                    xtraStuff["GX"] = null;
                }
                UI.before = newThang;
                break;
            case itemType.BOW or itemType.chneckwear or itemType.ctetopband or itemType.Sticker:
                SetPositionSensitiveItem(ref UI, key, newThang?.Name, true);
                break;
            case itemType.WINGS:
                SetPositionSensitiveItem(ref UI, key, newThang?.Name, true);
                // Wing is added once; checking UI.set is enough for both sides, as the two receive
                // it together. The limit is 1 for "WIangel" and 7 for other names or no picture.
                if (UI.set != null && UI.set2 != null && UI.set.View.GetComponent<Wing>() == null)
                {
                    float upper = newThang?.Name == "WIangel" ? 1 : 7;
                    foreach (var wing in new[] { UI.set, UI.set2 })
                    {
                        wing.View.Pivot = Vector2.Zero;
                        wing.View.AddComponent(new Wing { upperLimit = upper });
                    }
                }
                break;
            case itemType.HANDS:
                return ApplyHands(newThang, key, ref UI);
            case itemType.cyborg:
                // ApplyCyborg calls setUIParams itself, so false keeps faceSet from calling it a
                // second time.
                ApplyCyborg(newThang, key, ref UI);
                return false;
        }
        return true;
    }

    /// <summary>A fixed layer (and its partner): record it, and its picture when the kind undoes pictures.</summary>
    private static void Fixed(ref UndoInfo UI, Image set, Image? set2, bool before)
    {
        UI.set = set;
        UI.set2 = set2;
        // Only the first image's picture is recorded, even when there is a partner. This has to
        // happen before setUIParams receives the new picture.
        if (before) UI.before = set.Sprite;
    }

    /// <summary>
    /// Records tint, picture and camera colour before changing anything, as the branches below
    /// overwrite the first two. With no picture the image keeps its red, green and blue but becomes
    /// fully transparent. A differently named picture starts out white, so an old tint does not
    /// carry over, while applying the same one again keeps its tint.
    /// </summary>
    private void ApplyBackground(Sprite? newThang, string key, ref UndoInfo UI)
    {
        var image = Background;
        xtraStuff[key] = image;
        UI.set = image;
        UI.beforeC = image.Color;
        UI.before = image.Sprite;
        // Without a running camera, black is recorded as the earlier colour.
        UI.beforeC2 = PortraitCamera?.BackgroundColor ?? Color.Black;
        if (newThang == null)
        {
            image.Sprite = null;
            image.Color = image.Color.WithAlpha(0);
        }
        else if (UI.before == null || UI.before.Name != newThang.Name)
            image.Color = Color.White;
    }

    /// <summary>
    /// Every hand first gets one layer as the last child of skin[1]; the picture's name then
    /// decides whether it is positioned, paired with a second picture, or left as it is. The result
    /// tells faceSet whether to call setUIParams.
    /// </summary>
    private bool ApplyHands(Sprite? newThang, string key, ref UndoInfo UI)
    {
        // Taken before setUndoInfo so that it describes the earlier state. Only a hand newly put
        // on is given the skin colour; swapping one hand for another leaves the present colour.
        bool handEquipped = xtraStuff.ContainsKey(key);
        setUndoInfo(Vector2.Zero, T, skin[1].View, skin[1].View.ChildCount, key, ref UI, true);
        var name = newThang?.Name;
        switch (name)
        {
            case "HAheart" or "HAmiddle" or "HApeace" or "HAswipe":
                if (!handEquipped) UI.set!.Color = handSkin();
                SetPositionSensitiveItem(ref UI, key, name, true);
                return true;
            case "HAmilk" or "HApaw":
                // If "HAmilk" is request 1 and "HApaw" follows as request 2, a late answer to 1 no
                // longer matches the counter and is dropped.
                int request = ++handRequest;
                // A lambda cannot capture a ref parameter, so the callback works from this local.
                var record = UI;
                KytoAssets.getSpriteFromAsset(name + "2", ResourcesManager.handsUrl(), (second, _) =>
                {
                    if (request != handRequest || record.set == null || record.set.View.IsDestroyed) return;
                    var own = record;
                    if (second == null)
                    {
                        // Without its second picture the hand still shows, alone, where the pair would start.
                        own.set!.View.AnchoredPosition = name == "HAmilk" ? HandMilkFirst : HandPawFirst;
                        // Takes away a second image under key + "2", which a pair worn earlier may
                        // have left.
                        RemoveSecondImage(ref own, key + "2");
                        setUIParams(newThang, itemType.HANDS, ref own, false);
                        return;
                    }
                    // Has to come first: it provides set2, which the next two lines use.
                    SetPositionSensitiveItem(ref own, key, name, true);
                    if (!handEquipped) own.set2!.Color = handSkin();
                    own.set2!.Sprite = second;
                    setUIParams(newThang, itemType.HANDS, ref own, false);
                });
                // Both outcomes in the callback call setUIParams, so faceSet must not.
                return false;
            default:
                return true;
        }
    }

    /// <summary>
    /// Adds a face part beside the template and a body part under skin[4]. The face part uses the
    /// given picture, while the body part has a fixed one that is fetched only when the cyborg is
    /// first put on; later applications keep it.
    /// </summary>
    private void ApplyCyborg(Sprite? newThang, string key, ref UndoInfo UI)
    {
        bool wasOn = Layer(key) != null;
        setUndoInfoTwo(new Vector2(0, -190), new Vector2(0, 438.97f), T, null, skin[4].View, Bottom, key, ref UI, true);
        // Moves the face part to second place among its siblings, overriding the Bottom that both
        // parts were given.
        UI.set!.View.SetSiblingIndex(1);
        if (!wasOn)
        {
            var bodyPart = UI.set2!;
            // Hidden until its own picture comes, so the template's picture never shows on the body.
            bodyPart.View.SetActive(false);
            KytoAssets.getSpriteFromAsset("cyborg2", ResourcesManager.bodyUrl(), (second, _) =>
            {
                // If the fetch fails, the body part stays hidden; if the cyborg was taken off
                // meanwhile, the answer is ignored.
                if (second == null || bodyPart.View.IsDestroyed) return;
                bodyPart.Sprite = second;
                bodyPart.SetNativeSize();
                bodyPart.View.SetActive(true);
            });
        }
        // Does not depend on the body picture, so the face part is shown even if that never
        // arrives.
        setUIParams(newThang, itemType.cyborg, ref UI, false);
    }
}
