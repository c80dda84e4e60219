using System.Collections;
using System.Numerics;
using Kyto.Editor;
using Kyto.Lang;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;

namespace Kyto.Items;

/// <summary>
/// The button of one catalogue item on a category page: shows the item's picture and whether it
/// is on the portrait; a tap puts the item on and opens the adjustment panel for its kind.
/// Its state is its view: the tile with the button, its "equipped" mark and its "picture".
/// </summary>
public sealed partial class ShopItem : Behaviour
{
    public const string EquippedMark = "equipped";
    public const string PictureName = "picture";

    /// <summary>The image that shows the item picture (or a colour swatch).</summary>
    public Image Picture => View.Require<Image>(PictureName);
    public Button Button => View.GetComponent<Button>()!;
    public View Mark => View.Require(EquippedMark);
    /// <summary>The small download badge of an item whose picture is not in the local cache yet.</summary>
    public View? DownloadBadge => View.Find("download");

    private void ShowDownloadBadge(bool on) => DownloadBadge?.SetActive(on);

    /// <summary>Prepares a pooled button for one item; an equipped item shows its layer's colour.</summary>
    public void SetItem(Sprite? smth, itemType i, DressManager dm, bool equipped)
    {
        var image = Picture;
        ShowPicture(image, smth);
        ShowDownloadBadge(false);
        Mark.SetActive(equipped);
        if (equipped)
        {
            var layer = FaceManager.Instance?.getImage(Key(i));
            if (layer != null) image.Color = layer.Color;
        }
        else image.Color = Color.White;
        Button.OnClick.RemoveAllListeners();
        Helper(smth, i, dm, Button, 0, true);
    }

    /// <summary>The same for a button whose swatch colour the page chooses.</summary>
    public void SetItem(Sprite? smth, itemType i, DressManager dm, bool equipped, Color change)
    {
        var image = Picture;
        ShowPicture(image, smth);
        ShowDownloadBadge(false);
        image.Color = change;
        Button.OnClick.RemoveAllListeners();
        Mark.SetActive(equipped);
        Helper(smth, i, dm, Button, 0, true);
    }

    private static void ShowPicture(Image image, Sprite? smth)
    {
        image.Sprite = smth;
        image.Type = ImageType.Simple;
        image.PreserveAspect = true;
    }

    /// <summary>Wires the tap, gives the button its kind's look (undone at the next page switch) and shows it.</summary>
    public void Helper(Sprite? smth, itemType i, DressManager dm, Button b, float delay, bool activate)
    {
        SetUpButton(b, smth, i, dm, delay);
        var item = b.View.GetComponent<ShopItem>();
        var image = item?.Picture ?? b.View.GetComponent<Image>();
        if (image != null)
        {
            // A pooled button copied from the gradient button carries a copy of its gradient.
            if (i != itemType.FRGradient) image.View.GetComponent<FourGradient>()?.Destroy();
            switch (i)
            {
                case itemType.GXlitch:
                case itemType.BMlm:
                    image.Type = ImageType.Sliced;
                    dm.Switch += () => image.Type = ImageType.Simple;
                    break;
                case itemType.BNry:
                    image.Type = ImageType.Tiled;
                    dm.Switch += () => image.Type = ImageType.Simple;
                    break;
                case itemType.wdEluxeScript:
                    image.Sprite = ResourceLibrary.Current.LoadSprite("ui/Water");
                    break;
                case itemType.wfFallScript:
                    image.Sprite = WholeTexture("WaterfallTexture");
                    break;
                case itemType.FRGradient:
                    AddGradientLook(image, dm);
                    break;
            }
        }
        if (activate) b.View.SetActive(true);
    }

    private static void AddGradientLook(Image image, DressManager dm)
    {
        var gradient = image.View.AddComponent(new FourGradient { opacity = 1f });
        var face = FaceManager.Instance;
        if (face != null && face.xtraStuff.ContainsKey("FR") && face.bangs.View.GetComponent<FourGradient>() is { } worn)
        {
            gradient._Color1 = worn._Color1;
            gradient._Color2 = worn._Color2;
            gradient._Color3 = worn._Color3;
            gradient._Color4 = worn._Color4;
            gradient.updateParams();
        }
        dm.Switch += () =>
        {
            Log.Debug("destroy prev!");
            gradient.Destroy();
        };
    }

    /// <summary>A picture covering a whole resource texture, pivot at the centre.</summary>
    public static Sprite? WholeTexture(string name)
    {
        var texture = ResourceLibrary.Current.LoadTexture(name);
        if (texture == null) return null;
        return new Sprite(texture.Name, texture.Width, texture.Height, texture.Source) { Pivot = new Vector2(0.5f, 0.5f) };
    }

    /// <summary>One tap listener: at once, or <paramref name="delay"/> seconds later from the face view.</summary>
    public void SetUpButton(Button b, Sprite? newSprite, itemType i, DressManager dm, float delay)
    {
        var mark = b.View.Require(EquippedMark);
        if (delay == 0)
        {
            b.OnClick.AddListener(() => Tap(newSprite, i, dm, mark));
            return;
        }
        b.OnClick.AddListener(() =>
        {
            var face = FaceManager.Instance;
            if (face == null) return;
            face.StartRoutine(wait(delay, () => Tap(newSprite, i, dm, mark)));
        });
    }

    public bool isEquipped() => Mark.ActiveSelf;

    /// <summary>The screen-effect kinds whose panels set themselves up; <c>bg</c> is not one.</summary>
    public static bool isSpecialFX(itemType i) => i is itemType.wdEluxeScript or itemType.wfFallScript
        or itemType.FRGradient or itemType.BNry or itemType.BMlm or itemType.RPamp or itemType.CXolor;

    public static IEnumerator wait(float waitTime, Action callback)
    {
        yield return new Platform.Loop.WaitSeconds(waitTime);
        callback();
    }

    /// <summary>Shown: takes input, opaque. Hidden: transparent and ignores input.</summary>
    public static void TurnThis(PanelGroup cg, bool on)
    {
        cg.BlocksInput = on;
        cg.Interactable = on;
        cg.Alpha = on ? 1f : 0f;
    }

    /// <summary><see cref="TurnThis"/> on the panel group of <paramref name="child"/>'s parent.</summary>
    public static void TurnCanvas(View child, bool on)
    {
        var group = child.Parent?.GetComponent<PanelGroup>();
        if (group != null) TurnThis(group, on);
    }

    /// <summary>Hides the colour page, shows the slider group and returns its two sliders.</summary>
    public static (Slider one, Slider two) getSliders(ColorPicker cpa)
    {
        var panel = cpa.View.Parent!;
        ShowColorPage(cpa, false);
        var group = panel.Require(DressManager.SliderGroupName);
        group.SetActive(true);
        if (group.GetComponent<PanelGroup>() is { } cg) TurnThis(cg, true);
        return (group.Require<Slider>(EditorViewNames.SliderOne), group.Require<Slider>(EditorViewNames.SliderTwo));
    }

    /// <summary>Shows the option bar's opacity slider with no listeners; the bar's own group is left as it is.</summary>
    public static Slider getOpacitySlider(View cpa)
    {
        var opacity = cpa.Parent!.Require(DressManager.OptionBarName + "/" + EditorViewNames.Opacity);
        opacity.SetActive(true);
        var slider = opacity.GetComponent<Slider>()!;
        slider.OnValueChanged.RemoveAllListeners();
        return slider;
    }

    /// <summary>Shows or hides the colour picker view (the colour page) of the adjustment panel.</summary>
    public static void ShowColorPage(ColorPicker cpa, bool on)
    {
        cpa.View.SetActive(on);
        if (cpa.View.GetComponent<PanelGroup>() is { } cg) TurnThis(cg, on);
    }

    private static string Key(itemType i) => i.ToString()[..2];

    // ---- the tap ----

    /// <summary>The adjustment panel a tap on an item of this kind opens.</summary>
    public enum Panel { SpecialFX, SlidersOnly, SeparateLeftRight, SeparateTopBottom, SeparateMiscHand, Patterned, Background, Exclusive, Plain, Particle, None }

    /// <summary>The first matching row of the tap's dispatch table.</summary>
    public static Panel PanelFor(itemType i, Sprite? newSprite, UndoInfo fs)
    {
        if (isSpecialFX(i)) return Panel.SpecialFX;
        switch (i)
        {
            case itemType.GXlitch:
            case itemType.n_se:
            case itemType.eyelid:
            case itemType.CHIN:
            case itemType.BY_ODY:
            case itemType.HD:
            case itemType.ear:
            case itemType.mole:
                return Panel.SlidersOnly;
        }
        bool set = fs.set != null;
        if (set && i is itemType.w_hites or itemType.eear or itemType.hesidehorn or itemType.WINGS
            or itemType.elashes or itemType.ELiner or itemType.EShadow) return Panel.SeparateLeftRight;
        if (set && i == itemType.cyborg) return Panel.SeparateTopBottom;
        if (set && i == itemType.HANDS && newSprite?.Name is "HAmilk" or "HApaw") return Panel.SeparateMiscHand;
        if (set && i == itemType.t_clothes) return Panel.Patterned;
        if (set && i == itemType.bg) return Panel.Background;
        if (set && i is itemType.ebrow or itemType.bh_air or itemType.b_ngs or itemType.e_ye or itemType.iris or itemType.l_p) return Panel.Exclusive;
        if (set) return Panel.Plain;
        if (i.ToString().StartsWith('P')) return Panel.Particle;
        return Panel.None;
    }

    /// <summary>Puts the item on the portrait and opens the adjustment panel for its kind.</summary>
    public void Tap(Sprite? newSprite, itemType i, DressManager dm, View equipped)
    {
        var face = FaceManager.Instance;
        var cpa = dm.cpa;
        if (face == null) return;
        // The adjustment panel is bound at the first page switch; until then nothing can be edited.
        if (cpa == null || dm.x == null) { Log.Warn("item tapped before the adjustment panel was bound"); return; }
        var fs = face.faceSet(newSprite, i);
        var panel = PanelFor(i, newSprite, fs);
        switch (panel)
        {
            case Panel.SpecialFX:
                SpecialFX(i, dm, fs, equipped);
                return;
            case Panel.Patterned:
                setPatterned(cpa, dm.x, i, fs, dm.load);
                break;
            case Panel.Background:
                BackgroundBranch(cpa, newSprite, fs, dm.x);
                break;
            case Panel.Particle:
                handleParticle(cpa, i.ToString(), dm);
                break;
            case Panel.None:
                break;
            case Panel.SlidersOnly:
                // Sliders alone: the colour page stays hidden.
                handleSlidersOnly(cpa, dm.x, fs, i);
                dm.colorPick(fs, i, equipped);
                return;
            case Panel.SeparateLeftRight:
                handleSeparateColors(cpa, fs, dm.x, KytoLang.LeftRight(Lang));
                break;
            case Panel.SeparateTopBottom:
                var bottomTop = KytoLang.BottomTop(Lang);
                handleSeparateColors(cpa, fs, dm.x, [bottomTop[1], bottomTop[0]]);
                break;
            case Panel.SeparateMiscHand:
                handleSeparateColors(cpa, fs, dm.x, KytoLang.MiscHand(Lang));
                break;
            case Panel.Exclusive:
                handleExclusive(cpa, dm.x, i, fs);
                cpa.Color = fs.set!.Color;
                cpa.Reset();
                break;
            default:
                // Plain items: the colour picker on the item's own colour.
                if (fs.set == null) break;
                cpa.Color = fs.set.Color;
                cpa.Reset();
                break;
        }
        ShowColorPage(cpa, true);
        dm.colorPick(fs, i, equipped);
    }

    private static void BackgroundBranch(ColorPicker cpa, Sprite? newSprite, UndoInfo fs, Button x)
    {
        var camera = KytoApp.Engine?.Camera;
        bool pattern = newSprite != null && newSprite.Name.Length > 2 && newSprite.Name[2] == 'p';
        if (pattern) handleBackground(cpa, fs, x);
        else if (newSprite != null && (fs.before == null || fs.before.Name != fs.set!.Sprite?.Name) && camera != null)
            camera.BackgroundColor = Color.Black;
        cpa.Color = camera?.BackgroundColor ?? Color.Black;
        cpa.Reset();
    }
}
