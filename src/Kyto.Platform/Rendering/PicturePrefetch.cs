using System.Collections.Concurrent;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// Rasterises the pictures a frame is about to draw on worker threads, all at once, before the
/// frame draws them: a dry run of the frame's drawing notes each picture it would have to
/// rasterise (drawing a stand-in instead), the notes run in parallel, and the frame waits for all
/// of them. The frame then finds every raster made, so what it draws is the same as before, only
/// sooner when many pictures are new (the first frame, a random portrait, an editor page).
/// </summary>
public static class PicturePrefetch
{
    [ThreadStatic] private static List<Action>? deferred;
    [ThreadStatic] private static List<long>? costs;
    [ThreadStatic] private static bool shading;
    [ThreadStatic] private static int noted;

    /// <summary>Rounds of dry run and rasterising a frame may take: a shaded picture needs its picture first.</summary>
    public const int MaxRounds = 3;

    /// <summary>What a dry run draws for a picture not rasterised yet: one clear pixel.</summary>
    public static SKImage StandIn { get; } = MakeStandIn();

    /// <summary>Whether this thread is in a dry run (pictures read now are stand-ins, not to be kept).</summary>
    public static bool InDryRun => deferred != null;

    /// <summary>
    /// Whether this dry run's shaded pictures may be made by workers too: only for a frame drawn on
    /// the CPU whose frame thread waits meanwhile (a GPU frame makes them on its own context).
    /// </summary>
    public static bool PreparesShading => deferred != null && shading;

    /// <summary>
    /// Whether a dry run on the CPU also leaves the copies a frame keeps of its pictures (tinted,
    /// sliced, seen through a soft mask) to the workers; off, the frame makes them as it draws
    /// (the bench compares both ways).
    /// </summary>
    public static bool PreparesCopies { get; set; } = true;

    /// <summary>Rasters made by the workers so far (benchmarks and tests read it).</summary>
    public static long Prepared => Interlocked.Read(ref prepared);
    private static long prepared;

    /// <summary>
    /// In a dry run, notes <paramref name="rasterise"/> to be run on a worker before the frame and
    /// returns true (the caller then answers <see cref="StandIn"/>); outside one, false.
    /// </summary>
    public static bool Defer(Action rasterise) => Defer(rasterise, 0);

    /// <summary>
    /// As <see cref="Defer(Action)"/>, for work of about <paramref name="pixels"/> pixels: the
    /// largest work starts first, so the frame does not wait on one large picture begun last.
    /// </summary>
    public static bool Defer(Action rasterise, long pixels)
    {
        if (deferred == null) return false;
        deferred.Add(rasterise);
        costs!.Add(pixels);
        noted++;
        return true;
    }

    /// <summary>Work noted in this thread's dry runs so far: a part of the drawing that noted none has all it needs.</summary>
    public static int Noted => noted;

    /// <summary>
    /// In a dry run, runs <paramref name="draw"/> as a frame would (pictures read are real and
    /// kept): for recording a part of the drawing whose pictures are all made, for a worker to play back.
    /// </summary>
    public static T Outside<T>(Func<T> draw)
    {
        var (notes, sizes, withShading) = (deferred, costs, shading);
        (deferred, costs) = (null, null);
        shading = false;
        try
        {
            return draw();
        }
        finally
        {
            (deferred, costs, shading) = (notes, sizes, withShading);
        }
    }

    /// <summary>
    /// In a dry run, notes <paramref name="next"/> to run on the same worker right after the
    /// rasterisation noted last (work that reads the picture a stand-in was just answered for),
    /// and returns true; outside one, false.
    /// </summary>
    public static bool DeferAfterLast(Action next)
    {
        if (deferred == null) return false;
        noted++;
        if (deferred.Count == 0)
        {
            deferred.Add(next);
            costs!.Add(0);
            return true;
        }
        var first = deferred[^1];
        deferred[^1] = () =>
        {
            first();
            next();
        };
        return true;
    }

    /// <summary>
    /// Runs <paramref name="dryRun"/> (the frame's drawing onto a canvas that draws nothing), then
    /// the rasterisations it noted, in parallel, and again while it finds more (up to
    /// <see cref="MaxRounds"/>); returns how many were made. <paramref name="withShading"/> lets
    /// the workers make shaded pictures too (a CPU frame).
    /// </summary>
    public static int Prepare(Action dryRun, bool withShading = false)
    {
        int made = 0;
        for (int round = 0; round < MaxRounds; round++)
        {
            var notes = Collect(dryRun, withShading);
            if (notes.Count == 0) break;
            Run(notes);
            made += notes.Count;
        }
        return made;
    }

    /// <summary>The rasterisations <paramref name="dryRun"/> would need, not run yet, the largest first.</summary>
    public static IReadOnlyList<Action> Collect(Action dryRun, bool withShading = false)
    {
        var notes = new List<Action>();
        var sizes = new List<long>();
        (deferred, costs) = (notes, sizes);
        shading = withShading;
        try
        {
            dryRun();
        }
        finally
        {
            (deferred, costs) = (null, null);
            shading = false;
        }
        // Largest first (a stable sort: the rest keep the order they were noted in).
        return notes.Select((note, i) => (note, sizes[i])).OrderByDescending(n => n.Item2).Select(n => n.note).ToList();
    }

    /// <summary>Runs noted rasterisations in parallel (any thread may call it) and returns when all are done.</summary>
    public static void Run(IReadOnlyList<Action> notes)
    {
        if (notes.Count == 1) notes[0]();
        // One note at a time to whichever worker is free: notes differ in size a hundredfold.
        else if (notes.Count > 1) Parallel.ForEach(Partitioner.Create(notes, EnumerablePartitionerOptions.NoBuffering), note => note());
        Interlocked.Add(ref prepared, notes.Count);
    }

    private static SKImage MakeStandIn()
    {
        using var surface = SKSurface.Create(new SKImageInfo(1, 1, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        return surface.Snapshot();
    }
}
