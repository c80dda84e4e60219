using BenchmarkDotNet.Attributes;
using Kyto.Platform.Resources;

namespace Kyto.Bench;

/// <summary>One full-screen picture rasterised at 1080 x 1920 in one piece against in bands on several workers.</summary>
[MemoryDiagnoser]
public class BandedRasterBenchmarks
{
    private SvgSpriteSource leaves = null!;
    private readonly RasterCache cache = new(RasterCache.DefaultBudgetBytes);

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "assets", "sprites"))) dir = dir.Parent;
        leaves = SvgSpriteSource.Open(Path.Combine(dir!.FullName, "assets", "sprites", "bg", "bgyleaves.svg"), cache)!;
        // Read the file once: the runs measure the rasterising alone.
        leaves.GetImage(1080, 1920);
    }

    private int Raster(int workers)
    {
        SvgSpriteSource.RasterWorkers = workers;
        // The raster is made each time, not found.
        cache.Clear();
        return leaves.GetImage(1080, 1920).Width;
    }

    [Benchmark(Baseline = true)]
    public int OnePiece() => Raster(1);

    [Benchmark]
    public int Banded() => Raster(Environment.ProcessorCount);
}
