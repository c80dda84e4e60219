using System.Diagnostics;
using System.Globalization;
using Kyto.Editor;
using Kyto.Platform.Hosting;
using Kyto.Platform.Loop;
using Kyto.Platform.Prefs;
using Kyto.Portrait;
using Kyto.Shell;
using SkiaSharp;

namespace Kyto.Bench;

/// <summary>
/// bench --editor-frames [plain|window] [cold] [--loop]: the frames of the run's first editor opening at the
/// default window size on the raster surface, each with its wall time, until the editor takes
/// input. Default: every frame drawn and waiting for its new pictures, prepared in parallel (the
/// headless driver's way); "plain" rasterises each picture as it is drawn; "window" draws as the
/// window does, only changed frames, with new pictures made on workers while the last frame stays,
/// at 60 frames a second of real time. A quick look, not a benchmark: run it in a fresh process,
/// as only the first opening reads the editor's views and pictures. The app boots as the window
/// boots it, with the work begun ahead (the editor's views parsed and pictures read while the face
/// shows); "cold" boots without it, as the headless driver does; "--loop" then redraws the open editor 1000 times (for perf).
/// </summary>
internal static class EditorOpenFrames
{
    public static void Run(string mode, bool cold = false, bool loop = false)
    {
        PreferenceStore.Shared = PreferenceStore.OpenInMemory();
        PreferenceStore.Shared.SetInt("intro", 1);
        PreferenceStore.Shared.SetInt("motion", 1);
        var clock = new VirtualClock();
        var engine = new Engine(clock, 540, 960) { PreparesPictures = mode != "plain", SpreadsWork = mode == "window" };
        using var surface = SKSurface.Create(new SKImageInfo(540, 960, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        var drawing = mode == "window" ? FrameDrawing.WhenChanged : FrameDrawing.Always;
        var times = new List<string>();
        double sum = 0, longest = 0;
        int drawn = 0;
        void Frame(bool timed = true)
        {
            long start = Stopwatch.GetTimestamp();
            bool drew = engine.RunFrame(() => surface, drawing);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (mode == "window") Thread.Sleep(Math.Max(0, 16 - (int)ms));
            clock.Advance(1.0 / 60);
            if (!timed) return;
            sum += ms;
            longest = Math.Max(longest, ms);
            if (drew) drawn++;
            times.Add(ms.ToString("F0", CultureInfo.InvariantCulture) + (drew ? "" : "-"));
        }
        KytoApp.Boot(engine, openStore: false, ahead: cold ? null : StartAhead.Begin(openStore: false));
        for (int i = 0; i < 30; i++) Frame(timed: false);
        engine.PointerDown(0, 270, 300, 1);
        Frame(false);
        engine.PointerUp(0, 270, 300);
        Frame(false);
        Frame(false);
        engine.PointerDown(0, 270, 300, 2);
        Frame();
        engine.PointerUp(0, 270, 300);
        DressManager? dm = null;
        for (int i = 0; i < 120; i++)
        {
            Frame();
            dm ??= engine.ViewSets.Get(DressManager.EditorViewSet)?.GetComponent<DressManager>();
            if (dm != null && dm.EditorGroup.Interactable) break;
        }
        Console.WriteLine($"first editor opening ({mode}{(cold ? ", cold" : "")}): {times.Count} frames ({drawn} drawn), {sum:F0} ms, longest {longest:F0} ms");
        Console.WriteLine("  " + string.Join(" ", times) + "   (- not drawn)");
        // The open editor's own frames, for comparison: what is left once its fade is over.
        times.Clear();
        for (int i = 0; i < 8; i++) Frame();
        Console.WriteLine("  then: " + string.Join(" ", times));
        if (loop)
        {
            // The open editor redrawn for a while, for perf.
            sum = 0;
            for (int i = 0; i < 1000; i++)
            {
                engine.Invalidate();
                Frame();
            }
            Console.WriteLine($"  1000 redrawn frames: {sum / 1000:F2} ms each");
        }
        FaceManager.Instance = null;
        NotificationManager.Instance = null;
    }
}
