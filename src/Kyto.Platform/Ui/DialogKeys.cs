namespace Kyto.Platform.Ui;

/// <summary>
/// Names the default and cancel buttons of a panel or dialog (by path from its view), so Enter
/// and Escape can press them while it is the open one on top. Copies of a dialog keep the names.
/// </summary>
public sealed class DialogKeys : Component
{
    /// <summary>Path of the button Enter presses (done, Ok, save).</summary>
    public string? Default { get; set; }
    /// <summary>Path of the button Escape presses; the default button when none is named.</summary>
    public string? Cancel { get; set; }

    public Button? DefaultButton => ButtonAt(Default);
    public Button? CancelButton => ButtonAt(Cancel) ?? DefaultButton;

    /// <summary>Active, its own panel group shown or fading in, and no group above it hidden or locked.</summary>
    public bool IsOpen
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            bool own = true;
            for (var v = View; v != null; v = v.Parent)
            {
                if (v.GetComponent<PanelGroup>() is not { } group) continue;
                // The panel's own fade decides; a group above may hide or lock it.
                bool open = own ? group.IsShown : group.Showing ?? group.Interactable;
                if (!open) return false;
                own = false;
                if (group.IgnoreParentGroups) break;
            }
            return true;
        }
    }

    /// <summary>The open dialog drawn on top: the last in draw order, children before their parents.</summary>
    public static DialogKeys? TopOpen(Stage stage)
    {
        for (int r = stage.Roots.Count - 1; r >= 0; r--)
            if (TopOpen(stage.Roots[r]) is { } found) return found;
        return null;
    }

    private static DialogKeys? TopOpen(View view)
    {
        if (!view.ActiveSelf) return null;
        for (int i = view.ChildCount - 1; i >= 0; i--)
            if (TopOpen(view.GetChild(i)) is { } found) return found;
        return view.GetComponent<DialogKeys>() is { IsOpen: true } keys ? keys : null;
    }

    /// <summary>Presses a button as a click would, when it can be pressed.</summary>
    public static bool Press(Button? button)
    {
        if (button == null || !button.IsActiveAndEnabled || !button.Interactable) return false;
        button.OnClick.Invoke();
        return true;
    }

    private Button? ButtonAt(string? path) =>
        string.IsNullOrEmpty(path) ? null : View.Find(path)?.GetComponent<Button>();
}
