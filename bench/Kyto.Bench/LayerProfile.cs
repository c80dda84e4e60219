/*
 * Measures what each visible graphic of the portrait costs to draw, by rendering one still scene
 * with different graphics enabled. Run times the frame with everything on, then with every listed
 * graphic off, then with one graphic on at a time, and takes the empty frame's time off each
 * single result. The states are switched through the graphics' own Enabled flags, so the list is
 * fixed with ToList before the first one is turned off; a lazy query would come back empty
 * afterwards.
 */
using System.Diagnostics;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Bench;

/// <summary>
/// bench --layers WIDTH HEIGHT [dressed]: each drawn graphic of the portrait alone (every other
/// graphic off), its wall time (median of five) and what it is drawn with, largest first. A quick look, not a benchmark.
/// </summary>
internal static class LayerProfile
{
    public static void Run(int width, int height, bool dressed, bool passes)
    {
        // This surface lives in CPU memory, so the times are those of raster drawing.
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        using var portrait = new BenchPortrait(still: true);
        if (dressed)
            foreach (var (kind, pictures) in portrait.BuiltInPictures())
                portrait.Face.faceSet(pictures[0], kind);
        portrait.Host.Steps(24);
        var engine = portrait.Host.Engine;
        // Unless passes is set, camera effects stay off for all the timings, so their cost does
        // not blur the graphics' own.
        if (!passes)
            foreach (var effect in Kyto.Items.CameraEffects.On(engine.Camera)) effect.Enabled = false;
        double Time()
        {
            // One untimed render first, so work caused by the last Enabled change stays out of the
            // samples.
            engine.Render(surface);
            var times = new double[5];
            for (int i = 0; i < times.Length; i++)
            {
                // Wall time: drawing uses worker threads, so processor time overstates it.
                var watch = Stopwatch.StartNew();
                engine.Render(surface);
                surface.Flush();
                times[i] = watch.Elapsed.TotalMilliseconds;
            }
            // Sorted, the middle sample ignores outliers: 9, 4, 5, 4, 6 ms gives 5.
            Array.Sort(times);
            return times[2];
        }
        var graphics = engine.Stage.Roots.SelectMany(r => r.SelfAndDescendants())
            .Where(v => v.ActiveInHierarchy).SelectMany(v => v.GetComponents<Graphic>()).Where(g => g.Enabled).ToList();
        Console.WriteLine("passes: " + string.Join(", ", engine.Camera.Passes.Select(p => $"{p.Name}:{p.ShaderName}:{p.Blend}:{p.ShaderScale}")));
        foreach (var v in engine.Stage.Roots.SelectMany(r => r.SelfAndDescendants()).Where(v => v.ActiveInHierarchy))
            foreach (var c in v.Components.Where(c => c is not Graphic && c.GetType().Namespace!.StartsWith("Kyto.Platform", StringComparison.Ordinal)))
                Console.WriteLine($"  {v.PathFromRoot()}: {c.GetType().Name}");
        double all = Time();
        foreach (var g in graphics) g.Enabled = false;
        double none = Time();
        Console.WriteLine($"frame {width} x {height}: {all:F1} ms, {graphics.Count} graphics; with none drawn {none:F1} ms");
        var rows = new List<(double, string)>();
        foreach (var g in graphics)
        {
            g.Enabled = true;
            // With 2 ms for the empty frame and 5 ms with this graphic, t is 3 ms. Noise can make
            // a cheap graphic slightly negative.
            double t = Time() - none;
            g.Enabled = false;
            var m = g.Material;
            string what = g is Image image
                ? $"{image.Type} {(image.Sprite is { } s ? $"{s.Name} {s.Width:F0}x{s.Height:F0}" : "no picture")} rect {image.View.RectSize.X:F0}x{image.View.RectSize.Y:F0}"
                : g.GetType().Name;
            string material = m == null ? "" : $" [{m.Name}: {m.ShaderName ?? "-"}{(m.Inert ? " inert" : "")} {m.Blend}]";
            rows.Add((t, $"{g.View.PathFromRoot()}  {what}{material}"));
        }
        foreach (var g in graphics) g.Enabled = true;
        // The list stops at 40 rows, but the sum below covers every row.
        foreach (var (t, name) in rows.OrderByDescending(r => r.Item1).Take(40))
            Console.WriteLine($"{t,8:F1} ms  {name}");
        Console.WriteLine($"sum {rows.Sum(r => r.Item1):F1} ms");
    }
}
