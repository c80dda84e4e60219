using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kyto.Platform.Services;

namespace Kyto.Platform.Hosting;

/// <summary>
/// Milestones of a start, in milliseconds since the process started (the runtime's own start
/// included), written as one line when the first frame is on screen: shown with
/// KYTO_FRAME_STATS=1, kept at debug level otherwise.
/// </summary>
public static class StartTimes
{
    private static readonly object gate = new();
    private static readonly List<(string Name, double Ms)> marks = new();
    private static bool reported;

    /// <summary>Milliseconds since the process started.</summary>
    public static double SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return Environment.TickCount64 - startTick;
        }
    }

    // The fallback where the system does not tell the process start: the first use of this class.
    private static readonly long startTick = Environment.TickCount64;

    /// <summary>Notes that <paramref name="name"/> is done now.</summary>
    public static void Mark(string name)
    {
        double ms = SinceProcessStart();
        lock (gate)
            if (!reported) marks.Add((name, ms));
    }

    /// <summary>Notes the first frame presented and writes the line; later calls do nothing.</summary>
    public static void FirstFramePresented(string backend)
    {
        double ms = SinceProcessStart();
        string line;
        lock (gate)
        {
            if (reported) return;
            reported = true;
            var text = new StringBuilder();
            text.Append(CultureInfo.InvariantCulture, $"first frame ({backend}) {ms:F0} ms after start");
            foreach (var (name, at) in marks)
                text.Append(CultureInfo.InvariantCulture, $"; {name} {at:F0}");
            line = text.ToString();
        }
        if (Environment.GetEnvironmentVariable("KYTO_FRAME_STATS") == "1") Log.Info(line);
        else Log.Debug(line);
    }
}
