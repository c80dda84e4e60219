using System.Diagnostics;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Bench;

/// <summary>
/// bench --profile WIDTH HEIGHT [dressed] [tint|bloom|water] [live] [nobands] [--only|--loop]: the bare (or dressed) portrait's raster frame time, and
/// what hiding each view of the portrait saves, largest first. A quick look, not a benchmark.
/// </summary>
internal static class FrameProfile
{
    public static void Run(int width, int height, bool dressed, string[] args)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        using var portrait = new BenchPortrait(still: !args.Contains("live"));
        if (dressed)
            foreach (var (kind, pictures) in portrait.BuiltInPictures())
                portrait.Face.faceSet(pictures[0], kind);
        var camera = portrait.Host.Engine.Camera;
        if (args.Contains("tint")) Kyto.Items.CameraEffects.Get<Kyto.Items.ColorFX>(camera).Enabled = true;
        if (args.Contains("bloom")) Kyto.Items.CameraEffects.Get<Kyto.Items.Bloom>(camera).Enabled = true;
        if (args.Contains("water")) portrait.Face.faceSet(null, Kyto.Portrait.itemType.wdEluxeScript);
        if (args.Contains("nobands")) Kyto.Platform.Rendering.BandedScene.Enabled = false;
        portrait.Host.Steps(24);
        double Time()
        {
            portrait.Host.Engine.Render(surface);
            var best = double.MaxValue;
            for (int i = 0; i < 3; i++)
            {
                // Wall time, best of three: drawing uses worker threads, so processor time overstates it.
                var watch = Stopwatch.StartNew();
                portrait.Host.Engine.Render(surface);
                surface.Flush();
                best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
            }
            return best;
        }
        var cache = Kyto.Platform.Resources.RasterCache.Shared;
        double all = Time();
        Console.WriteLine($"frame {width} x {height}: {all:F1} ms; rasters kept: {cache.Count}, {cache.UsedBytes >> 20} MiB");
        Console.WriteLine($"again: {Time():F1} ms, {Time():F1} ms, {Time():F1} ms");
        if (args.Contains("--loop"))
        {
            // For a sampling profiler: the same frame over and over.
            for (int i = 0; i < 300; i++) portrait.Host.Engine.Render(surface);
            return;
        }
        if (args.Contains("--only")) return;
        var savings = new List<(double, string)>();
        foreach (var root in portrait.Host.Engine.Stage.Roots)
            foreach (var v in root.SelfAndDescendants().ToList())
            {
                if (!v.ActiveSelf || v == root || v.Components.Count == 0 && v.ChildCount == 0 || Depth(v) > 3) continue;
                v.SetActive(false);
                savings.Add((all - Time(), Path(v)));
                v.SetActive(true);
            }
        foreach (var (saved, name) in savings.OrderByDescending(s => s.Item1).Take(15))
            Console.WriteLine($"{saved,8:F1} ms  {name}");
    }

    private static int Depth(View v) => v.Parent == null ? 0 : 1 + Depth(v.Parent);

    private static string Path(View v) => v.Parent == null ? v.Name : Path(v.Parent) + "/" + v.Name;
}
