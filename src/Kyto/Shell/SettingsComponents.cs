using Kyto.Lang;

namespace Kyto.Shell;

/// <summary>Makes the language, settings, link and tutorial components nameable from view definitions.</summary>
public static class SettingsComponents
{
    public static void Register()
    {
        AppComponents.Register(nameof(LanguageSupport), () => new LanguageSupport());
        AppComponents.Register(nameof(Settings), () => new Settings());
        AppComponents.Register(nameof(Hyperlink), () => new Hyperlink());
        AppComponents.Register(nameof(Intro), () => new Intro());
        // Texts shown before the editor opens (the tutorial, notices) take the stored language's fonts too.
        LanguageSupport.UseLanguageFonts(AppSettings.Lang.Read());
    }
}
