using Kyto.Items;
using Kyto.Platform.Ui;

namespace Kyto.Editor;

/// <summary>
/// The editor's keyboard: a table from key to command name, and the commands by name. Escape and
/// Enter press the cancel and default buttons of the open panel or dialog (each names its own,
/// see <see cref="DialogKeys"/>); with none open Escape closes the editor. More keys are more rows.
/// </summary>
public sealed class EditorKeys
{
    public const string Cancel = "cancel";
    public const string Default = "default";
    public const string Undo = "undo";
    public const string Redo = "redo";
    public const string PreviousItem = "previous item";
    public const string NextItem = "next item";
    public const string PreviousCategory = "previous category";
    public const string NextCategory = "next category";
    public const string NextField = "next field";
    public const string PreviousField = "previous field";

    /// <summary>The keys and what they do; the help page's keyboard map lists the same rows.</summary>
    public static readonly IReadOnlyList<(KeyCode Key, string Command)> Bindings =
    [
        (KeyCode.Escape, Cancel),
        (KeyCode.Enter, Default),
        (KeyCode.Undo, Undo),
        (KeyCode.Redo, Redo),
        (KeyCode.Left, PreviousItem),
        (KeyCode.Up, PreviousItem),
        (KeyCode.Right, NextItem),
        (KeyCode.Down, NextItem),
        (KeyCode.PageUp, PreviousCategory),
        (KeyCode.PageDown, NextCategory),
        (KeyCode.Tab, NextField),
        (KeyCode.BackTab, PreviousField),
    ];

    /// <summary>
    /// Multi-step history of the portrait: Ctrl+Z runs <see cref="HistoryUndo"/> when no edit is
    /// open, Ctrl+Shift+Z and Ctrl+Y run <see cref="HistoryRedo"/>. Each answers whether it acted;
    /// unset, the keys do nothing there.
    /// </summary>
    public static Func<bool>? HistoryUndo { get; set; }
    public static Func<bool>? HistoryRedo { get; set; }

    private readonly DressManager dm;
    private readonly Dictionary<KeyCode, string> keys = Table();
    private readonly Dictionary<string, Func<bool>> commands;
    private readonly Func<KeyCode, bool> handler;
    private EventSystem? events;
    // The item slot the arrows last applied; -1 before any.
    private int slot = -1;

    public EditorKeys(DressManager dm)
    {
        this.dm = dm;
        commands = new Dictionary<string, Func<bool>>(StringComparer.Ordinal)
        {
            [Cancel] = CancelOpen,
            [Default] = PressDefault,
            [Undo] = UndoEdit,
            [Redo] = () => HistoryRedo?.Invoke() == true,
            [PreviousItem] = () => MoveItem(-1),
            [NextItem] = () => MoveItem(1),
            [PreviousCategory] = () => MoveCategory(-1),
            [NextCategory] = () => MoveCategory(1),
            [NextField] = () => MoveFocus(1),
            [PreviousField] = () => MoveFocus(-1),
        };
        handler = Handle;
    }

    /// <summary>A new key table holding <see cref="Bindings"/>.</summary>
    public static Dictionary<KeyCode, string> Table()
    {
        var table = new Dictionary<KeyCode, string>();
        foreach (var (key, command) in Bindings) table[key] = command;
        return table;
    }

    /// <summary>Binds <paramref name="key"/> to a command, replacing what it did.</summary>
    public void Bind(KeyCode key, string command) => keys[key] = command;

    /// <summary>Adds or replaces a command; bind keys to it with <see cref="Bind"/>.</summary>
    public void Define(string command, Func<bool> run) => commands[command] = run;

    /// <summary>Takes keys from the stage's event system until <see cref="Detach"/>.</summary>
    public void Attach(EventSystem target)
    {
        Detach();
        events = target;
        target.KeyCommands.Add(handler);
    }

    public void Detach()
    {
        events?.KeyCommands.Remove(handler);
        events = null;
    }

    /// <summary>Runs the command bound to <paramref name="key"/>; false when none is or it did nothing.</summary>
    public bool Handle(KeyCode key) =>
        keys.TryGetValue(key, out var name) && commands.TryGetValue(name, out var run) && run();

    private Stage Stage => dm.View.Stage ?? Stage.Current;

    private DialogKeys? OpenDialog => DialogKeys.TopOpen(Stage);

    /// <summary>The adjustment panel is the open dialog: an item (or the theme, a capture) is being edited.</summary>
    private bool EditOpen(DialogKeys? open) => open != null && dm.PickerGroup != null && open.View == dm.PickerGroup.View;

    private bool CancelOpen()
    {
        if (OpenDialog is { } open)
        {
            DialogKeys.Press(open.CancelButton);
            // A dialog was open: the key was for it, even if its button could not be pressed now.
            return true;
        }
        var editor = dm.EditorGroup;
        if (!editor.IsShown) return false;
        dm.TurnOffEnd(editor);
        return true;
    }

    private bool PressDefault() => OpenDialog is { } open && DialogKeys.Press(open.DefaultButton);

    // The current edit's undo is what its cancel button puts back; without one, the history's.
    private bool UndoEdit()
    {
        var open = OpenDialog;
        if (EditOpen(open) && dm.x is { } cancel && cancel.OnClick.Count > 0) return DialogKeys.Press(cancel);
        if (open != null) return false;
        return HistoryUndo?.Invoke() == true;
    }

    private bool PageShown => dm.lastTab >= 0 && dm.lastTab < DressManager.PageCount && dm.EditorPanel.Require(EditorViewNames.Categories).ActiveInHierarchy;

    /// <summary>Puts on the item before or after the current one of the page shown, as a tap on it would.</summary>
    private bool MoveItem(int step)
    {
        if (!PageShown || Stage.Events.Focused != null) return false;
        var open = OpenDialog;
        bool editing = EditOpen(open);
        if (open != null && !editing) return false;
        if (!editing && !dm.EditorGroup.IsShown) return false;
        var shown = ShownItems();
        if (shown.Count == 0) return false;
        // From the item on the portrait now (the one the keys put on last when several are),
        // else from the one the page marked when it was built.
        int at = shown.FindIndex(i => dm.items.IndexOf(i) == slot && dm.isEquipped(i.Picture.Sprite));
        if (at < 0) at = shown.FindIndex(i => dm.isEquipped(i.Picture.Sprite));
        if (at < 0) at = shown.FindIndex(i => i.Mark.ActiveSelf);
        int next = at < 0 ? (step > 0 ? 0 : shown.Count - 1) : Math.Clamp(at + step, 0, shown.Count - 1);
        if (next == at)
        {
            ShowOnPage(shown[at]);
            return true;
        }
        int target = dm.items.IndexOf(shown[next]);
        // The edit open now ends as its cancel ends it; the neighbour's edit then starts from the portrait as it was.
        if (editing && dm.x is { } cancel) DialogKeys.Press(cancel);
        if (target >= dm.items.Count || !dm.items[target].View.ActiveInHierarchy) return true;
        slot = target;
        dm.items[target].Button.OnClick.Invoke();
        ShowOnPage(dm.items[target]);
        return true;
    }

    // The page follows the keys as a list follows its selection: the item put on scrolls into sight,
    // with the grid's own edge room beside it, so the first and last rows come to rest as the page's ends.
    private void ShowOnPage(ShopItem item)
    {
        float room = dm.actualContent.GetComponent<GridLayout>()?.Padding.Top ?? 0;
        dm.EditorPanel.Find(EditorViewNames.Scroll)?.GetComponent<ScrollView>()?.ScrollIntoView(item.View, room);
    }

    private List<ShopItem> ShownItems() => dm.items.Where(i => i.View.ActiveInHierarchy).ToList();

    private bool MoveCategory(int step)
    {
        if (OpenDialog != null || !dm.EditorGroup.IsShown || !dm.EditorPanel.Require(EditorViewNames.Categories).ActiveInHierarchy) return false;
        var bar = dm.CategoryBar;
        int count = Math.Min(bar.ChildCount, DressManager.PageCount);
        if (count == 0) return false;
        int page = dm.lastTab is >= 0 and < DressManager.PageCount ? (dm.lastTab + step + count) % count : (step > 0 ? 0 : count - 1);
        slot = -1;
        // As a press of the category's button, so the welcome overlay and the highlight follow.
        bar.GetChild(page).GetComponent<Button>()?.OnClick.Invoke();
        return true;
    }

    /// <summary>Moves the focus to the next (or previous) text field of the open dialog, or of the editor.</summary>
    private bool MoveFocus(int step)
    {
        var scope = OpenDialog?.View ?? dm.View;
        var fields = scope.SelfAndDescendants()
            .Select(v => v.GetComponent<TextField>())
            .OfType<TextField>()
            .Where(f => f.IsActiveAndEnabled && f.Interactable)
            .ToList();
        if (fields.Count == 0) return false;
        int at = Stage.Events.Focused is TextField current ? fields.IndexOf(current) : -1;
        int next = at < 0 ? (step > 0 ? 0 : fields.Count - 1) : (at + step + fields.Count) % fields.Count;
        Stage.Events.Focus(fields[next]);
        return true;
    }
}
