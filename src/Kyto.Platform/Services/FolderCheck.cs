namespace Kyto.Platform.Services;

/// <summary>Tells, before anything is stored there, whether a folder can hold the app's files.</summary>
public static class FolderCheck
{
    /// <summary>
    /// Makes the folder when it is missing and proves a file can be written in it. Null when it is
    /// usable; otherwise the problem in a few words, fit to follow the path in one line.
    /// </summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "no folder given";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "not a possible path";
        }
        if (File.Exists(full)) return "it is a file, not a folder";
        for (var up = Path.GetDirectoryName(full); up != null; up = Path.GetDirectoryName(up))
            if (File.Exists(up)) return $"'{up}' is a file, so no folder can be made inside it";
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (UnauthorizedAccessException)
        {
            return "no permission to create it";
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            return "it cannot be created (" + Reason(e) + ")";
        }
        var probe = Path.Combine(full, $".kyto-write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (UnauthorizedAccessException)
        {
            return "it is not writable (permission denied)";
        }
        catch (IOException e)
        {
            return "it is not writable (" + Reason(e) + ")";
        }
        return null;
    }

    // .NET's messages repeat the path the caller already names; keep the cause only.
    private static string Reason(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "the file system there takes no new files",
        PathTooLongException => "the path is too long",
        _ => e.Message.TrimEnd('.'),
    };
}
