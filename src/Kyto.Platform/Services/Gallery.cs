namespace Kyto.Platform.Services;

/// <summary>The device picture gallery: saves images into a named album folder under the gallery location.</summary>
public static class Gallery
{
    /// <summary>Every file saved this run, for tests and the headless driver's report.</summary>
    public static List<string> Saved { get; } = new();

    /// <summary>Writes the bytes as a new file in the album; never overwrites. Returns the path, or null with a log line.</summary>
    public static string? Save(string album, string fileName, ReadOnlySpan<byte> bytes)
    {
        try
        {
            // The album name is ours, the file name may not be: keep both inside the gallery folder.
            var dir = DataPaths.GalleryDir;
            if (!string.IsNullOrEmpty(album) && Path.GetFileName(dir) != album)
                dir = Path.Combine(Path.GetDirectoryName(dir) ?? dir, Path.GetFileName(album));
            Directory.CreateDirectory(dir);
            var safe = Path.GetFileName(fileName);
            if (string.IsNullOrEmpty(safe)) safe = "picture";
            var path = Path.Combine(dir, safe);
            var stem = Path.GetFileNameWithoutExtension(safe);
            var ext = Path.GetExtension(safe);
            for (int i = 1; File.Exists(path); i++)
                path = Path.Combine(dir, $"{stem} ({i}){ext}");
            var temp = path + ".part";
            File.WriteAllBytes(temp, bytes.ToArray());
            File.Move(temp, path);
            Saved.Add(path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not save '{fileName}' to the gallery: {e.Message}");
            return null;
        }
    }
}
