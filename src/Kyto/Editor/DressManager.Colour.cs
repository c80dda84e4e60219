using System.Numerics;
using Kyto.Items;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using Kyto.Portrait;

namespace Kyto.Editor;

/// <summary>Colour picking of one edit, its undo, and the skin tone that carries over to the related layers.</summary>
public partial class DressManager
{
    // Parts of the adjustment panel, by name.
    public const string SliderGroupName = "sliders";
    public const string OptionBarName = ColorPicker.OptionBarName;
    public const string RemoveButtonName = "remove";

    /// <summary>The slider group of the adjustment panel.</summary>
    public View? SliderGroup => Adjustment?.Require(SliderGroupName);
    /// <summary>The option bar: remove button, opacity slider, choice strip.</summary>
    public View? OptionBar => Adjustment?.Require(OptionBarName);
    public Button? RemoveButton => OptionBar?.Require<Button>(RemoveButtonName);

    /// <summary>
    /// Starts the colour edit of one item: the editor panel gives way to the adjustment panel, the
    /// picker follows the item, and cancel puts the portrait back as <paramref name="ui"/> recorded it.
    /// </summary>
    public void colorPick(UndoInfo ui, itemType it, View? equipped)
    {
        TurnOff(EditorGroup, false);
        EditedLayer = ui.set;
        var cancel = x;
        cancel?.OnClick.AddListener(() =>
        {
            UndoChanges(ui);
            if (equipped != null) SetShown(SliderGroup, false);
            RefreshClothes();
            if (PickerGroup != null) TurnOff(PickerGroup, false);
            TurnOn(EditorGroup, true);
            cancel.OnClick.RemoveAllListeners();
        });
        setCPAListeners(ui);
        string key = it.Key();
        if (equipped != null && equipped.ActiveSelf && !KytoUtils.getDefaultItems().Contains(key) && RemoveButton is { } remove)
        {
            var bar = OptionBar;
            SetShown(bar, true);
            remove.View.SetActive(true);
            // One removal per edit: a listener left from an earlier cancelled edit would take that item off too.
            remove.OnClick.RemoveAllListeners();
            remove.OnClick.AddListener(() =>
            {
                equipped.SetActive(false);
                FaceManager.Instance?.Remove(key);
                cancel?.OnClick.RemoveAllListeners();
                RefreshClothes();
                if (PickerGroup != null) TurnOff(PickerGroup, false);
                TurnOn(EditorGroup, true);
                remove.View.SetActive(false);
                remove.OnClick.RemoveAllListeners();
                SetShown(bar, false);
            });
            cancel?.OnClick.AddListener(() =>
            {
                SetShown(bar, false);
                remove.OnClick.RemoveAllListeners();
            });
        }
        if (PickerGroup != null) TurnOn(PickerGroup, false);
    }

    /// <summary>Arms cancel to undo several edits at once (a random portrait) and shows the adjustment panel.</summary>
    public void colorPick(List<UndoInfo> uis)
    {
        x?.OnClick.AddListener(() =>
        {
            foreach (var ui in uis) UndoChanges(ui);
        });
        setXCanvases();
    }

    /// <summary>Swaps the editor panel for the adjustment panel; cancel swaps back and rebuilds the page.</summary>
    public void setXCanvases()
    {
        TurnOff(EditorGroup, false);
        var cancel = x;
        cancel?.OnClick.AddListener(() =>
        {
            RefreshClothes();
            if (PickerGroup != null) TurnOff(PickerGroup, false);
            TurnOn(EditorGroup, true);
            cancel.OnClick.RemoveAllListeners();
        });
        if (PickerGroup != null) TurnOn(PickerGroup, false);
    }

    /// <summary>Makes the picker recolour the edited layer(s) live.</summary>
    public void setCPAListeners(UndoInfo ui)
    {
        var picker = cpa;
        if (picker == null) return;
        var set = ui.set;
        if (set != null)
        {
            picker.clearUpdateColor();
            switch (set.View.Name)
            {
                case "bg":
                    // A plain background fades out with brightness over the portrait's background colour.
                    if (set.Sprite is { } shown && !IsPattern(shown.Name))
                        picker.UpdateColorAction += () => set.Color = new Color(1, 1, 1, 1 - picker.B);
                    picker.UpdateColorAction += () =>
                    {
                        if (FaceManager.PortraitCamera is { } camera) camera.BackgroundColor = picker.Color;
                    };
                    break;
                case "head":
                    var lipsBefore = ui.beforeC2;
                    picker.UpdateColorAction += () => changeSkin(new HSBColor(picker.H, picker.S, picker.B, 1), lipsBefore);
                    break;
                case "wf":
                    picker.UpdateColorAction += () =>
                    {
                        if (set.View.GetComponent<WaterfallScript>() is not { } fall) return;
                        fall.LightColor = picker.Color;
                        fall.updateParams();
                    };
                    break;
                default:
                    picker.UpdateColorAction += () => set.Color = picker.Color;
                    if (ui.set2 is { } set2) picker.UpdateColorAction += () => set2.Color = picker.Color;
                    if (set.Sprite?.Name == "hart" && HeartsParticle() is { } hearts) setUpParticles(hearts, 1, Color.White, false);
                    if (set.View.Name == "bangs" && set.View.Find(FaceViewNames.BangsShine)?.GetComponent<Image>() is { } shine)
                        picker.UpdateColorAction += () => shine.Color = shine.Color.WithAlpha(float.Lerp(1f, 0.35f, Math.Clamp(picker.B, 0f, 1f)));
                    break;
            }
            return;
        }
        if (ui.before != null && ui.before.Name.StartsWith('P'))
        {
            picker.clearUpdateColor();
            setUpParticles(ui.before, 0, Color.White, false);
        }
    }

    /// <summary>Puts the portrait back as the record says it was before the edit.</summary>
    public void UndoChanges(UndoInfo ui)
    {
        var face = FaceManager.Instance;
        var set = ui.set;
        if (set != null && set.View.Name == "bg")
        {
            if (FaceManager.PortraitCamera is { } camera) camera.BackgroundColor = ui.beforeC2;
            set.Color = ui.beforeC;
            set.Sprite = ui.before;
            return;
        }
        if (set != null && ui.before != null)
        {
            if (set.View.Name == "head")
            {
                changeSkin(ui.beforeC, ui.beforeC2, true);
                return;
            }
            if (set.Sprite?.Name == "b_92")
                set.View.AnchoredPosition = set.View.AnchoredPosition with { Y = 465f };
            else if (face != null && set == face.hair)
                set.View.SetSize(new Vector2(ui.beforeC2.R * 1500f, ui.beforeC2.G * 2500f));
            UndoHelper(ui);
            return;
        }
        if (set != null)
        {
            // The item was newly put on: take it off again.
            if (set.Sprite != null) face?.Remove(set.Sprite.Name[..Math.Min(2, set.Sprite.Name.Length)]);
            else if (set.View.Name != "wf") set.Color = ui.beforeC;
            else if (set.View.GetComponent<WaterfallScript>() is { } fall)
            {
                // The light colour an existing waterfall had is kept in beforeC2 (beforeC is not recorded for it).
                fall.LightColor = ui.beforeC2;
                fall.updateParams();
            }
            return;
        }
        // Glitch and particle effects undo themselves.
        if (ui.before != null && !ui.before.Name.StartsWith("GX", StringComparison.Ordinal) && !ui.before.Name.StartsWith('P'))
            face?.Remove(ui.before.Name[..Math.Min(2, ui.before.Name.Length)]);
    }

    /// <summary>Restores the earlier picture and colour of a swapped item, with its placement and native size.</summary>
    public void UndoHelper(UndoInfo ui)
    {
        var set = ui.set;
        if (set == null) return;
        var face = FaceManager.Instance;
        var shownName = set.Sprite?.Name ?? ui.before?.Name ?? "";
        string key = shownName[..Math.Min(2, shownName.Length)];
        face?.SetPositionSensitiveItem(ref ui, key, ui.before?.Name, false);
        bool native = KytoUtils.setNativeDressManager(key);
        set.Sprite = ui.before;
        set.Color = ui.beforeC;
        if (native) set.SetNativeSize();
        if (ui.set2 is { } set2)
        {
            set2.Sprite = ui.before2 ?? ui.before;
            set2.Color = ui.beforeC2;
            if (native) set2.SetNativeSize();
        }
    }

    /// <summary>Recolours the skin: nose lighter, head, body, chin and ears as given; with <paramref name="changeMore"/> also eye shapes, blush and lips.</summary>
    public static void changeSkin(Color change, Color lips, bool changeMore)
    {
        var face = FaceManager.Instance;
        if (face == null) return;
        float r = change.R, g = change.G, b = change.B;
        float k0 = 0.15f - Math.Clamp((r - 0.1f) / 5.5f, 0f, 0.15f);
        float k = Math.Clamp(2f - 2f * r, 1f, 5f);
        var lighter = new Color(k0 + r * k, k0 + g * k, k0 + b * k, 1f);
        var skin = face.skin;
        SetColor(skin, 0, lighter);
        SetColor(skin, 1, change);
        SetColor(skin, 4, change);
        for (int i = 8; i < skin.Length; i++) SetColor(skin, i, change);
        if (!changeMore) return;
        var eyes = new Color(k0 + lighter.R, lighter.G, lighter.B, 1f);
        SetColor(skin, 2, eyes);
        SetColor(skin, 3, eyes);
        SetColor(skin, 6, Color.Lerp(Color.White, new Color(r + 0.1f, g, b, 1f), 0.8f));
        float avg = (r + g + b) / 3f;
        if (face.lips != null) face.lips.Color = Color.Lerp(lips, new Color(avg + 0.1f, avg, avg, 1f), Math.Clamp((1f - avg) * 0.6f, 0f, 1f));
    }

    /// <summary>The skin as picked: saturation scaled to 70 % and brightness lifted a tenth of the way to 1.</summary>
    public static void changeSkin(HSBColor change, Color lips) =>
        changeSkin(HSBColor.ToColor(new HSBColor(change.h, change.s * 0.7f, change.b + (1f - change.b) * 0.1f, change.a)), lips, true);

    static void SetColor(Image[] skin, int i, Color c)
    {
        if (i < skin.Length && skin[i] != null) skin[i].Color = c;
    }

    /// <summary>Patterned backgrounds and clothes have "p" as the third letter of their picture name.</summary>
    static bool IsPattern(string name) => name.Length > 2 && name[2] == 'p';

    /// <summary>Shows (alpha 1, interactable, blocking) or hides a panel group on a view.</summary>
    static void SetShown(View? view, bool on)
    {
        if (view?.GetComponent<PanelGroup>() is { } group) ShopItem.TurnThis(group, on);
    }
}
