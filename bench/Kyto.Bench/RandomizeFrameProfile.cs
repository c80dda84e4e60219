/*
 * Takes the first frame of eight random portraits apart and prints a report for each. For every
 * seed it composes the portrait and empties the raster cache, then does the preparing by hand: a
 * dry run collects the pictures still to be made, the prefetcher makes them, and this repeats
 * until a dry run finds none or the rounds run out. Only then is the frame drawn and timed, and
 * drawn again as the normal one. The order matters, since each step relies on what the last left
 * in the cache.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Random;
using SkiaSharp;

namespace Kyto.Bench;

/// <summary>
/// bench --randomize-profile: where the frame after a random portrait (1080 x 1920, raster, all its
/// pictures new) spends its time: each round of the dry run and of the workers, the largest
/// rasters, and the drawing itself against a normal frame. A quick look, not a benchmark.
/// </summary>
internal static class RandomizeFrameProfile
{
    public static void Run()
    {
        using var surface = SKSurface.Create(new SKImageInfo(1080, 1920, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        using var portrait = new BenchPortrait(still: true);
        var engine = portrait.Host.Engine;
        // Seed 100 is composed and drawn before any timing, so first-time costs do not fall on
        // seed 101.
        randomize.Compose(100, RandomLocks.None);
        engine.Render(surface);
        for (int seed = 101; seed <= 108; seed++)
        {
            randomize.Compose(seed, RandomLocks.None);
            RasterCache.Shared.Clear();
            // The count is read again when the report is printed, so gen0 there covers everything
            // since this line, the normal frames included.
            int gc = GC.CollectionCount(0);
            var line = new List<string>();
            var slowest = new List<(double Ms, string What)>();
            long start = Stopwatch.GetTimestamp();
            for (int round = 0; round < PicturePrefetch.MaxRounds; round++)
            {
                long t = Stopwatch.GetTimestamp();
                // The canvas draws nothing, so this walks the same views as a real frame at the
                // same loop time only to learn which pictures it asks for.
                var notes = PicturePrefetch.Collect(() =>
                {
                    using var dry = new SKNoDrawCanvas(1080, 1920);
                    ViewRenderer.DrawBackdrop(engine.Stage, dry);
                    engine.Renderer.Draw(engine.Stage, dry, engine.Loop.Time.Time);
                }, withShading: true);
                double dryMs = Ms(t);
                // This last, empty dry run gets no entry in the line, yet its time is part of the
                // prepare figure.
                if (notes.Count == 0) break;
                t = Stopwatch.GetTimestamp();
                // Each note is wrapped to time itself on the thread that runs it. The lock is
                // needed because several wrappers can finish at once and the list is shared.
                var timed = notes.Select(n => (Action)(() =>
                {
                    long s = Stopwatch.GetTimestamp();
                    n();
                    lock (slowest) slowest.Add((Ms(s), Describe(n)));
                })).ToList();
                // The list grows over all rounds, so its length here marks where this round's
                // entries start.
                int before = slowest.Count;
                PicturePrefetch.Run(timed);
                double work;
                lock (slowest) work = slowest.Skip(before).Sum(s => s.Ms);
                // Wall time beside summed time shows how well the work was spread: 30 ms made with
                // own times of 120 means about four at once.
                line.Add($"dry {dryMs:F1} + {notes.Count} made {Ms(t):F1} (their own times add up to {work:F0})");
            }
            double prepared = Ms(start);
            long d = Stopwatch.GetTimestamp();
            engine.Render(surface);
            surface.Flush();
            double draw = Ms(d);
            double total = Ms(start);
            // The same portrait again, with its pictures made by now, as the figure to hold the
            // first draw against.
            d = Stopwatch.GetTimestamp();
            engine.Render(surface);
            surface.Flush();
            double normal = Ms(d);
            // One more dry run after the drawing counts the pictures it still asks for; zero means
            // none are outstanding.
            int left = PicturePrefetch.Collect(() =>
            {
                using var dry = new SKNoDrawCanvas(1080, 1920);
                ViewRenderer.DrawBackdrop(engine.Stage, dry);
                engine.Renderer.Draw(engine.Stage, dry, engine.Loop.Time.Time);
            }, withShading: true).Count;
            var normals = new List<string>();
            // Both settings are measured twice, alternating, so a drift in speed touches both. The
            // setting is static and ends as true, which is what the next seed's preparation runs
            // with.
            foreach (bool copies in new[] { false, true, false, true })
            {
                PicturePrefetch.PreparesCopies = copies;
                // Processor time adds up all threads of the process, so work moved to workers
                // still counts, unlike in the wall times above.
                var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                for (int i = 0; i < 5; i++) engine.Render(surface);
                normals.Add($"{copies}:{(Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / 5:F1}");
            }
            Console.WriteLine($"   left after the frame: {left}; normal frames (cpu ms) {string.Join(" ", normals)}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"seed {seed}: {total:F0} ms = prepare {prepared:F0} ({string.Join("; ", line)}) + draw {draw:F0}; normal {normal:F0}; gen0 {GC.CollectionCount(0) - gc}"));
            foreach (var (ms, what) in slowest.OrderByDescending(s => s.Ms).Take(5))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {ms,6:F1} ms  {what}"));
        }
    }

    private static double Ms(long since) => Stopwatch.GetElapsedTime(since).TotalMilliseconds;

    // What a note makes, read from its closure: the picture and the size asked for.
    private static string Describe(Action note) => note.Target == null ? note.Method.Name : Describe(note.Target);

    /// <summary>
    /// Walks the captured variables: a picture source gives its file name, numbers are printed, and
    /// nested actions and closures are followed down. Other values give empty text, which leaves
    /// extra spaces in the joined line.
    /// </summary>
    private static string Describe(object target)
    {
        var parts = new List<string>();
        foreach (var f in target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var v = f.GetValue(target);
            parts.Add(v switch
            {
                SvgSpriteSource s => Path.GetFileName(s.FilePath),
                Action a => Describe(a),
                int or float or uint => Convert.ToString(v, CultureInfo.InvariantCulture)!,
                null => "",
                _ => v.GetType().Name.Contains("DisplayClass", StringComparison.Ordinal) ? Describe(v) : "",
            });
        }
        return string.Join(" ", parts);
    }
}
