namespace Kyto.Platform.Text;

/// <summary>
/// Switches the system's text input (and with it the on-screen keyboard or IME) on while a text
/// field is being edited. The window host sets the hooks; with none set nothing happens.
/// </summary>
public static class TextInputService
{
    public static Action? Start { get; set; }
    public static Action? Stop { get; set; }

    /// <summary>Whether a field has asked for text input and not yet released it.</summary>
    public static bool Active { get; private set; }

    public static void Begin()
    {
        Active = true;
        Start?.Invoke();
    }

    public static void End()
    {
        if (!Active) return;
        Active = false;
        Stop?.Invoke();
    }
}
