using Kyto.Platform.Services;

namespace Kyto.Platform.Loop;

/// <summary>
/// Callbacks run once per frame in the order they were added. A callback may add or remove
/// callbacks while they run: one removed is skipped at once, one added first runs next frame.
/// </summary>
public sealed class FrameCallbacks
{
    private sealed class Entry(Action action)
    {
        public readonly Action Action = action;
        public bool Removed;
    }

    private readonly List<Entry> entries = [];
    private bool running;

    public int Count => entries.Count(e => !e.Removed);

    public void Add(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        entries.Add(new Entry(callback));
    }

    /// <summary>Removes the earliest registration of the callback; false when it was not registered.</summary>
    public bool Remove(Action callback)
    {
        int i = entries.FindIndex(e => !e.Removed && e.Action == callback);
        if (i < 0)
            return false;
        if (running)
            entries[i].Removed = true;
        else
            entries.RemoveAt(i);
        return true;
    }

    internal void Run()
    {
        running = true;
        try
        {
            int count = entries.Count;
            for (int i = 0; i < count; i++)
            {
                var entry = entries[i];
                if (entry.Removed)
                    continue;
                try
                {
                    entry.Action();
                }
                catch (Exception ex)
                {
                    // One faulty callback must not stop the face or the editor from updating.
                    Log.Error($"Frame callback {entry.Action.Method.Name} failed: {ex}");
                }
            }
        }
        finally
        {
            running = false;
            entries.RemoveAll(e => e.Removed);
        }
    }
}
