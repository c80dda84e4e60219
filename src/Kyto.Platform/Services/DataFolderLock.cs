namespace Kyto.Platform.Services;

/// <summary>
/// Claims a data folder for one process with an OS lock on a file inside it. The lock goes with
/// the process, so a crash never leaves the folder claimed.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";

    readonly FileStream file;

    DataFolderLock(FileStream file)
    {
        this.file = file;
    }

    /// <summary>
    /// Claims <paramref name="folder"/>; null when another process (or another claim in this one)
    /// holds it. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when the lock file cannot be made at all.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None takes an exclusive OS lock (flock on Unix, a share lock on Windows).
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(file);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }

    public void Dispose() => file.Dispose();
}
