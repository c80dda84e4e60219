using System.Globalization;

namespace Kyto.Platform.Services;

public enum LogSeverity { Debug, Info, Warn, Error }

/// <summary>
/// Diagnostic log: lines at or above <see cref="Threshold"/> go to stderr with a timestamp, and the
/// last lines of every level stay in memory so tests and an about box can show what happened.
/// KYTO_LOG=debug (or info, warn, error) sets the threshold; a normal run shows warnings and errors
/// and the few facts a user asked for.
/// </summary>
public static class Log
{
    const int RecentCapacity = 200;
    public const string LevelVariable = "KYTO_LOG";

    static readonly object gate = new();
    static readonly Queue<string> recent = new();

    /// <summary>The lowest level written to stderr.</summary>
    public static LogSeverity Threshold { get; set; } = ParseLevel(Environment.GetEnvironmentVariable(LevelVariable)) ?? LogSeverity.Info;

    /// <summary>Developer detail (routine steps, pack loading): shown with KYTO_LOG=debug.</summary>
    public static void Debug(string message) => Write(LogSeverity.Debug, message);
    public static void Info(string message) => Write(LogSeverity.Info, message);
    public static void Warn(string message) => Write(LogSeverity.Warn, message);
    public static void Error(string message) => Write(LogSeverity.Error, message);

    /// <summary>"debug", "info", "warn"/"warning", "error", any case; null for anything else.</summary>
    public static LogSeverity? ParseLevel(string? value) => value?.Trim().ToUpperInvariant() switch
    {
        "DEBUG" => LogSeverity.Debug,
        "INFO" => LogSeverity.Info,
        "WARN" or "WARNING" => LogSeverity.Warn,
        "ERROR" => LogSeverity.Error,
        _ => null,
    };

    /// <summary>The last lines written, oldest first (a copy).</summary>
    public static IReadOnlyList<string> Recent
    {
        get { lock (gate) return recent.ToArray(); }
    }

    static void Write(LogSeverity level, string message)
    {
        string stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        string line = $"{stamp} {level.ToString().ToUpperInvariant()} {message}";
        // One lock for both so the buffer and stderr agree on order across threads.
        lock (gate)
        {
            recent.Enqueue(line);
            if (recent.Count > RecentCapacity)
                recent.Dequeue();
            if (level >= Threshold)
                Console.Error.WriteLine(line);
        }
    }
}
