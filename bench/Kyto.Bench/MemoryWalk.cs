using System.Diagnostics;
using System.Globalization;
using Kyto.Editor;
using Kyto.Platform.Hosting;
using Kyto.Platform.Prefs;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using Kyto.Portrait;
using Kyto.Shell;

namespace Kyto.Bench;

/// <summary>
/// bench --memory gl|raster: boots the real app in a real window (GL, or the CPU path), puts on the
/// first built-in picture of every kind, opens the editor, visits its thirteen pages, comes back to
/// some of them and closes it, printing the process's resident set, the managed heap, the GPU
/// resource cache and the raster cache after each step (the rasters it keeps in memory, and those it
/// keeps as textures only: "as tex"), and how long the frames of a page visit take.
/// Frames run on the real clock, as in the app. Needs a display (DISPLAY=:NN under Xvfb).
/// KYTO_MEMORY_MAPS=1 also lists the largest mappings once every page was visited,
/// KYTO_MEMORY_SMAPS=FILE copies /proc/self/smaps there at that point (for a look by mapping),
/// KYTO_MEMORY_RELEASE=1 asks the engine to release memory there, and KYTO_MEMORY_NOPACKS=1 runs
/// without the built-in content server (no downloadable pictures). "Skia" is what Skia's own
/// cache of derived pixels (mipmaps, blurred masks) holds. The process runs with the app's
/// runtime settings (Kyto.Runtime.props) and C heap set-up, printed first; KYTO_MEMORY_GC=1 lists
/// every setting the collector took. "C heap" is what the C library has handed out, "free" what
/// it keeps unused.
/// </summary>
internal static class MemoryWalk
{
    private const int Width = 1200, Height = 720;

    public static void Run(string backend)
    {
        // As the app starts: the C heap set up before any worker or driver thread exists.
        NativeHeap.Configure();
        PrintRuntimeSettings();
        // A data folder kept between runs, as a returning user has: the built-in server's packs and
        // the downloaded ones are there from the first run on.
        var data = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kyto-memory-data"));
        DataPaths.DataDir = data.FullName;
        DataPaths.GalleryDir = Path.Combine(data.FullName, "gallery");
        PreferenceStore.Shared = PreferenceStore.OpenInMemory();
        PreferenceStore.Shared.SetInt("intro", 1);
        PreferenceStore.Shared.SetInt("motion", 1);
        RandomGen.Seed(1);
        try
        {
            using var window = WindowHost.Open("Kyto memory", Width, Height, allowGpu: backend == "gl");
            Console.WriteLine($"backend: {(window.UsesGpu ? "GL" : "CPU raster")}, window {window.Engine.WindowWidth} x {window.Engine.WindowHeight}");
            Console.WriteLine($"{"step",-26} {"RSS MiB",8} {"anon",6} {"C heap",7} {"free",5} {"GC heap",8} {"GC comm",8} {"GR cache",9} {"Skia",5} {"rasters",8} {"as tex",6} {"n",5} {"frames ms",10} {"page cpu ms",12}");
            var walk = new Walk(window);
            walk.Boot();
            walk.Report("bare");
            walk.Dress();
            walk.Report("dressed");
            walk.OpenEditor();
            walk.Report("editor open");
            for (int page = 0; page < DressManager.PageCount; page++)
            {
                walk.Page(page);
                walk.Report($"page {page}");
            }
            walk.Report("every page visited");
            if (Environment.GetEnvironmentVariable("KYTO_MEMORY_SMAPS") is { Length: > 0 } smaps)
                File.WriteAllText(smaps, File.ReadAllText("/proc/self/smaps"));
            if (Environment.GetEnvironmentVariable("KYTO_MEMORY_MAPS") == "1")
            {
                PrintMappings();
                PrintGpuResources(window);
                PrintGenerations();
            }
            // Ends the process here, so a heap profiler's "leaks" are what the heap holds now.
            if (Environment.GetEnvironmentVariable("KYTO_MEMORY_STOP") == "1") Environment.Exit(0);
            if (Environment.GetEnvironmentVariable("KYTO_MEMORY_RELEASE") == "1") walk.Release();
            foreach (int page in new[] { 0, 7, 8, 12 })
            {
                walk.Page(page);
                walk.Report($"back to page {page}");
            }
            walk.CloseEditor();
            walk.Report("editor closed");
            walk.OpenEditor();
            walk.Report("editor open again");
            walk.Page(8);
            walk.Report("page 8 again");
            walk.CloseEditor();
            walk.Report("editor closed again");
            GC.Collect(2, GCCollectionMode.Aggressive, true, true);
            walk.Frames(0.5);
            walk.Report("after a full GC");
            window.Engine.Quit();
        }
        finally
        {
            FaceManager.Instance = null;
        }
    }

    private sealed class Walk(WindowHost window)
    {
        private readonly List<double> frameTimes = new();
        private DressManager? dm;

        private Kyto.Platform.Hosting.Engine Engine => window.Engine;

        public void Boot()
        {
            KytoApp.Boot(Engine, openStore: false, serveContent: Environment.GetEnvironmentVariable("KYTO_MEMORY_NOPACKS") != "1");
            window.Show();
            Frames(2);
        }

        public void Dress()
        {
            var res = ResourcesManager.Instance()!;
            res.LoadAll();
            var face = FaceManager.Instance!;
            foreach (var it in Enum.GetValues<itemType>())
            {
                var array = res.ArrayOf(it);
                if (array == null || array.Length == 0) continue;
                int first = (int)it < ResourcesManager.LookupRows ? res.ItemLookup[(int)it, 0] : 0;
                if (first < array.Length) face.faceSet(array[first], it);
            }
            Frames(2);
        }

        public void OpenEditor()
        {
            FaceManager.Instance!.DressUp();
            Until(() => Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 5, "the editor did not load");
            dm = Engine.ViewSets.Get(DressManager.EditorViewSet)!.GetComponent<DressManager>()!;
            Until(() => dm.check, 5, "the editor did not settle");
            Frames(0.5);
        }

        /// <summary>Opens a page and runs frames until its offers came (or 3 s), then one more second.</summary>
        public void Page(int page)
        {
            frameTimes.Clear();
            // The switch and its first frame, in processor time of this thread: what a tap on the tab waits for.
            var cpu = ThreadCpu();
            dm!.OpenPage(page, true);
            Frame();
            pageOpen = (ThreadCpu() - cpu).TotalMilliseconds;
            Frames(1.5);
        }

        private double? pageOpen;

        private static TimeSpan ThreadCpu()
        {
            using var self = Process.GetCurrentProcess();
            foreach (ProcessThread t in self.Threads)
                using (t)
                    if (t.Id == CurrentThreadId()) return t.TotalProcessorTime;
            return TimeSpan.Zero;
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
        private static extern int CurrentThreadId();

        public void CloseEditor()
        {
            dm!.TurnOffEnd(dm.EditorGroup);
            Until(() => !Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 5, "the editor did not close");
            dm = null;
            Frames(1);
        }

        private void Until(Func<bool> condition, double seconds, string failure)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds > seconds) throw new InvalidOperationException(failure);
                Frame();
            }
        }

        public void Frames(double seconds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds) Frame();
        }

        private void Frame()
        {
            var wait = Engine.Loop.TimeUntilNextFrame();
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            window.Pump(TimeSpan.Zero);
            long start = Stopwatch.GetTimestamp();
            window.DrawFrame();
            frameTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        /// <summary>What asking the engine to release memory gives back now, and what it costs.</summary>
        public void Release()
        {
            long t = Stopwatch.GetTimestamp();
            GC.Collect();
            double gc = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            t = Stopwatch.GetTimestamp();
            GC.WaitForPendingFinalizers();
            double fin = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            t = Stopwatch.GetTimestamp();
            NativeHeap.Trim();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  collect {gc:F1} ms, finalisers {fin:F1} ms, trim {Stopwatch.GetElapsedTime(t).TotalMilliseconds:F1} ms"));
            long start = Stopwatch.GetTimestamp();
            Engine.ReleaseMemory();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  release took {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F1} ms"));
            Report("released");
            Frames(1);
            Report("released, 1 s later");
        }

        public void Report(string step)
        {
            var (rss, anon) = ResidentSet();
            var (heapUsed, heapFree) = CHeap();
            var gc = GC.GetGCMemoryInfo();
            var rasters = RasterCache.Shared;
            string frames = frameTimes.Count == 0 ? "" :
                string.Create(CultureInfo.InvariantCulture, $"{frameTimes.Max(),5:F0} max");
            if (pageOpen is { } open) frames += string.Create(CultureInfo.InvariantCulture, $"  {open,5:F0} to show");
            pageOpen = null;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{step,-26} {rss >> 20,8} {anon >> 20,6} {heapUsed >> 20,7} {heapFree >> 20,5} {GC.GetTotalMemory(false) >> 20,8} {gc.TotalCommittedBytes >> 20,8} {window.GpuCacheBytes >> 20,9} {SkiaSharp.SKGraphics.GetResourceCacheTotalBytesUsed() >> 20,5} {(rasters.UsedBytes - rasters.GpuBytes) >> 20,8} {rasters.GpuBytes >> 20,6} {rasters.Count,5} {frames,10}"));
            frameTimes.Clear();
        }
    }

    // The settings that shape the resident set, as the runtime took them (from Kyto.Runtime.props or DOTNET_ variables).
    private static void PrintRuntimeSettings()
    {
        var gc = GC.GetConfigurationVariables();
        if (Environment.GetEnvironmentVariable("KYTO_MEMORY_GC") == "1")
            foreach (var (key, value) in gc) Console.WriteLine($"  {key} = {value}");
        string Of(string key) => gc.TryGetValue(key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? "" : "?";
        var pgo = AppContext.GetData("System.Runtime.TieredPGO") ?? Environment.GetEnvironmentVariable("DOTNET_TieredPGO") ?? "default";
        Console.WriteLine($"runtime: gen0 budget {Of("GCGen0MaxBudget")}, conserve {Of("GCConserveMem")}, concurrent {Of("ConcurrentGC")}, tiered PGO {pgo}, C heaps {NativeHeap.Arenas}, own pages from {NativeHeap.OwnPagesFrom >> 10} KB");
    }

    // Resident set and its anonymous part (heap, textures in a software GL) from /proc, where there is one.
    private static (long Rss, long Anon) ResidentSet()
    {
        long rss = 0, anon = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line) << 10;
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kilobytes(line) << 10;
            }
        }
        catch (IOException) { }
        if (rss == 0)
        {
            using var self = Process.GetCurrentProcess();
            rss = self.WorkingSet64;
        }
        return (rss, anon);
    }

    // The C heap (Skia, the GL driver): bytes in use, and bytes free but kept by the heap; glibc only.
    private static (long Used, long Free) CHeap()
    {
        if (!OperatingSystem.IsLinux()) return (0, 0);
        try
        {
            var info = MallInfo2();
            return ((long)(info.Uordblks + info.Hblkhd), (long)info.Fordblks);
        }
        catch (EntryPointNotFoundException)
        {
            return (0, 0);
        }
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct MallocInfo
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallocInfo MallInfo2();

    // The largest resident mappings, by file (or kind) — where the resident set is.
    private static void PrintMappings()
    {
        var sizes = new Dictionary<string, long>();
        string current = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 5 && parts[0].Contains('-', StringComparison.Ordinal) && !parts[0].EndsWith(':'))
                current = parts.Length >= 6 ? parts[5] : "[anon]";
            else if (parts.Length >= 2 && parts[0] == "Rss:")
                sizes[current] = sizes.GetValueOrDefault(current) + long.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        foreach (var (name, kb) in sizes.OrderByDescending(p => p.Value).Take(25))
            Console.WriteLine($"  {kb >> 10,6} MiB  {name}");
        // The same by kind: what the GL driver maps, what the runtime maps, the heaps.
        var kinds = new Dictionary<string, long>();
        foreach (var (name, kb) in sizes)
        {
            string kind = name switch
            {
                "[anon]" or "[heap]" or "[stack]" => "anonymous",
                _ when name.Contains("doublemapper", StringComparison.Ordinal) => "JIT code (mapped twice)",
                _ when name.Contains("LLVM", StringComparison.Ordinal) || name.Contains("/dri/", StringComparison.Ordinal)
                    || name.Contains("libgl", StringComparison.OrdinalIgnoreCase) || name.Contains("libGL", StringComparison.Ordinal) => "GL driver",
                _ when name.Contains("/dotnet/", StringComparison.Ordinal) => "runtime and framework",
                _ when name.Contains("libicu", StringComparison.Ordinal) => "ICU",
                _ => "other files",
            };
            kinds[kind] = kinds.GetValueOrDefault(kind) + kb;
            if (kind == "other files" && kb >= 256 && Environment.GetEnvironmentVariable("KYTO_MEMORY_MAPS_ALL") == "1") Console.WriteLine($"  {kb,8} KiB  {name}");
        }
        foreach (var (kind, kb) in kinds.OrderByDescending(p => p.Value))
            Console.WriteLine($"  {kb >> 10,6} MiB  {kind}");
        foreach (var line in File.ReadLines("/proc/self/smaps_rollup").Skip(1))
            Console.WriteLine("  " + line);
    }

    // The managed heap by generation, as the last collection left it.
    private static void PrintGenerations()
    {
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        Console.WriteLine($"  last GC #{info.Index} gen{info.Generation} {(info.Compacted ? "compacting" : "sweeping")}, committed {info.TotalCommittedBytes >> 10} KiB, heap {info.HeapSizeBytes >> 10} KiB, fragmented {info.FragmentedBytes >> 10} KiB; collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        string[] names = ["gen0", "gen1", "gen2", "large", "pinned"];
        for (int g = 0; g < info.GenerationInfo.Length && g < names.Length; g++)
        {
            var gen = info.GenerationInfo[g];
            Console.WriteLine($"    {names[g],-6} {gen.SizeAfterBytes >> 10,7} KiB after, {gen.FragmentationAfterBytes >> 10,6} KiB free in it");
        }
    }

    // What the GPU context holds, by kind of resource (Skia's own categories).
    private static void PrintGpuResources(WindowHost window)
    {
        using var dump = new GpuDump();
        window.DumpGpuMemory(dump);
        foreach (var (kind, (count, bytes)) in dump.Kinds.OrderByDescending(p => p.Value.Bytes))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {bytes / 1048576.0,6:F1} MiB  {count,4} x {kind}"));
        // The textures by size: a few large ones (layers, pages' pictures) or many small ones.
        var sizes = dump.Sizes("Texture").ToList();
        foreach (var (from, to) in new (ulong, ulong)[] { (0, 64 << 10), (64 << 10, 256 << 10), (256 << 10, 1 << 20), (1 << 20, ulong.MaxValue) })
        {
            var within = sizes.Where(b => b >= from && b < to).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    textures from {from >> 10,5} KiB: {within.Count,4}, {within.Sum(b => (double)b) / 1048576.0,5:F1} MiB"));
        }
    }

    private sealed class GpuDump() : SkiaSharp.SKTraceMemoryDump(detailedDump: true, dumpWrappedObjects: true)
    {
        private readonly Dictionary<string, ulong> sizes = new();
        private readonly Dictionary<string, string> kinds = new();

        // Skia gives each resource's size, then its type and category.
        public Dictionary<string, (int Count, ulong Bytes)> Kinds
        {
            get
            {
                var all = new Dictionary<string, (int Count, ulong Bytes)>();
                foreach (var (name, size) in sizes)
                {
                    string kind = kinds.GetValueOrDefault(name, name.Split('/')[0]);
                    var (count, bytes) = all.GetValueOrDefault(kind);
                    all[kind] = (count + 1, bytes + size);
                }
                return all;
            }
        }

        /// <summary>The sizes of the resources of the kinds whose name holds <paramref name="kind"/>.</summary>
        public IEnumerable<ulong> Sizes(string kind) =>
            sizes.Where(p => kinds.GetValueOrDefault(p.Key, "").Contains(kind, StringComparison.Ordinal)).Select(p => p.Value);

        protected override void OnDumpNumericValue(string dumpName, string valueName, string units, ulong value)
        {
            if (valueName == "size") sizes[dumpName] = value;
        }

        protected override void OnDumpStringValue(string dumpName, string valueName, string value)
        {
            if (valueName is "type" or "category")
                kinds[dumpName] = kinds.TryGetValue(dumpName, out var k) ? k + " " + value : value;
        }
    }

    private static long Kilobytes(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
}
