/*
 * Reconciles one artwork folder's manifest with the SVG files beside it. Run gets the entries from
 * Manifest.Read, drops repeated or missing names, parses the remaining files with PictureFile.Load
 * and finally reports files that no entry named. Problems go into the shared errors list instead
 * of ending the check, so one run can report several. The caller owns the returned pictures and
 * must dispose them.
 */
namespace Kyto.Tools.ContactSheet;

/// <summary>
/// Checks that a picture folder's manifest and its SVG files match one to one, and that every
/// listed SVG parses with a usable size. Returns the pictures in manifest order.
/// </summary>
public static class FolderCheck
{
    public static List<PictureFile> Run(string folder, List<string> errors, List<string> warnings)
    {
        var result = new List<PictureFile>();
        string manifestPath = Path.Combine(folder, "manifest.txt");
        var files = Directory.GetFiles(folder, "*.svg").Select(f => Path.GetFileNameWithoutExtension(f)).ToHashSet(StringComparer.Ordinal);
        if (!File.Exists(manifestPath))
        {
            errors.Add($"{folder}: no manifest.txt");
            return result;
        }
        var entries = Manifest.Read(manifestPath, errors);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (!seen.Add(e.Name))
            {
                errors.Add($"{manifestPath}:{e.Line}: '{e.Name}' listed twice");
                continue;
            }
            if (!files.Contains(e.Name))
            {
                errors.Add($"{manifestPath}:{e.Line}: '{e.Name}.svg' does not exist");
                continue;
            }
            var pic = PictureFile.Load(Path.Combine(folder, e.Name + ".svg"), e, errors);
            if (pic == null) continue;
            // Slice is left, top, right, bottom: on a picture 100 wide, 50 and 50 leave nothing
            // between them and are reported, yet the picture stays in the result.
            if (e.Slice != null && (e.Slice[0] + e.Slice[2] >= pic.Width || e.Slice[1] + e.Slice[3] >= pic.Height))
                errors.Add($"{manifestPath}:{e.Line}: slice borders of '{e.Name}' leave no centre");
            result.Add(pic);
        }
        foreach (var f in files.Where(f => !seen.Contains(f)).OrderBy(f => f, StringComparer.Ordinal))
            errors.Add($"{folder}/{f}.svg is not in the manifest");
        return result;
    }
}
