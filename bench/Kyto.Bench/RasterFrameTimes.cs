using System.Diagnostics;

namespace Kyto.Bench;

/// <summary>
/// bench --raster-times [SIZE] [CASE...]: the raster frame cases of <see cref="RasterFrameBenchmarks"/>,
/// each drawn over and over for about a second, as median wall time and the ratio to the bare face.
/// A quick look between BenchmarkDotNet runs, not a benchmark.
/// </summary>
internal static class RasterFrameTimes
{
    private static readonly (string Name, Action<RasterFrameBenchmarks> Setup, Action<RasterFrameBenchmarks> Frame)[] Cases =
    [
        ("bare", b => b.SetupBare(), b => b.BareFace()),
        ("dressed", b => b.SetupDressed(), b => b.Dressed()),
        ("bloom", b => b.SetupBloom(), b => b.DressedBloom()),
        ("tint", b => b.SetupTint(), b => b.DressedTint()),
        ("water", b => b.SetupWater(), b => b.DressedWater()),
        ("glitch", b => b.SetupGlitch(), b => b.DressedGlitch()),
        ("live", b => b.SetupLive(), b => b.DressedLive()),
        ("waterlive", b => b.SetupWaterLive(), b => b.DressedWaterLive()),
    ];

    public static void Run(string size, IReadOnlyCollection<string> only)
    {
        double bare = 0, bareFastest = 0, bareCpu = 0;
        foreach (var (name, setup, frame) in Cases)
        {
            if (only.Count > 0 && name != "bare" && !only.Contains(name)) continue;
            using var b = new RasterFrameBenchmarks { Size = size };
            setup(b);
            // Long enough for the tiered compiler to have optimised the pixel loops.
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 1) frame(b);
            var times = new List<double>();
            var process = Process.GetCurrentProcess();
            var cpuBefore = process.TotalProcessorTime;
            long allocatedBefore = GC.GetTotalAllocatedBytes(true);
            var total = Stopwatch.StartNew();
            while (total.Elapsed.TotalSeconds < 1.5 || times.Count < 20)
            {
                var watch = Stopwatch.StartNew();
                frame(b);
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
            process.Refresh();
            double cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / times.Count;
            long allocated = (GC.GetTotalAllocatedBytes(true) - allocatedBefore) / times.Count;
            times.Sort();
            double median = times[times.Count / 2], fastest = times[0];
            if (name == "bare") (bare, bareFastest, bareCpu) = (median, fastest, cpu);
            Console.WriteLine($"{size} {name,-8} median {median,6:F2} ms x{median / bare:F2}   fastest {fastest,6:F2} ms x{fastest / bareFastest:F2}   processor {cpu,6:F2} ms x{cpu / bareCpu:F2}  {allocated >> 10} KiB  ({times.Count} frames)");
        }
    }
}
