using System.Globalization;

namespace Kyto.Platform.Services;

/// <summary>
/// Diagnostic log: lines go to stderr with a timestamp, and the last lines stay in memory
/// so tests and an about box can show what happened.
/// </summary>
public static class Log
{
    const int RecentCapacity = 200;

    static readonly object gate = new();
    static readonly Queue<string> recent = new();

    public static void Info(string message) => Write("INFO", message);
    public static void Warn(string message) => Write("WARN", message);
    public static void Error(string message) => Write("ERROR", message);

    /// <summary>The last lines written, oldest first (a copy).</summary>
    public static IReadOnlyList<string> Recent
    {
        get { lock (gate) return recent.ToArray(); }
    }

    static void Write(string level, string message)
    {
        string stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        string line = $"{stamp} {level} {message}";
        // One lock for both so the buffer and stderr agree on order across threads.
        lock (gate)
        {
            recent.Enqueue(line);
            if (recent.Count > RecentCapacity)
                recent.Dequeue();
            Console.Error.WriteLine(line);
        }
    }
}
