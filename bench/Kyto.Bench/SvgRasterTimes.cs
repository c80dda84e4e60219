using System.Diagnostics;
using System.Globalization;
using Kyto.Platform.Resources;
using SkiaSharp;

namespace Kyto.Bench;

/// <summary>
/// bench --svg-times DIR [gradients]: every picture under DIR rasterised in one piece at its native
/// size, the way it is read now against with its faded shapes drawn through their own layers (or,
/// with "gradients", its upright gradients drawn by Skia's gradient), slowest first, with how far
/// apart the two rasters are. A quick look, not a benchmark.
/// </summary>
internal static class SvgRasterTimes
{
    public static void Run(string dir, bool gradients = false)
    {
        void Before(bool before)
        {
            if (gradients) SvgSpriteSource.StripsGradients = !before;
            else SvgSpriteSource.FoldsFadeLayers = !before;
        }
        SvgSpriteSource.RasterWorkers = 1;
        var rows = new List<(double Now, double Layered, int Off, int Worst, string Name)>();
        foreach (var file in Directory.EnumerateFiles(dir, "*.svg", SearchOption.AllDirectories))
        {
            Before(true);
            var (layered, layeredMs) = Time(file);
            Before(false);
            var (now, nowMs) = Time(file);
            if (now == null || layered == null) continue;
            var (off, worst) = Difference(now, layered);
            rows.Add((nowMs, layeredMs, off, worst, Path.GetRelativePath(dir, file) + $" {now.Width}x{now.Height}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rows.Count} pictures: {rows.Sum(r => r.Now):F0} ms in all, {rows.Sum(r => r.Layered):F0} ms {(gradients ? "with Skia's gradients" : "with layers")}; worst channel difference {rows.Max(r => r.Worst)}"));
        foreach (var (now, layered, off, worst, name) in rows.OrderByDescending(r => r.Layered).Take(30))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{now,7:F1} ms (before {layered,6:F1})  {off,7} channels off, by up to {worst}  {name}"));
    }

    private static (SKImage? Image, double Ms) Time(string file)
    {
        var cache = new RasterCache(1L << 30);
        var source = SvgSpriteSource.Open(file, cache);
        if (source == null) return (null, 0);
        int w = (int)MathF.Ceiling(source.Width), h = (int)MathF.Ceiling(source.Height);
        source.GetImage(w, h);
        double best = double.MaxValue;
        SKImage? image = null;
        for (int i = 0; i < 3; i++)
        {
            cache.Clear();
            long t = Stopwatch.GetTimestamp();
            image = source.GetImage(w, h);
            best = Math.Min(best, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        // The cache would drop it: keep a copy of its own.
        using var bitmap = SKBitmap.FromImage(image!);
        return (SKImage.FromBitmap(bitmap), best);
    }

    private static (int Off, int Worst) Difference(SKImage a, SKImage b)
    {
        using var pa = SKBitmap.FromImage(a);
        using var pb = SKBitmap.FromImage(b);
        var x = pa.GetPixelSpan();
        var y = pb.GetPixelSpan();
        int off = 0, worst = 0;
        for (int i = 0; i < x.Length; i++)
        {
            int d = Math.Abs(x[i] - y[i]);
            if (d > 1) off++;
            worst = Math.Max(worst, d);
        }
        return (off, worst);
    }
}
