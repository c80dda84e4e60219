using Kyto.Editor;
using Kyto.Lang;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Portrait;

namespace Kyto.Shell;

/// <summary>
/// The editor's settings: the motion switch, and the help page that shows every tab's icon with
/// its caption. Sits on the editor root; its first child is the editor panel with the tabs.
/// </summary>
public sealed class Settings : Behaviour
{
    /// <summary>The help text, a child of the editor panel.</summary>
    public const string HelpText = "help";
    public const string HelpButton = "helpButton";
    public const string OptionsButton = "optionsButton";
    /// <summary>The help text's backing card, a child of the help button.</summary>
    public const string HelpCard = "helpCard";
    /// <summary>Where the help page's row of tab icons sits on the help text's rect.</summary>
    public static readonly System.Numerics.Vector2 RowAnchor = new(0.5f, 0.89f);
    public const float RowY = -45.5f;
    public const float CaptionHeight = 143.1f;
    public const float CaptionDrop = -97.5f;
    private const float MaxStep = 200f;
    private const float MaxCaptionWidth = 190f;

    private Action? loadAbout;
    private Toggle? motion;

    private View Panel => View.Require("editorPanel");

    protected override void Start()
    {
        var tabs = Panel.GetComponent<TabManager>()?.buttons;
        if (tabs is { Length: > 0 })
        {
            var remove = tabs[^1];
            loadAbout = () => LoadAbout(remove);
            remove.OnClick.AddListener(loadAbout);
        }
        motion = Panel.Find("optMotion/toggle")?.GetComponent<Toggle>();
        motion?.OnValueChanged.AddListener(Motion);
        WireHelpCard(tabs);
    }

    // The help text's dark card sits under the help button so that it draws behind the text
    // (a view's children draw over it); it shows whenever the help text does. These listeners
    // come after the ones that show or hide the help text.
    private void WireHelpCard(Button[]? tabs)
    {
        var help = Panel.Require(HelpText);
        var card = Panel.Require(HelpButton + "/" + HelpCard);
        void Follow(View _) => card.SetActive(help.ActiveSelf);
        var buttons = new List<Button?> { Panel.Require<Button>(HelpButton), Panel.Require<Button>(OptionsButton) };
        if (tabs != null) buttons.AddRange(tabs);
        foreach (var b in buttons) b?.OnClick.AddLayoutListener(Follow);
        Follow(help);
    }

    /// <summary>The motion switch: stores the choice and starts or stops the portrait's wandering at once.</summary>
    public void Motion(bool on)
    {
        var store = PreferenceStore.Shared;
        AppSettings.Motion.Write(store, on ? 0 : 1);
        store.Save();
        FaceManager.Instance?.doMotion(on);
    }

    /// <summary>Whether the help page's row of tab icons has been built.</summary>
    public bool AboutBuilt { get; private set; }

    /// <summary>Builds the help page's row of tab icons with captions, once; <paramref name="remove"/> is the button that asked.</summary>
    public void LoadAbout(Button remove)
    {
        if (loadAbout != null) remove.OnClick.RemoveListener(loadAbout);
        if (AboutBuilt) return;
        var pattern = Panel.Find(HelpText);
        var tabs = Panel.GetComponent<TabManager>()?.buttons;
        if (pattern?.GetComponent<Label>() == null || tabs == null || tabs.Length == 0)
        {
            Log.Warn("help page: no help text or no tabs to show");
            return;
        }
        AboutBuilt = true;
        var texts = KytoLang.TabDescriptors(AppSettings.Lang.Read());
        int n = Math.Min(texts.Length, tabs.Length);
        // Five captions side by side across the help text's width.
        float step = MathF.Min(MaxStep, pattern.RectSize.X / n);
        float captionWidth = MathF.Min(MaxCaptionWidth, step - 24f);

        var label = View.Instantiate(pattern, Panel);
        label.SetParent(pattern);
        label.SetActive(true);
        StyleCaption(label, texts[0]);
        for (int k = 0; k < n; k++)
        {
            var icon = IconCopy(tabs[k], pattern);
            if (icon == null) continue;
            icon.AnchorMin = icon.AnchorMax = RowAnchor;
            icon.AnchoredPosition = new System.Numerics.Vector2((k - (n - 1) / 2f) * step, RowY);
            if (k > 0)
            {
                label = View.Instantiate(label, icon);
                label.GetComponent<Label>()!.Text = LanguageSupport.Underline(texts[k]);
            }
            else
            {
                label.SetParent(icon);
            }
            label.AnchorMin = label.AnchorMax = new System.Numerics.Vector2(0.5f, 0f);
            label.SizeDelta = new System.Numerics.Vector2(captionWidth, CaptionHeight);
            label.AnchoredPosition = new System.Numerics.Vector2(0, CaptionDrop);
        }
    }

    private static void StyleCaption(View view, string text)
    {
        var caption = view.GetComponent<Label>()!;
        caption.Text = LanguageSupport.Underline(text);
        caption.BestFit = true;
        caption.MinSize = 20;
        caption.MaxSize = 35;
        caption.LineSpacing = 0;
        caption.Alignment = Kyto.Platform.Text.TextAlignment.Top;
        // Explicit line breaks only, so a long word shrinks the text rather than running past its neighbours.
        caption.WordWrap = false;
    }

    private static View? IconCopy(Button tab, View parent)
    {
        if (tab.View.Find("icon") is not { } source) return null;
        var icon = View.Instantiate(source, parent);
        if (icon.GetComponent<Image>() is { } image) image.Color = Color.White;
        return icon;
    }
}
