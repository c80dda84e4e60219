using System.Collections;
using Kyto.Items;
using Kyto.Lang;
using Kyto.Platform.Input;
using Kyto.Platform.Loop;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using Kyto.Platform.Tweens;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;
using Kyto.Storage;

namespace Kyto.Editor;

/// <summary>
/// The editor while it is open: the editor panel with its category pages, the pool of item
/// buttons every page reuses, the adjustment panel bound from the "master" view set, the panel
/// fades, and closing the editor on done or on a tap on the portrait outside the editor.
/// </summary>
public partial class DressManager : Behaviour
{
    public const string EditorViewSet = "editor";
    public const string MasterViewSet = "master";
    public const int NoPage = -2;

    /// <summary>The button pool of the item page; element 0 is the template in the editor view.</summary>
    public List<ShopItem> items = new();
    /// <summary>The colour picker of the adjustment panel; null until "master" is loaded and bound.</summary>
    public ColorPicker? cpa;
    /// <summary>The adjustment panel's cancel button; bound together with <see cref="cpa"/>.</summary>
    public Button? x;
    /// <summary>The scrolling content of the item page, parent of all item buttons.</summary>
    public View actualContent = null!;
    /// <summary>While true a tap on the portrait outside the editor closes the editor.</summary>
    public bool check;
    /// <summary>Removes the welcome overlay; on the category and tab buttons while the overlay exists.</summary>
    public Action? welcome;
    /// <summary>Clean-up actions of the page shown; run and emptied by <see cref="callSwitch"/>.</summary>
    public event Action? Switch;
    /// <summary>The page shown (0..12), or <see cref="NoPage"/> before the first page.</summary>
    public int lastTab = NoPage;
    public Loading? load;

    public View EditorPanel => View.Require(EditorViewNames.EditorPanel);
    public PanelGroup EditorGroup => EditorPanel.GetComponent<PanelGroup>()!;
    public View CategoryBar => EditorPanel.Require(EditorViewNames.CategoryBar);
    public TabManager? Tabs => EditorPanel.GetComponent<TabManager>();
    /// <summary>The adjustment panel of the master root; bound with <see cref="cpa"/>.</summary>
    public View? Adjustment { get; private set; }
    /// <summary>The portrait layer of the edit in progress, while the adjustment panel is up for it (the window layout keeps it in view).</summary>
    public Image? EditedLayer { get; set; }
    /// <summary>The panel group of the master root: the picker group.</summary>
    public PanelGroup? PickerGroup { get; private set; }

    // Which tab panels (children of the editor panel) each tab button shows.
    private static readonly string[][] tabPanels =
    [
        [EditorViewNames.Categories, EditorViewNames.Page],
        [EditorViewNames.PhotoPanel],
        [EditorViewNames.RandomPanel],
        [EditorViewNames.SavePanel],
        [EditorViewNames.HelpButton, EditorViewNames.OptionsButton, EditorViewNames.Language, EditorViewNames.MotionLabel, EditorViewNames.ThemeButton, EditorViewNames.MotionOption],
    ];
    // The options the help text takes the place of.
    private static readonly string[] helpHides = [EditorViewNames.Language, EditorViewNames.MotionLabel, EditorViewNames.ThemeButton, EditorViewNames.MotionOption];
    private const int HelpTextIndex = 18;

    // The fades belong to the portrait's camera so they finish while the editor is unloaded.
    private static object FadeOwner => (object?)KytoApp.Engine?.Camera ?? typeof(DressManager);

    protected override void Start()
    {
        PrefetchPacks();
        // Themed buttons take the stored theme; a missing key reads as 0.
        var prefs = PreferenceStore.Shared;
        var theme = AppSettings.Theme(prefs);
        SwitchButtonColor(GetButtons(), theme);

        actualContent = EditorPanel.Require(EditorViewNames.Content);
        items = new List<ShopItem> { actualContent.Require<ShopItem>(EditorViewNames.ItemTemplate) };
        load = View.GetComponentInChildren<Loading>() ?? FindInactive<Loading>(View);

        EditorPanel.Find(EditorViewNames.MotionToggle)?.GetComponent<Toggle>()?.SetIsOnWithoutNotify(AppSettings.MotionOn(prefs));

        WirePageButtons();
        WireTabPanels();
        InitMasterColor();
        dressUp();
        lastTab = NoPage;
        View.GetComponent<LanguageSupport>()?.ApplyStoredLanguage();
        Keys = new EditorKeys(this);
        Keys.Attach((View.Stage ?? Stage.Current).Events);
    }

    /// <summary>The editor's keyboard while it is open.</summary>
    public EditorKeys? Keys { get; private set; }

    protected override void OnDestroy()
    {
        Keys?.Detach();
        Keys = null;
    }

    private static T? FindInactive<T>(View root) where T : class
    {
        foreach (var v in root.SelfAndDescendants())
            if (v.GetComponent<T>() is { } found) return found;
        return null;
    }

    private void WirePageButtons()
    {
        var bar = CategoryBar;
        for (int n = 0; n < bar.ChildCount && n < PageCount; n++)
        {
            int page = n;
            bar.GetChild(n).GetComponent<Button>()?.OnClick.AddLayoutListener(_ => OpenPage(page, true));
        }
    }

    private void WireTabPanels()
    {
        var tabs = Tabs?.buttons;
        if (tabs == null) return;
        var panel = EditorPanel;
        for (int t = 0; t < tabs.Length && t < tabPanels.Length; t++)
        {
            var shows = tabPanels[t];
            tabs[t].OnClick.AddLayoutListener(_ =>
            {
                foreach (var name in shows) panel.Find(name)?.SetActive(true);
            });
        }
        // A panel without the options has no help to wire.
        var help = panel.Find(EditorViewNames.Help);
        if (help == null || panel.Find(EditorViewNames.MotionOption) == null) return;
        // The help button swaps the options for the help text and back.
        panel.Require<Button>(EditorViewNames.HelpButton).OnClick.AddLayoutListener(_ => ShowHelp(true));
        panel.Require<Button>(EditorViewNames.OptionsButton).OnClick.AddLayoutListener(_ => ShowHelp(false));
        panel.Require<Button>(EditorViewNames.ThemeButton).OnClick.AddLayoutListener(_ => changeColorTheme());
        // The help text carries links and markup; it lives with the other editor texts.
        if (help.GetComponent<Label>() is { Text: "" } helpLabel)
            helpLabel.Text = EditorTexts.For(0)[HelpTextIndex];
    }

    private void ShowHelp(bool help)
    {
        var panel = EditorPanel;
        panel.Require(EditorViewNames.Help).SetActive(help);
        foreach (var name in helpHides) panel.Require(name).SetActive(!help);
    }

    // ---- opening and closing ----

    /// <summary>Opens the editor panel and arms the welcome overlay.</summary>
    public void dressUp()
    {
        TurnOn(EditorGroup, true);
        var buttons = new List<Button>();
        foreach (var v in CategoryBar.SelfAndDescendants())
            if (v.ActiveInHierarchy && v.GetComponent<Button>() is { } b) buttons.Add(b);
        if (Tabs?.buttons is { } tabs) buttons.AddRange(tabs);
        var collected = buttons.ToArray();
        welcome = () => TurnOffWelcome(collected);
        foreach (var b in collected) b.OnClick.AddListener(welcome);
    }

    /// <summary>Takes the welcome listener off the buttons and destroys the overlay.</summary>
    public void TurnOffWelcome(IEnumerable<Button> buttons)
    {
        foreach (var b in buttons)
            if (welcome != null) b.OnClick.RemoveListener(welcome);
        EditorPanel.Require(EditorViewNames.Page).Find(EditorViewNames.Welcome)?.Destroy();
    }

    /// <summary>Fades a panel in; when settled it takes input and <see cref="check"/> = <paramref name="checkUpdate"/>.</summary>
    public void TurnOn(PanelGroup group, bool checkUpdate)
    {
        // The editor panel coming back means no item is being edited any more.
        if (group == EditorGroup) EditedLayer = null;
        group.Showing = true;
        Fade(group, FrameLoop.Current.Tweens.Value(FadeOwner, 0f, 1f, 0.25f).SetEase(Ease.OutCubic)
            .SetOnUpdate(v => SetAlpha(group, v))
            .SetOnComplete(() =>
            {
                group.Interactable = true;
                group.BlocksInput = true;
                check = checkUpdate;
                // Back on the editor panel: whatever the edit left is kept (the first time, the portrait as the editor found it).
                if (group == EditorGroup) PortraitHistory.Keep();
            }));
    }

    /// <summary>Stops a panel taking input at once and fades it out.</summary>
    public void TurnOff(PanelGroup group, bool checkUpdate)
    {
        group.Showing = false;
        check = checkUpdate;
        group.Interactable = false;
        group.BlocksInput = false;
        Fade(group, FrameLoop.Current.Tweens.Value(FadeOwner, 1f, 0f, 0.3f).SetEase(Ease.OutCubic)
            .SetOnUpdate(v => SetAlpha(group, v)));
    }

    /// <summary>Fades a panel out and closes the editor, keeping the portrait as it is.</summary>
    public void TurnOffEnd(PanelGroup group)
    {
        group.Showing = false;
        // Closing keeps the edits: they are what the next start shows, even after a crash.
        Storage.KeptPortrait.Keep();
        check = false;
        group.Interactable = false;
        group.BlocksInput = false;
        bool masterBound = cpa != null;
        var sets = ViewSets.Current;
        Fade(group, FrameLoop.Current.Tweens.Value(FadeOwner, 1f, 0f, 0.4f).SetEase(Ease.OutCubic)
            .SetOnUpdate(v => SetAlpha(group, v))
            .SetOnComplete(() =>
            {
                PortraitHistory.Keep();
                FaceManager.Instance?.UnloadDressUp();
                Downloads.KytoAssets.unloadAll();
                // Only a bound adjustment panel is ours to unload.
                if (masterBound) sets.Unload(MasterViewSet);
                sets.Unload(EditorViewSet);
                FrameLoop.Current.Routines.Start(ReleaseClosedEditor());
            }));
    }

    // The editor's views and the packs' pictures are gone: a frame later, once nothing holds them,
    // their memory goes back to the system.
    private static IEnumerator ReleaseClosedEditor()
    {
        yield return null;
        KytoApp.Engine?.ReleaseMemory();
    }

    // The fade running on each panel. A new fade replaces it: an edit closed and another opened in
    // the same moment (keys do that) would otherwise end with the older fade's alpha and input state.
    private readonly Dictionary<PanelGroup, Tween> fades = new();

    private void Fade(PanelGroup group, Tween tween)
    {
        if (fades.TryGetValue(group, out var running) && running != tween) running.Cancel();
        fades[group] = tween;
    }

    private static void SetAlpha(PanelGroup group, float alpha)
    {
        if (group.View == null || group.View.IsDestroyed) return;
        group.Alpha = alpha;
    }

    // ---- the adjustment panel ----

    /// <summary>At the next page switch (or when asked earlier): load "master" and bind its picker.</summary>
    public void InitMasterColor()
    {
        Switch += () =>
        {
            if (!ViewSets.Current.IsLoaded(MasterViewSet) && !ViewSets.Current.IsLoading(MasterViewSet))
                ViewSets.Current.Load(MasterViewSet);
            StartRoutine(waitForMaster());
        };
    }

    public IEnumerator waitForMaster()
    {
        yield return null;
        while (!ViewSets.Current.IsLoaded(MasterViewSet)) yield return null;
        var root = ViewSets.Current.Get(MasterViewSet)!;
        var adjustment = root.Require(EditorViewNames.Adjustment);
        Adjustment = adjustment;
        PickerGroup = root.GetComponent<PanelGroup>();
        cpa = adjustment.Require(EditorViewNames.ColorPicker).GetComponent<ColorPicker>();
        x = adjustment.Require(EditorViewNames.Cancel).GetComponent<Button>();
        if (cpa != null) LanguageSupport.LabelAdjustmentPanel(cpa.View);
        adjustment.Require(EditorViewNames.Done).GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            if (PickerGroup != null) TurnOffEnd(PickerGroup);
        });
    }

    // ---- each frame: a tap on the portrait outside the editor closes it ----

    protected override void Update()
    {
        if (!check) return;
        var input = TouchInput.Current;
        if (input.TouchCount < 1) return;
        var touch = input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began) return;
        var stage = View.Stage ?? Stage.Current;
        if (stage.IsPointerOverUi(touch.Position)) return;
        // Beside the portrait (a wide window's panel column, letterbox bars) is not the portrait.
        if (!stage.Viewport.IsOnCanvas(touch.Position)) return;
        if (!EditorGroup.Interactable) return;
        TurnOffEnd(EditorGroup);
    }

    // ---- page switching ----

    /// <summary>Runs the clean-up actions in the order they were added, then forgets them.</summary>
    public void callSwitch()
    {
        var actions = Switch;
        if (actions == null) return;
        actions();
        Switch = null;
    }

    public void switching(bool returnPos)
    {
        callSwitch();
        if (returnPos) actualContent.AnchoredPosition = actualContent.AnchoredPosition with { Y = 0 };
    }

    /// <summary>Builds the page shown again (check marks and colours follow the portrait); keeps its scroll.</summary>
    public void RefreshClothes()
    {
        if (lastTab < 0 || lastTab >= PageCount) return;
        OpenPage(lastTab, false);
    }

    /// <summary>Shows the category panel by pressing the first tab when it is hidden.</summary>
    public void switchToClothes()
    {
        if (EditorPanel.Require(EditorViewNames.Categories).ActiveSelf) return;
        Tabs?.buttons?.FirstOrDefault()?.OnClick.Invoke();
    }

    // ---- equipped checks ----

    public bool isEquipped(Sprite? picture) => picture != null && isEquipped(picture.Name);

    public bool isEquipped(string name)
    {
        if (name.Length < 2) return false;
        var image = FaceManager.Instance?.getImage(name[..2]);
        return image != null && image.Sprite != null && image.Sprite.Name == name;
    }

    public bool isEquippedEffects(string key) => FaceManager.Instance?.xtraStuff.ContainsKey(key) == true;

    public bool isEquippedParticle(Sprite? picture)
    {
        var face = FaceManager.Instance;
        if (picture == null || face == null || !face.xtraStuff.ContainsKey(picture.Name)) return false;
        var container = face.View.Root.FindWithTag("Finish") ?? Stage.Current.FindWithTag("Finish");
        return container != null && container.Children.Any(c => c.Name == picture.Name);
    }
}
