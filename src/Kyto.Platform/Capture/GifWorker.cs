namespace Kyto.Platform.Capture;

/// <summary>
/// Encodes a GIF file on a thread of its own. The callbacks run on that thread: they should only
/// store what they are told for the frame loop to pick up.
/// </summary>
public static class GifWorker
{
    static int lastId;

    /// <summary>
    /// Starts encoding <paramref name="frames"/> to <paramref name="path"/>; returns the worker's number.
    /// <paramref name="onProgress"/>(id, 0..1) while it works, then exactly one of
    /// <paramref name="onSaved"/>(id, path) or <paramref name="onFailed"/>(id, reason). A failed
    /// run leaves no file behind.
    /// </summary>
    public static int Start(GifEncoder encoder, IReadOnlyList<GifFrame> frames, string path, ThreadPriority priority,
        Action<int, float>? onProgress, Action<int, string> onSaved, Action<int, string>? onFailed = null)
    {
        int id = Interlocked.Increment(ref lastId);
        var thread = new Thread(() => Run(id, encoder, frames, path, onProgress, onSaved, onFailed))
        {
            IsBackground = true,
            Priority = priority,
            Name = "gif encoder " + id,
        };
        thread.Start();
        return id;
    }

    /// <summary>The same work on the calling thread (tests and benchmarks).</summary>
    public static bool Run(int id, GifEncoder encoder, IReadOnlyList<GifFrame> frames, string path,
        Action<int, float>? onProgress, Action<int, string> onSaved, Action<int, string>? onFailed)
    {
        try
        {
            using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None))
                encoder.Encode(frames, file, p => onProgress?.Invoke(id, p));
        }
        catch (Exception e)
        {
            try { File.Delete(path); } catch (Exception) { }
            Services.Log.Error($"GIF '{path}' not written: {e.Message}");
            onFailed?.Invoke(id, e.Message);
            return false;
        }
        onSaved(id, path);
        return true;
    }
}
