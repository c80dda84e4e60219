using System.Diagnostics;
using System.Globalization;
using Kyto.Editor;
using Kyto.Platform.Hosting;
using Kyto.Platform.Loop;
using Kyto.Platform.Prefs;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Random;
using Kyto.Shell;
using SkiaSharp;

namespace Kyto.Bench;

/// <summary>
/// bench --randomize-frames [window|headless] [plain]: the frames from a press of the randomize button in
/// the open editor (1080 x 1920, raster) until the new portrait is on screen, each with its wall
/// time, for a few presses. "window" draws as the window does: only changed frames, new pictures
/// made on workers while the last frame stays, at 60 frames a second of real time; "headless"
/// draws every frame and waits for its pictures. The editor's own frames before a press are
/// printed for comparison; "plain" leaves the copies of new pictures to the frame and draws faded
/// lines through their layers, for comparison. A quick look, not a benchmark.
/// </summary>
internal static class RandomizeFrames
{
    public static void Run(string mode, bool plain)
    {
        bool window = mode == "window";
        Kyto.Platform.Rendering.PicturePrefetch.PreparesCopies = !plain;
        Kyto.Platform.Resources.SvgSpriteSource.FoldsFadeLayers = !plain;
        PreferenceStore.Shared = PreferenceStore.OpenInMemory();
        PreferenceStore.Shared.SetInt("intro", 1);
        PreferenceStore.Shared.SetInt("motion", 1);
        Kyto.Platform.Services.RandomGen.Seed(1);
        var clock = new VirtualClock();
        var engine = new Engine(clock, 1080, 1920) { SpreadsWork = window };
        using var surface = SKSurface.Create(new SKImageInfo(1080, 1920, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        var drawing = window ? FrameDrawing.WhenChanged : FrameDrawing.Always;
        (double Ms, bool Drew) Frame()
        {
            long start = Stopwatch.GetTimestamp();
            bool drew = engine.RunFrame(() => surface, drawing);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (window) Thread.Sleep(Math.Max(0, 16 - (int)ms));
            clock.Advance(1.0 / 60);
            return (ms, drew);
        }
        void Frames(int n)
        {
            for (int i = 0; i < n; i++) Frame();
        }
        KytoApp.Boot(engine, openStore: false);
        Frames(30);
        var at = engine.Stage.Viewport.CanvasToScreen(new System.Numerics.Vector2(0, 360));
        engine.PointerDown(0, at.X, 1920 - at.Y, 1);
        Frame();
        engine.PointerUp(0, at.X, 1920 - at.Y);
        Frames(2);
        engine.PointerDown(0, at.X, 1920 - at.Y, 2);
        Frame();
        engine.PointerUp(0, at.X, 1920 - at.Y);
        Frames(90);
        var dm = engine.ViewSets.Get(DressManager.EditorViewSet)!.GetComponent<DressManager>()!;
        dm.Tabs!.buttons[2].OnClick.Invoke();
        Frames(60);
        var button = dm.View.FindDescendant("randomize")!.GetComponent<Button>()!;
        Console.WriteLine($"randomize in the editor, {mode}, 1080 x 1920 raster (- not drawn, * composed, [shown])");
        for (int press = 0; press < 6; press++)
        {
            // The editor's own frames just before, each drawn, for comparison.
            var before = new List<double>();
            for (int i = 0; i < 6; i++)
            {
                engine.Invalidate();
                before.Add(Frame().Ms);
            }
            int seed = randomize.LastSeed;
            long pressed = Stopwatch.GetTimestamp();
            button.OnClick.Invoke();
            var times = new List<string>();
            double shownAfter = -1, longest = 0;
            bool composed = false;
            for (int i = 0; i < 60 && shownAfter < 0; i++)
            {
                var (ms, drew) = Frame();
                bool now = !composed && randomize.LastSeed != seed;
                composed |= now;
                longest = Math.Max(longest, ms);
                string text = ms.ToString("F0", CultureInfo.InvariantCulture) + (drew ? "" : "-") + (now ? "*" : "");
                if (composed && drew)
                {
                    shownAfter = Stopwatch.GetElapsedTime(pressed).TotalMilliseconds;
                    text = "[" + text + "]";
                }
                times.Add(text);
            }
            // The new portrait's own frames once shown, each drawn.
            var after = new List<double>();
            for (int i = 0; i < 6; i++)
            {
                engine.Invalidate();
                after.Add(Frame().Ms);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"press {press + 1}: shown {shownAfter:F0} ms after the press, longest frame {longest:F0} ms; editor frames before {Median(before):F0} ms, after {Median(after):F0} ms"));
            Console.WriteLine("  " + string.Join(" ", times));
            dm.x!.OnClick.Invoke();
            Frames(40);
        }
        FaceManager.Instance = null;
        NotificationManager.Instance = null;
    }

    private static double Median(List<double> times) => times.Order().ElementAt(times.Count / 2);
}
