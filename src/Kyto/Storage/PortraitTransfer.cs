using System.Text;
using Kyto.Capture;
using Kyto.Editor;
using Kyto.Lang;
using Kyto.Platform.Prefs;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;

namespace Kyto.Storage;

/// <summary>
/// Portrait files in and out: export writes the portrait as a .kyto file into the Kyto album;
/// import reads a .kyto file or a Kyto PNG (picked, or dropped onto the window) and loads it as
/// one step of the history.
/// </summary>
public static class PortraitTransfer
{
    public static readonly FileFilter Portraits = new("Kyto portraits", "kyto;png");

    private static int Language => Kyto.Shell.AppSettings.Lang.Read();

    /// <summary>Writes the portrait on screen as a new .kyto file; the path, or null with a notice.</summary>
    public static string? Export()
    {
        if (FaceManager.Instance is not { } face) return null;
        var text = PortraitFile.ToText(PortraitRecords.Capture(face));
        var saved = Gallery.Save(CameraSave.Album, "Portrait_" + CameraSave.Stamp() + PortraitFile.Extension, Encoding.UTF8.GetBytes(text));
        Notify(saved.Path != null ? PortraitDataTexts.SavedAs(Language) + Path.GetFileName(saved.Path) : PortraitDataTexts.NotSaved(Language));
        return saved.Path;
    }

    /// <summary>Lets the user pick a portrait file and imports it.</summary>
    public static void PickAndImport() => FilePicker.Pick(Portraits, path =>
    {
        if (path != null) Import(path);
    });

    /// <summary>Loads the portrait of a .kyto file or a Kyto PNG; false (with a notice) when the file holds none.</summary>
    public static bool Import(string path)
    {
        if (FaceManager.Instance == null) return false;
        if (PortraitHistory.EditOpen())
        {
            // The open panel's cancel would undo into the imported portrait.
            Log.Info($"import of '{path}' waits for the open edit: finish it first");
            return false;
        }
        var content = PortraitFile.ReadFile(path);
        if (content.Records is not { } records)
        {
            Log.Warn($"import of '{path}': {content.Error}");
            Notify(PortraitDataTexts.CannotOpen(Language) + Path.GetFileName(path));
            return false;
        }
        var dm = ViewSets.Current.Get(DressManager.EditorViewSet)?.GetComponent<DressManager>();
        PortraitHistory.Keep();
        int step = -1;
        SaveManager.ApplyRecords(records, dm, "file " + Path.GetFileName(path), () => PortraitHistory.Instance?.Amend(step));
        PortraitHistory.Keep();
        step = PortraitHistory.Instance?.Position ?? -1;
        if (dm != null && !dm.View.IsDestroyed) dm.RefreshClothes();
        else KeptPortrait.Keep();
        if (content.Skipped > 0)
            Notify(PortraitDataTexts.LinesSkipped(Language) + content.Skipped.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return true;
    }

    private static void Notify(string text)
    {
        if (NotificationManager.Instance is { } notices) notices.Notify(text);
        else Log.Info(text);
    }
}
