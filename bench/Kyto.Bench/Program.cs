/*
 * Routes the bench command line. Main tests the arguments against one fixed shape after another,
 * and the first that fits runs its tool and returns; whatever fits none goes on to
 * BenchmarkDotNet. Several tools drive the benchmark classes by hand, so they do the harness's
 * part themselves: set Backend, call the setup that belongs to the frame, then draw it. Timings
 * are taken with a stopwatch after setup and printed as milliseconds a frame, while the picture
 * tools write or compare images.
 */
using BenchmarkDotNet.Running;

namespace Kyto.Bench;

public static class Program
{
    /// <summary>
    /// A list pattern without a slice fits only its exact length, which is how the two forms of
    /// --scenes stay apart. A known flag with the wrong number of arguments is not reported here:
    /// it fails its test and reaches BenchmarkDotNet with the rest.
    /// </summary>
    public static void Main(string[] args)
    {
        // A quick look without the harness: draw one GL frame of the tree benchmark.
        if (args is ["--check-gl"])
        {
            var b = new ViewTreeDrawBenchmarks { Backend = "gl" };
            b.Setup();
            b.SixtyTurnedTintedImages();
            b.Dispose();
            // Reached only if setup, drawing and disposal all returned; an exception would end the
            // process before this.
            Console.WriteLine("gl ok");
            return;
        }
        // For a sampling profiler: the frame with every effect on, over and over.
        if (args is ["--effects-loop", var effectsBackend])
        {
            var e = new EffectBenchmarks { Backend = effectsBackend };
            e.SetupEffects();
            // Started after setup, so only frames are timed. The first frame counts too: 100 ms of
            // extra work in it would add 5 ms to a mean over 20.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 20; i++) e.EveryEffect();
            Console.WriteLine($"every effect, {effectsBackend}: {watch.Elapsed.TotalMilliseconds / 20:F1} ms a frame");
            // Read these against the mean above: with 30 ms for the whole frame, 24 ms without an
            // effect puts its share near 6 ms.
            foreach (var (effect, without) in e.WithoutEach(10)) Console.WriteLine($"  without {effect}: {without:F1} ms");
            e.Dispose();
            return;
        }
        // The same with the nine particle effects on top: the frame, then each emitter's share.
        if (args is ["--particles-loop", var particlesBackend, ..] && args.Length <= 3)
        {
            // The third argument is an optional frame count, 20 when absent; text that is not a
            // whole number makes the parse throw.
            int frames = args.Length == 3 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 20;
            var e = new EffectBenchmarks { Backend = particlesBackend };
            e.SetupEffectsAndParticles();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) e.EveryEffectAndParticles();
            Console.WriteLine($"every effect and particles, {particlesBackend}: {watch.Elapsed.TotalMilliseconds / frames:F1} ms a frame");
            // The breakdown runs only when no frame count was given. With a count the process
            // draws just the loop, so a profiler's samples are not mixed with the emitter runs.
            if (args.Length == 2)
                foreach (var (emitter, without) in e.WithoutEachEmitter(10)) Console.WriteLine($"  without {emitter}: {without:F1} ms");
            e.Dispose();
            return;
        }
        // The benchmark's three frames timed in turn in one process, best blocks of five: steadier than separate runs on a busy machine.
        // Each case draws on its own GL context, made current (with its own pictures' textures) before its turn.
        if (args is ["--effects-turns", var turnsBackend])
        {
            // All three cases are set up before any is timed and stay alive together, because the
            // rounds below switch between them.
            var bare = new EffectBenchmarks { Backend = turnsBackend };
            bare.SetupBare();
            var effects = new EffectBenchmarks { Backend = turnsBackend };
            effects.SetupEffects();
            var all = new EffectBenchmarks { Backend = turnsBackend };
            all.SetupEffectsAndParticles();
            // The names are also the keys of the times, and the baseline is looked up as "bare",
            // so that name must stay the same in both places.
            var cases = new (string Name, EffectBenchmarks Bench, Action Frame)[]
            {
                ("bare", bare, bare.BareFace), ("every effect", effects, effects.EveryEffect), ("every effect and particles", all, all.EveryEffectAndParticles),
            };
            var times = cases.ToDictionary(c => c.Name, _ => new List<double>());
            // Taking the cases in turn within a round spreads a slow spell of the machine over all
            // three instead of loading it on one.
            for (int round = 0; round < 15; round++)
                foreach (var (name, bench, frame) in cases)
                {
                    bench.Activate();
                    // An untimed frame, so that work caused by switching to this case stays out of
                    // the block.
                    frame();
                    var watch = System.Diagnostics.Stopwatch.StartNew();
                    for (int i = 0; i < 5; i++) frame();
                    times[name].Add(watch.Elapsed.TotalMilliseconds / 5);
                }
            // The five smallest of the 15 block means are averaged, since other work on the
            // machine mostly adds time. It is computed before the loop because each case, bare
            // included, is divided by it: 12 ms bare and 30 ms with effects print as 2.50 x.
            double baseline = times["bare"].Order().Take(5).Average();
            foreach (var (name, _, _) in cases)
            {
                double best = times[name].Order().Take(5).Average();
                Console.WriteLine($"{name}: {best:F1} ms (best five of 15 blocks), {best / baseline:F2} x bare");
            }
            return;
        }
        // The ten particle effects alone, best blocks of ten frames: steadier than one long run on a busy machine.
        if (args is ["--particles-alone", var aloneBackend])
        {
            var e = new ParticleBenchmarks { Backend = aloneBackend };
            e.Setup();
            var times = new List<double>();
            for (int round = 0; round < 15; round++)
            {
                // Untimed, as a lead-in to the block: each round draws eleven frames and times the
                // last ten.
                e.TenEffectsSimulateAndDraw();
                var watch = System.Diagnostics.Stopwatch.StartNew();
                for (int i = 0; i < 10; i++) e.TenEffectsSimulateAndDraw();
                times.Add(watch.Elapsed.TotalMilliseconds / 10);
            }
            Console.WriteLine($"ten particle effects, {aloneBackend}: {times.Order().Take(5).Average():F2} ms a frame (best five of 15 blocks)");
            e.Dispose();
            return;
        }
        // The ten particle effects over black, on raster or GL (bench --particle-shot gl out.png).
        if (args is ["--particle-shot", var shotBackend, var shotPath])
        {
            var p = new ParticleBenchmarks { Backend = shotBackend };
            p.Setup();
            p.Shot(shotPath);
            p.Dispose();
            return;
        }
        // The benchmark's three frames as PNGs (bench --effects-shot gl DIR): bare.png, effects.png, particles.png.
        if (args is ["--effects-shot", var shotsBackend, var shotsDir])
        {
            Directory.CreateDirectory(shotsDir);
            // The setups take the instance as a parameter because the loop makes a new one for
            // each picture.
            var cases = new (string File, Action<EffectBenchmarks> Setup)[] { ("bare", b => b.SetupBare()), ("effects", b => b.SetupEffects()), ("particles", b => b.SetupEffectsAndParticles()) };
            foreach (var (file, setup) in cases)
            {
                var b = new EffectBenchmarks { Backend = shotsBackend };
                setup(b);
                b.Shot(Path.Combine(shotsDir, file + ".png"));
                b.Dispose();
            }
            return;
        }
        // Compares two pictures pixel by pixel and prints how far apart they are.
        if (args is ["--png-diff", var pngA, var pngB])
        {
            using var x = SkiaSharp.SKBitmap.Decode(pngA);
            using var y = SkiaSharp.SKBitmap.Decode(pngB);
            int max = 0, changed = 0, over2 = 0, over8 = 0;
            double squares = 0;
            // The bounds come from the first picture alone, so both need the same size for the
            // figures to describe them whole.
            for (int j = 0; j < x.Height; j++)
                for (int i = 0; i < x.Width; i++)
                {
                    var p = x.GetPixel(i, j);
                    var q = y.GetPixel(i, j);
                    // The pixel's difference is its largest channel gap, alpha included. (10, 20,
                    // 30, 255) against (13, 20, 29, 255) gives 3, which counts as changed and as
                    // over 2 but not as over 8, and adds 9 + 0 + 1 = 10 to the squares.
                    int d = Math.Max(Math.Max(Math.Abs(p.Red - q.Red), Math.Abs(p.Green - q.Green)), Math.Max(Math.Abs(p.Blue - q.Blue), Math.Abs(p.Alpha - q.Alpha)));
                    max = Math.Max(max, d);
                    if (d > 0) changed++;
                    if (d > 2) over2++;
                    if (d > 8) over8++;
                    squares += Sq(p.Red - q.Red) + Sq(p.Green - q.Green) + Sq(p.Blue - q.Blue);
                }
            // Divided by three channels a pixel, because alpha is left out of the squares.
            double mse = squares / (3.0 * x.Width * x.Height);
            // A zero error has no finite PSNR, so it gets a word instead; the word speaks for
            // colour only, and a change in alpha shows in the counts. An error of 65.025 gives
            // 65025 / 65.025 = 1000, which is 30.0 dB.
            string psnr = mse == 0 ? "identical" : $"{10 * Math.Log10(255 * 255 / mse):F1} dB";
            Console.WriteLine($"PSNR {psnr}, largest difference {max}, pixels changed {changed}, by more than 2: {over2}, by more than 8: {over8}, of {x.Width * x.Height}");
            return;
        }
        if (args is ["--scenes", var dir])
        {
            SceneShots.Render(dir);
            return;
        }
        if (args is ["--scenes", var sizedDir, var sceneWidth, var sceneHeight])
        {
            SceneShots.Render(sizedDir, int.Parse(sceneWidth, System.Globalization.CultureInfo.InvariantCulture), int.Parse(sceneHeight, System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        // The two numbers are read by position, but "dressed" may stand anywhere after them.
        if (args.Length >= 3 && args[0] == "--profile")
        {
            FrameProfile.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args.Contains("dressed"), args);
            return;
        }
        if (args.Length >= 1 && args[0] == "--editor-frames")
        {
            // The first word that is neither "cold" nor "--loop" is taken as the name, so the
            // switches may come before or after it. "--editor-frames cold" runs "prepared" with
            // cold on.
            EditorOpenFrames.Run(args.Skip(1).FirstOrDefault(a => a is not ("cold" or "--loop")) ?? "prepared", args.Contains("cold"), args.Contains("--loop"));
            return;
        }
        if (args.Length >= 3 && args[0] == "--layers")
        {
            // The last value is on unless --no-passes is given.
            LayerProfile.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args.Contains("dressed"), !args.Contains("--no-passes"));
            return;
        }
        if (args.Length >= 1 && args[0] == "--randomize-frames")
        {
            // The mode is read by position, so "plain" has to follow an explicit mode.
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
        if (args.Length >= 1 && args[0] == "--raster-times")
        {
            // The size comes first when anything follows the flag; the words after it are handed
            // over as a list, empty if there are none.
            RasterFrameTimes.Run(args.Length > 1 ? args[1] : "540x960", args.Skip(2).ToList());
            return;
        }
        if (args is ["--compare", var before, var after])
        {
            SceneShots.Compare(before, after);
            return;
        }
        // BenchmarkDotNet looks for benchmark classes in this assembly and reads the arguments as
        // its own options.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>
    /// Widened before multiplying, so the sum is built in double; the sign of the difference drops
    /// out.
    /// </summary>
    private static double Sq(int v) => (double)v * v;
}
