namespace Kyto.Platform.Services;

/// <summary>Why a picture could not go into the gallery.</summary>
public enum GalleryFailure
{
    None,
    /// <summary>The folder, or a folder on its path, is a file.</summary>
    NotAFolder,
    /// <summary>The folder cannot be created or written (permissions, a read-only disk).</summary>
    NoAccess,
    DiskFull,
    Other,
}

/// <summary>What a save into the gallery gave: the file written, or why none was.</summary>
public sealed record GallerySave(string? Path, string Folder, GalleryFailure Failure)
{
    public bool Saved => Path != null;
}

/// <summary>The device picture gallery: saves images into an album folder (<see cref="DataPaths.AlbumFolder"/>).</summary>
public static class Gallery
{
    /// <summary>Every file saved this run, for tests and the headless driver's report.</summary>
    public static List<string> Saved { get; } = new();

    // errno values that .NET reports as the HResult of an IOException on Unix.
    private const int ENOTDIR = 20, ENOSPC = 28, EROFS = 30, EDQUOT = 122;
    // The same failures on Windows.
    private const int DiskFullWin = unchecked((int)0x80070070), HandleDiskFullWin = unchecked((int)0x80070027);

    /// <summary>Writes the bytes as a new file in the album; never overwrites. A failure is logged and says why.</summary>
    public static GallerySave Save(string album, string fileName, ReadOnlySpan<byte> bytes)
    {
        var dir = DataPaths.AlbumFolder(Path.GetFileName(album));
        if (FileOnPath(dir) is { } file)
        {
            Log.Error($"could not save '{fileName}' to the gallery: '{file}' is a file, not a folder");
            return new GallerySave(null, dir, GalleryFailure.NotAFolder);
        }
        string? temp = null;
        try
        {
            Directory.CreateDirectory(dir);
            // The file name may come from outside: keep it inside the album folder.
            var safe = Path.GetFileName(fileName);
            if (string.IsNullOrEmpty(safe)) safe = "picture";
            var path = Path.Combine(dir, safe);
            var stem = Path.GetFileNameWithoutExtension(safe);
            var ext = Path.GetExtension(safe);
            for (int i = 1; File.Exists(path); i++)
                path = Path.Combine(dir, $"{stem} ({i}){ext}");
            temp = path + ".part";
            File.WriteAllBytes(temp, bytes.ToArray());
            File.Move(temp, path);
            Saved.Add(path);
            return new GallerySave(path, dir, GalleryFailure.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not save '{fileName}' to the gallery folder '{dir}': {e.Message}");
            if (temp != null) TryDelete(temp);
            return new GallerySave(null, dir, Classify(e));
        }
    }

    private static GalleryFailure Classify(Exception e) => e switch
    {
        UnauthorizedAccessException => GalleryFailure.NoAccess,
        IOException { HResult: EROFS } => GalleryFailure.NoAccess,
        IOException { HResult: ENOTDIR } => GalleryFailure.NotAFolder,
        IOException { HResult: ENOSPC or EDQUOT or DiskFullWin or HandleDiskFullWin } => GalleryFailure.DiskFull,
        _ => GalleryFailure.Other,
    };

    /// <summary>The first path on the way to <paramref name="dir"/> (itself included) that exists as a file, if any.</summary>
    private static string? FileOnPath(string dir)
    {
        try
        {
            for (var d = Path.GetFullPath(dir); !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
            {
                if (Directory.Exists(d)) return null;
                if (File.Exists(d)) return d;
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or System.Security.SecurityException) { }
        return null;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
