using System.Collections;
using System.Numerics;
using Kyto.Editor;
using Kyto.Items;
using Kyto.Lang;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;
using Kyto.Shell;

namespace Kyto.Capture;

/// <summary>
/// The take-photo tab: turns the adjustment panel into a camera bar (cancel, capture, crop and
/// full-frame buttons, a photo/gif strip), lays the crop frame with its dim and the watermark over
/// the screen, and creates the <see cref="CameraSave"/> that takes the pictures. Cancel leaves the
/// tab and puts everything back.
/// </summary>
public sealed class CamSaverHelper : Behaviour
{
    public const string CameraSprite = "ui/camera";
    public const string CropSprite = "ui/crop";
    public const string CropButtonSprite = "ui/cropbutt";
    public const string TopTag = "Top";
    /// <summary>The crop frame's outline, made here as the frame's child.</summary>
    public const string OutlineName = "outline";
    /// <summary>The watermark, under the view tagged <see cref="TopTag"/>.</summary>
    public const string WatermarkName = "watermark";
    public static readonly Color Outline = new(0.15f, 0.15f, 0.15f, 1);
    public static readonly Color Gif = Color.FromBytes(255, 248, 194, 255);
    /// <summary>Height of the camera bar (the adjustment panel while the tab is open).</summary>
    public const float BarHeight = 216f;
    public static readonly Vector2 CheckSize = new(176, 176);
    public static readonly Vector2 SideButtonSize = new(128, 128);
    public const float CropButtonX = 712f, FullButtonX = 928f;
    public static readonly Vector2 WatermarkPosition = new(-24, 24);
    public static readonly Vector2 WatermarkSize = new(300, 120);

    public CameraSave? cs;
    public Button? check;
    public Image? checkIMg;
    public Sprite? checkS;
    public Button? crop, full;
    public View? cropGo, cropC;
    public Image? watermark;
    public DressManager? dm;
    public Iris? lr;
    public PanelGroup? cg;
    /// <summary>The still picture's scale and background options, above the strip.</summary>
    public CaptureOptions? options;

    // What the tab changes, to put back on leaving.
    RectState checkRect, panelRect, cancelRect, watermarkRect;
    View? watermarkParent;
    int watermarkIndex;
    bool watermarkActive, watermarkAspect;
    bool setUp, opening;

    /// <summary>True while the camera bar is laid out.</summary>
    public bool IsSetUp => setUp;

    protected override void Awake()
    {
        // The take-photo tab button opens the tab.
        View.Parent?.Find(EditorViewNames.PhotoTab)?.GetComponent<Button>()?.OnClick.AddLayoutListener(_ => CameraTab());
    }

    public void CameraTab()
    {
        if (setUp || opening) return;
        var found = View.Root.GetComponent<DressManager>();
        if (found == null) return;
        opening = true;
        StartRoutine(setUpInitial(found));
    }

    public IEnumerator setUpInitial(DressManager dm)
    {
        this.dm = dm;
        if (dm.cpa == null)
        {
            dm.callSwitch();
            yield return null;
        }
        while (!ViewSets.Current.IsLoaded(DressManager.MasterViewSet) || dm.cpa == null || dm.x == null || dm.Adjustment == null)
            yield return null;

        var adjust = dm.Adjustment!;
        var x = dm.x!;
        dm.TurnOff(dm.EditorGroup, false);
        if (dm.PickerGroup is { } picker) dm.TurnOn(picker, false);

        // Buttons: two copies of cancel for crop and full frame; done becomes the capture button.
        crop = View.Instantiate(x.View, x.View.Parent).GetComponent<Button>()!;
        full = View.Instantiate(x.View, x.View.Parent).GetComponent<Button>()!;
        crop.View.Name = "cropButton";
        full.View.Name = "fullButton";
        crop.OnClick.RemoveAllListeners();
        full.OnClick.RemoveAllListeners();
        check = adjust.Require<Button>(EditorViewNames.Done);
        SetIcon(full, CropSprite);
        SetIcon(crop, CropButtonSprite);

        // The frame, its outline, and the dim around it, above the editor panel.
        var root = View.Root;
        cropGo = new View("crop") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        cropGo.SetParent(root);
        cropGo.SetSiblingIndex(1);
        var frame = cropGo.AddComponent<Image>();
        frame.RaycastTarget = false;
        // The frame itself draws nothing: the panels of the dim leave it clear.
        frame.Color = Color.Black.WithAlpha(0);
        cropC = new View("cropC") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        cropC.SetParent(root);
        cropC.SetSiblingIndex(1);
        var shade = cropC.AddComponent<CropShade>();
        shade.Init(cropGo);
        var outline = new View(OutlineName) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        outline.SetParent(cropGo);
        var outlineImage = outline.AddComponent<Image>();
        outlineImage.Sprite = ResourceLibrary.Current.LoadSprite(CropSprite);
        outlineImage.Type = ImageType.Sliced;
        outlineImage.Color = Outline;
        outlineImage.RaycastTarget = false;

        // The watermark goes into the frame so every picture carries it.
        var top = FindTop();
        if (top?.Find(WatermarkName)?.GetComponent<Image>() is { } mark)
        {
            watermark = mark;
            watermarkParent = mark.View.Parent;
            watermarkIndex = mark.View.GetSiblingIndex();
            watermarkActive = mark.View.ActiveSelf;
            watermarkAspect = mark.PreserveAspect;
            watermarkRect = RectState.Of(mark.View);
            mark.View.SetParent(cropGo);
            mark.View.AnchorMin = mark.View.AnchorMax = new Vector2(1, 0);
            mark.View.Pivot = new Vector2(1, 0);
            mark.View.AnchoredPosition = WatermarkPosition;
            mark.View.SizeDelta = WatermarkSize;
            mark.PreserveAspect = true;
            mark.RaycastTarget = false;
            mark.View.SetActive(true);
        }

        cs = View.AddComponent<CameraSave>();
        cs.Shade = shade;
        options = MakeOptions(adjust);
        cs.Options = options;
        lr = dm.cpa!.getLeftRight();
        var strip = lr?.View;
        var hide = new List<View> { crop.View, full.View, x.View };
        if (strip != null) hide.Insert(2, strip);
        if (options != null) hide.Add(options.View);
        cs.Init(frame, crop, full, check, hide, adjust.GetComponent<Image>(), dm);

        var icon = IconOf(check);
        checkIMg = icon;
        checkS = icon?.Sprite;
        PhotoMode();

        // Cancel listeners left by another panel would undo that panel's edit when the tab is left.
        x.OnClick.RemoveAllListeners();
        if (lr != null && strip != null)
        {
            int lang = AppSettings.Lang.Read();
            lr.exclusiveButtons(KytoLang.Photo(lang), "gif", PhotoMode, AnimationMode, x, null);
            cg = strip.Parent?.GetComponent<PanelGroup>();
            if (cg != null)
            {
                cg.Alpha = 1;
                cg.Interactable = true;
                cg.BlocksInput = true;
            }
            if (LabelOf(1) is { } gifLabel) gifLabel.Color = Gif;
        }

        // The camera bar: a low panel with cancel at the left, capture in the middle, crop and full at the right.
        checkRect = RectState.Of(check.View);
        check.View.AnchorMin = check.View.AnchorMax = check.View.Pivot = new Vector2(0.5f, 0.5f);
        check.View.AnchoredPosition = Vector2.Zero;
        check.View.SizeDelta = CheckSize;
        panelRect = RectState.Of(adjust);
        adjust.SizeDelta = adjust.SizeDelta with { Y = BarHeight };
        cancelRect = RectState.Of(x.View);
        SideButton(x.View, cancelRect.AnchoredPosition.X);
        SideButton(crop.View, CropButtonX);
        SideButton(full.View, FullButtonX);

        dm.cpa!.View.SetActive(false);
        x.OnClick.AddListener(leave);
        setUp = true;
        opening = false;
        yield return null;
    }

    static CaptureOptions? MakeOptions(View adjust)
    {
        var sets = ViewSets.Current;
        if (sets.ReadPart(CaptureOptions.PartName) is not { } json) return null;
        var view = sets.Reader.Read(json, CaptureOptions.PartName);
        view.SetParent(adjust);
        return view.GetComponent<CaptureOptions>();
    }

    static void SideButton(View v, float x)
    {
        v.AnchorMin = v.AnchorMax = new Vector2(0, 0.5f);
        v.Pivot = new Vector2(0, 0.5f);
        v.AnchoredPosition = new Vector2(x, 0);
        v.SizeDelta = SideButtonSize;
    }

    View? FindTop()
    {
        var stage = View.Stage ?? Stage.Current;
        return stage.FindWithTag(TopTag);
    }

    static Image? IconOf(Button b) => b.View.Find(EditorViewNames.ButtonIcon) is { } icon ? icon.GetComponent<Image>() : b.View.GetComponent<Image>();

    static void SetIcon(Button b, string sprite)
    {
        if (IconOf(b) is { } icon) icon.Sprite = ResourceLibrary.Current.LoadSprite(sprite) ?? icon.Sprite;
    }

    /// <summary>The capture button takes still pictures.</summary>
    public void PhotoMode()
    {
        if (check == null || cs == null) return;
        var save = cs;
        check.OnClick.RemoveAllListeners();
        check.OnClick.AddListener(save.TakeImage);
        if (checkIMg != null)
        {
            checkIMg.Sprite = ResourceLibrary.Current.LoadSprite(CameraSprite) ?? checkIMg.Sprite;
        }
        if (check.View.GetComponent<Image>() is { } tile) tile.Color = Color.White;
        Tint(Color.White);
        options?.Show(true);
    }

    /// <summary>The capture button starts and stops recordings.</summary>
    public void AnimationMode()
    {
        if (check == null || cs == null || checkIMg == null || cropC == null) return;
        var save = cs;
        var icon = checkIMg;
        var dim = cropC;
        check.OnClick.RemoveAllListeners();
        check.OnClick.AddListener(() => save.TakeVideo(icon, dim));
        icon.Sprite = ResourceLibrary.Current.LoadSprite(CameraSave.PlaySprite) ?? icon.Sprite;
        Tint(Gif);
        // The options are for stills.
        options?.Show(false);
    }

    /// <summary>The label of strip button <paramref name="k"/>.</summary>
    public Label? LabelOf(int k) =>
        lr != null && k < lr.imgs.Count ? lr.imgs[k].View.Find(EditorViewNames.ButtonLabel)?.GetComponent<Label>() : null;

    void Tint(Color c)
    {
        if (crop?.View.GetComponent<Image>() is { } a) a.Color = c;
        if (full?.View.GetComponent<Image>() is { } b) b.Color = c;
    }

    /// <summary>Leaves the tab: the adjustment panel, the watermark and the done button as they were.</summary>
    public void leave()
    {
        if (!setUp || dm == null) return;
        setUp = false;
        var x = dm.x;
        if (watermark != null && watermarkParent != null && !watermarkParent.IsDestroyed)
        {
            watermark.View.SetParent(watermarkParent);
            watermark.View.SetSiblingIndex(watermarkIndex);
            watermarkRect.ApplyTo(watermark.View);
            watermark.PreserveAspect = watermarkAspect;
            watermark.View.SetActive(watermarkActive);
        }
        if (checkIMg != null) checkIMg.Sprite = checkS;
        if (check?.View.GetComponent<Image>() is { } tile) tile.Color = Color.White;
        var save = cs;
        crop?.View.Destroy();
        full?.View.Destroy();
        options?.View.Destroy();
        options = null;
        cropC?.Destroy();
        if (dm.PickerGroup is { } picker) dm.TurnOff(picker, true);
        dm.TurnOn(dm.EditorGroup, true);
        save?.SeeEverything();
        save?.Destroy();
        cropGo?.Destroy();
        x?.OnClick.RemoveAllListeners();
        if (check != null)
        {
            check.OnClick.RemoveAllListeners();
            var group = dm.PickerGroup;
            var owner = dm;
            check.OnClick.AddListener(() =>
            {
                if (group != null) owner.TurnOffEnd(group);
            });
            checkRect.ApplyTo(check.View);
        }
        if (LabelOf(1) is { } gifLabel) gifLabel.Color = Color.White;
        lr = null;
        if (dm.Adjustment is { } adjust) panelRect.ApplyTo(adjust);
        if (x != null) cancelRect.ApplyTo(x.View);
        if (cg != null)
        {
            cg.Alpha = 0;
            cg.Interactable = false;
            cg.BlocksInput = false;
            dm.OptionBar?.Find(ColorPicker.StripName)?.SetActive(false);
        }
        // Item edits open the picker again.
        dm.cpa?.View.SetActive(true);
        cs = null;
        crop = full = null;
        cropGo = cropC = null;
        watermark = null;
    }

    protected override void OnDestroy()
    {
        // The editor closing with the tab open takes the watermark home first.
        if (setUp && watermark != null && watermarkParent != null && !watermarkParent.IsDestroyed)
        {
            watermark.View.SetParent(watermarkParent);
            watermark.View.SetSiblingIndex(watermarkIndex);
            watermarkRect.ApplyTo(watermark.View);
            watermark.PreserveAspect = watermarkAspect;
            watermark.View.SetActive(watermarkActive);
        }
    }

    readonly record struct RectState(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 AnchoredPosition, Vector2 SizeDelta)
    {
        public static RectState Of(View v) => new(v.AnchorMin, v.AnchorMax, v.Pivot, v.AnchoredPosition, v.SizeDelta);

        public void ApplyTo(View v)
        {
            v.AnchorMin = AnchorMin;
            v.AnchorMax = AnchorMax;
            v.Pivot = Pivot;
            v.AnchoredPosition = AnchoredPosition;
            v.SizeDelta = SizeDelta;
        }
    }
}
