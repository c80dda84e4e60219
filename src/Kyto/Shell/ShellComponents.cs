/*
 * Ties the type name of each component here to a lambda that makes a new instance of it; the keys
 * come from nameof, so renaming one of these classes also changes the name that view definitions
 * have to use.
 */
using Kyto.Editor;

namespace Kyto.Shell;

/// <summary>Makes the picker, tab, loading and notice components nameable from view definitions.</summary>
public static class ShellComponents
{
    public static void Register()
    {
        AppComponents.Register(nameof(ColorPicker), () => new ColorPicker());
        AppComponents.Register(nameof(TabManager), () => new TabManager());
        AppComponents.Register(nameof(Loading), () => new Loading());
        AppComponents.Register(nameof(NotificationManager), () => new NotificationManager());
        AppComponents.Register(nameof(StartupNotice), () => new StartupNotice());
        AppComponents.Register(nameof(ConfirmDialog), () => new ConfirmDialog());
        AppComponents.Register(nameof(WindowLayout), () => new WindowLayout());
    }
}
