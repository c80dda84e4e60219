using Kyto.Lang;
using Kyto.Platform.Prefs;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Portrait;

namespace Kyto.Shell;

/// <summary>
/// Says once, over the face at start, what the user must know before anything else: that the
/// store could not be opened as it should. The editor's notices are not there yet, so the face
/// view keeps its own copy of the notice template.
/// </summary>
public sealed class StartupNotice : Behaviour
{
    public const string TemplateName = "notice";

    /// <summary>The text to show on the first frame, by language; set by the host before the face loads.</summary>
    public static Func<int, string>? Pending { get; set; }

    /// <summary>The notice template: its "message" and its "ok" button with a "label".</summary>
    public View? notification;

    /// <summary>The notice shown, until its OK is tapped.</summary>
    public View? Shown { get; private set; }

    protected override void Awake()
    {
        notification ??= View.FindDescendant(TemplateName);
    }

    protected override void Start()
    {
        if (Pending is not { } text) return;
        Pending = null;
        var store = PreferenceStore.Shared;
        // Before the first run has chosen a language, speak the device's.
        int lang = AppSettings.Lang.IsStored(store) ? AppSettings.Lang.Read(store) : LanguageChooser.IndexFor(DeviceLanguage.PreferredLanguages());
        Show(text(lang), lang);
    }

    public View? Show(string text, int lang)
    {
        Log.Warn(text);
        if (notification == null || View.Root.FindWithTag(NotificationManager.TopTag) is not { } top) return null;
        var n = View.Instantiate(notification, top);
        n.Name = TemplateName;
        n.SetActive(true);
        if (n.Find(NoticeParts.Message)?.GetComponent<Label>() is { } message)
        {
            message.RichText = false;
            message.Text = text;
        }
        // The face reads taps on its own: it must not take the OK tap as a look, a tutorial step or a double tap.
        var face = View.GetComponent<FaceManager>();
        if (face != null) face.Enabled = false;
        if (n.Find(NoticeParts.Ok) is { } ok)
        {
            if (ok.Find(NoticeParts.Label)?.GetComponent<Label>() is { } caption) caption.Text = KytoLang.OK(lang);
            ok.GetComponent<Button>()?.OnClick.AddListener(() =>
            {
                n.Destroy();
                Shown = null;
                if (face != null) face.Enabled = true;
            });
        }
        if (n.GetComponent<PanelGroup>() is { } group) NotificationManager.FadeIn(group);
        Shown = n;
        return n;
    }
}
