using Kyto.Platform.Ui;

namespace Kyto.Shell;

/// <summary>
/// A notice that asks before something is done: "message" the question, "yes" the confirm button,
/// "no" the cancel button (each with its "label"). Esc cancels and Enter confirms while it
/// holds the keyboard, which it takes when shown and keeps while its own views are tapped.
/// </summary>
public sealed class ConfirmDialog : Behaviour, IFocusable
{
    public const string MessageName = "message", ConfirmName = "yes", CancelName = "no";

    /// <summary>Runs once, when the user confirms.</summary>
    public Action? Confirmed;
    /// <summary>Runs once, when the dialog closes without confirming.</summary>
    public Action? Cancelled;
    /// <summary>Runs when the dialog closes either way (the presenter gives the input below back).</summary>
    public Action? Closed;

    private bool answered;

    public Label? Message => View.Find(MessageName)?.GetComponent<Label>();
    public Button? ConfirmButton => View.Find(ConfirmName)?.GetComponent<Button>();
    public Button? CancelButton => View.Find(CancelName)?.GetComponent<Button>();

    public void Confirm() => Answer(Confirmed);

    public void Cancel() => Answer(Cancelled);

    private void Answer(Action? then)
    {
        if (answered) return;
        answered = true;
        var events = View.Stage?.Events;
        if (events?.Focused == this) events.Focus(null);
        View.Destroy();
        Closed?.Invoke();
        then?.Invoke();
    }

    public bool OnKey(KeyCode key)
    {
        if (key == KeyCode.Escape) Cancel();
        else if (key == KeyCode.Enter) Confirm();
        else return false;
        return true;
    }

    public void OnFocus() { }
    public void OnBlur() { }
    public void OnTextInput(string text) { }
}
