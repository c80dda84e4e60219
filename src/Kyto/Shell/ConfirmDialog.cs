using Kyto.Platform.Ui;

namespace Kyto.Shell;

/// <summary>
/// A notice that asks before something is done: child 0 the question, child 1 the confirm button,
/// child 2 the cancel button (child 0 of each its label). Esc cancels and Enter confirms while it
/// holds the keyboard, which it takes when shown and keeps while its own views are tapped.
/// </summary>
public sealed class ConfirmDialog : Behaviour, IFocusable
{
    public const int MessageChild = 0, ConfirmChild = 1, CancelChild = 2;

    /// <summary>Runs once, when the user confirms.</summary>
    public Action? Confirmed;
    /// <summary>Runs once, when the dialog closes without confirming.</summary>
    public Action? Cancelled;
    /// <summary>Runs when the dialog closes either way (the presenter gives the input below back).</summary>
    public Action? Closed;

    private bool answered;

    public Label? Message => Child(MessageChild)?.GetComponent<Label>();
    public Button? ConfirmButton => Child(ConfirmChild)?.GetComponent<Button>();
    public Button? CancelButton => Child(CancelChild)?.GetComponent<Button>();

    private View? Child(int i) => i < View.ChildCount ? View.GetChild(i) : null;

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

    public void OnKey(KeyCode key)
    {
        if (key == KeyCode.Escape) Cancel();
        else if (key == KeyCode.Enter) Confirm();
    }

    public void OnFocus() { }
    public void OnBlur() { }
    public void OnTextInput(string text) { }
}
