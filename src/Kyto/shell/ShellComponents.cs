using Kyto.editor;

namespace Kyto.shell;

/// <summary>Makes the picker and loading components nameable from view definitions.</summary>
public static class ShellComponents
{
    public static void Register()
    {
        AppComponents.Register(nameof(ColorPicker), () => new ColorPicker());
        AppComponents.Register(nameof(Loading), () => new Loading());
    }
}
