/*
 * Registers factories that build the profiles page's components by name, so a view definition can
 * ask for them as text; the two field names are presets of the same TextField class.
 */
using Kyto.Platform.Rendering;
using Kyto.Platform.Text;
using Kyto.Platform.Ui;
using Kyto.Shell;

namespace Kyto.Storage;

/// <summary>Makes the profiles page's components nameable from view definitions.</summary>
public static class StorageComponents
{
    /// <summary>Ink of the typed text on the light fields.</summary>
    public static readonly Color FieldInk = new(0.23f, 0.18f, 0.23f, 1f);

    public const int NameLimit = 40;
    public const int NotesLimit = 2000;

    /// <summary>
    /// Each factory builds a new object on every call, so two views never share a component's
    /// state.
    /// </summary>
    public static void Register()
    {
        // The key is the class name itself, so renaming a class also changes the name view
        // definitions must use.
        AppComponents.Register(nameof(SaveManager), () => new SaveManager());
        AppComponents.Register(nameof(PortraitHistory), () => new PortraitHistory());
        AppComponents.Register(nameof(LoadUI), () => new LoadUI());
        AppComponents.Register(nameof(portraitUI), () => new portraitUI());
        AppComponents.Register(nameof(NotesUI), () => new NotesUI());
        AppComponents.Register(nameof(LimitCounter), () => new LimitCounter());
        // A literal key, since no class has this name; 40 characters at most, centred.
        AppComponents.Register("NameField", () => new TextField
        {
            Color = FieldInk,
            FontSize = 46,
            Padding = 24,
            CharacterLimit = NameLimit,
            Alignment = TextAlignment.Center,
        });
        AppComponents.Register("NotesField", () => new TextField
        {
            Color = FieldInk,
            FontSize = 38,
            Padding = 24,
            CharacterLimit = NotesLimit,
            MultiLine = true,
            Alignment = TextAlignment.TopLeft,
        });
    }
}
