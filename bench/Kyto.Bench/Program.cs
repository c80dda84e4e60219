using BenchmarkDotNet.Running;

namespace Kyto.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // A quick look without the harness: draw one GL frame of the tree benchmark.
        if (args is ["--check-gl"])
        {
            var b = new ViewTreeDrawBenchmarks { Backend = "gl" };
            b.Setup();
            b.SixtyTurnedTintedImages();
            b.Dispose();
            Console.WriteLine("gl ok");
            return;
        }
        // For a sampling profiler: the frame with every effect on, over and over.
        if (args is ["--effects-loop", var effectsBackend])
        {
            var e = new EffectBenchmarks { Backend = effectsBackend };
            e.SetupEffects();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 20; i++) e.EveryEffect();
            Console.WriteLine($"every effect, {effectsBackend}: {watch.Elapsed.TotalMilliseconds / 20:F1} ms a frame");
            foreach (var (effect, without) in e.WithoutEach(10)) Console.WriteLine($"  without {effect}: {without:F1} ms");
            e.Dispose();
            return;
        }
        if (args is ["--scenes", var dir])
        {
            SceneShots.Render(dir);
            return;
        }
        if (args.Length >= 3 && args[0] == "--profile")
        {
            FrameProfile.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args.Contains("dressed"), args);
            return;
        }
        if (args.Length >= 1 && args[0] == "--editor-frames")
        {
            EditorOpenFrames.Run(args.Skip(1).FirstOrDefault(a => a is not ("cold" or "--loop")) ?? "prepared", args.Contains("cold"), args.Contains("--loop"));
            return;
        }
        if (args.Length >= 3 && args[0] == "--layers")
        {
            LayerProfile.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args.Contains("dressed"), !args.Contains("--no-passes"));
            return;
        }
        if (args.Length >= 1 && args[0] == "--randomize-frames")
        {
            RandomizeFrames.Run(args.Length > 1 ? args[1] : "window", args.Contains("plain"));
            return;
        }
        if (args is ["--randomize-window-loop", var count, ..] && args.Length <= 3)
        {
            RandomizeWindowLoop.Run(int.Parse(count, System.Globalization.CultureInfo.InvariantCulture), args.Contains("headless"));
            return;
        }
        if (args is ["--svg-times", var svgDir, ..] && args.Length <= 3)
        {
            SvgRasterTimes.Run(svgDir, args.Contains("gradients"));
            return;
        }
        if (args is ["--randomize-profile"])
        {
            RandomizeFrameProfile.Run();
            return;
        }
        if (args is ["--memory", var backend])
        {
            MemoryWalk.Run(backend);
            return;
        }
        if (args is ["--compare", var before, var after])
        {
            SceneShots.Compare(before, after);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
