using Kyto.Platform.Prefs;
using Kyto.Platform.Ui;

namespace Kyto.Storage;

public partial class SaveManager
{
    /// <summary>Names inside the page part: the new-profile button and the inactive templates.</summary>
    public const string NewButtonName = "new";
    public const string TemplatesName = "templates";
    public const string ExportButtonName = "export";
    public const string ImportButtonName = "import";

    private bool populated;

    protected override void Awake()
    {
        var templates = View.Find(TemplatesName);
        SaveProfile ??= templates?.Find("profile");
        LoadProfile ??= templates?.Find("loadProfile");
        NewProfile ??= templates?.Find("newProfile");
        NoteEditor ??= templates?.Find("notes");
        // The page's list, in its scrolling viewport, where the editor's theme looks for it.
        list ??= View.Parent?.Find(Editor.EditorViewNames.SavePanelList);
        View.Find(NewButtonName)?.GetComponent<Button>()?.OnClick.AddLayoutListener(_ => SaveNotify());
        View.Find(ExportButtonName)?.GetComponent<Button>()?.OnClick.AddListener(() => PortraitTransfer.Export());
        View.Find(ImportButtonName)?.GetComponent<Button>()?.OnClick.AddListener(PortraitTransfer.PickAndImport);
        int lang = Shell.AppSettings.Lang.Read(Prefs);
        SetLabel(ExportButtonName, Lang.PortraitDataTexts.Export(lang));
        SetLabel(ImportButtonName, Lang.PortraitDataTexts.Import(lang));
    }

    private void SetLabel(string button, string text)
    {
        if (View.Find(button)?.Find("label")?.GetComponent<Label>() is { } label) label.Text = text;
    }

    protected override void OnEnable()
    {
        if (populated) return;
        populated = true;
        populateButtons();
    }

    /// <summary>One button per profile with a name, in slot order, in the theme colour.</summary>
    public void populateButtons()
    {
        if (list == null || SaveProfile == null) return;
        var theme = ThemeColor();
        // The named slots themselves, so a damaged mark neither hides profiles nor walks a huge range.
        foreach (int i in NamedSlots())
        {
            var name = Prefs.GetString(ProfileKeys.Name(i), "");
            var button = InstantiateButton(name, i);
            button.Colors = button.Colors with { Normal = theme, Highlighted = theme, Disabled = theme };
        }
    }

    /// <summary>Adds a profile button labelled <paramref name="val"/> for slot <paramref name="i"/> at the end of the list.</summary>
    public Button InstantiateButton(string val, int i)
    {
        var copy = View.Instantiate(SaveProfile!, list!);
        copy.Name = SaveProfile!.Name;
        copy.SetActive(true);
        if (ProfilePanel.LabelOf(copy) is { } label) label.Text = val;
        var button = copy.GetComponent<Button>() ?? copy.AddComponent(new Button());
        button.OnClick.AddListener(() => LoadNotify(i, button));
        return button;
    }

    /// <summary>Opens the new-portrait panel.</summary>
    public void SaveNotify()
    {
        int a = getNext();
        pu ??= MakePanel<portraitUI>(NewProfile);
        RaiseNotes();
        if (pu == null || nu == null) return;
        pu.TurnOn(this, nu, a);
        ProfilePanel.LockBelow(View, true);
    }

    /// <summary>Opens the profile panel for slot <paramref name="p"/>; <paramref name="caller"/> is the tapped list button.</summary>
    public void LoadNotify(int p, Button caller)
    {
        lu ??= MakePanel<LoadUI>(LoadProfile);
        RaiseNotes();
        if (lu == null || nu == null) return;
        lu.TurnOn(p, this, nu, caller);
        ProfilePanel.LockBelow(View, true);
    }

    private void RaiseNotes()
    {
        if (nu == null) nu = MakePanel<NotesUI>(NoteEditor);
        else nu.View.SetAsLastSibling();
        nu?.Bind();
    }

    /// <summary>A panel copied from its template under the root, hidden until shown.</summary>
    private T? MakePanel<T>(View? template) where T : Behaviour
    {
        if (template == null) return null;
        var panel = View.Instantiate(template, View.Root);
        panel.Name = template.Name;
        if (panel.GetComponent<PanelGroup>() is { } group)
        {
            group.Alpha = 0;
            group.Interactable = false;
            group.BlocksInput = false;
        }
        panel.SetActive(true);
        return panel.GetComponent<T>();
    }
}
