using Kyto.Lang;
using Kyto.Platform.Prefs;
using Kyto.Platform.Ui;
using Kyto.Storage;

namespace Kyto.Editor;

/// <summary>
/// The editor's undo and redo buttons: shown with the editor panel, each usable while the
/// history has a step that way.
/// </summary>
public sealed class HistoryButtons : Behaviour
{
    public const string UndoName = "undo";
    public const string RedoName = "redo";

    public Button? undo, redo;
    private PanelGroup? group;
    private int language = -1;

    protected override void Start()
    {
        group = View.GetComponent<PanelGroup>();
        undo = View.Find(UndoName)?.GetComponent<Button>();
        redo = View.Find(RedoName)?.GetComponent<Button>();
        undo?.OnClick.AddListener(() => PortraitHistory.Instance?.Undo());
        redo?.OnClick.AddListener(() => PortraitHistory.Instance?.Redo());
    }

    protected override void Update()
    {
        // The buttons belong to the editor panel: they show, fade and take input with it.
        if (View.Root.GetComponent<DressManager>() is { } dm && group != null)
        {
            var panel = dm.EditorGroup;
            group.Alpha = panel.Alpha;
            group.Interactable = panel.Interactable;
            group.BlocksInput = panel.BlocksInput;
        }
        var history = PortraitHistory.Instance;
        if (undo != null) undo.Interactable = history?.CanUndo == true;
        if (redo != null) redo.Interactable = history?.CanRedo == true;
        int lang = Kyto.Shell.AppSettings.Lang.Read();
        if (lang == language) return;
        language = lang;
        SetLabel(undo, PortraitDataTexts.Undo(lang));
        SetLabel(redo, PortraitDataTexts.Redo(lang));
    }

    private static void SetLabel(Button? button, string text)
    {
        if (button?.View.Find("label")?.GetComponent<Label>() is { } label) label.Text = text;
    }
}
