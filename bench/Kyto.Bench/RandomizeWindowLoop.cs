using System.Diagnostics;
using System.Globalization;

namespace Kyto.Bench;

/// <summary>
/// bench --randomize-window-loop N [headless]: the window's frame that first shows a new random
/// portrait (or the headless frame after it), N times, each timed against a normal frame. With PERF_CTL and PERF_ACK naming perf's
/// control and answer fifos (perf record --control=fifo:CTL,ACK -D -1), perf records only those
/// frames, or only the normal ones with PERF_NORMAL set. A quick look, not a benchmark.
/// </summary>
internal static class RandomizeWindowLoop
{
    public static void Run(int count, bool headless = false)
    {
        var b = new RandomizeFrameBenchmarks();
        b.Setup();
        using var control = Environment.GetEnvironmentVariable("PERF_CTL") is { } fifo ? new StreamWriter(fifo) { AutoFlush = true } : null;
        using var ack = Environment.GetEnvironmentVariable("PERF_ACK") is { } acks ? new StreamReader(acks) : null;
        void Perf(string what)
        {
            control?.WriteLine(what);
            ack?.ReadLine();
        }
        bool normalOnly = Environment.GetEnvironmentVariable("PERF_NORMAL") != null;
        var shown = new List<double>();
        var normal = new List<double>();
        for (int i = 0; i < count; i++)
        {
            if (headless) b.NewPortrait();
            else b.NewPortraitInWindow();
            if (!normalOnly) Perf("enable");
            long t = Stopwatch.GetTimestamp();
            if (headless) b.FrameAfterRandomize();
            else b.WindowFirstNewFrame();
            shown.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            if (!normalOnly) Perf("disable");
            if (headless) b.SamePortrait();
            else b.SamePortraitInWindow();
            if (normalOnly) Perf("enable");
            t = Stopwatch.GetTimestamp();
            if (headless) b.NormalFrame();
            else b.WindowNormalFrame();
            if (normalOnly) Perf("disable");
            normal.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first frame of a new portrait: median {Median(shown):F1} ms; normal frame median {Median(normal):F1} ms"));
        Console.WriteLine("  " + string.Join(" ", shown.Select(s => s.ToString("F1", CultureInfo.InvariantCulture))));
        b.Dispose();
    }

    private static double Median(List<double> times) => times.Order().ElementAt(times.Count / 2);
}
