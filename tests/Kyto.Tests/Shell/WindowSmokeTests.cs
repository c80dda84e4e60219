/*
 * Opens real windows through WindowHost and checks them against the headless host and against
 * stored placements. One test boots the app in a window, keeps a copy of the last frame drawn and
 * compares samples of it with a headless frame of the same pixel size. The other writes a
 * placement to an in-memory store, restores it into a hidden window, shows the window and reads
 * its bounds back. Both are skipped when DISPLAY is unset or empty.
 */
using Kyto.Platform.Headless;
using Kyto.Platform.Hosting;
using Kyto.Platform.Prefs;
using Kyto.Shell;
using SkiaSharp;

namespace Kyto.Tests.Shell;

public class WindowSmokeTests
{
    /// <summary>
    /// Copies the pixels into a separate bitmap, which the caller disposes. The fixed Rgba8888
    /// layout lets window and headless frames be compared whatever format their surfaces use.
    /// </summary>
    private static SKBitmap Grab(SKSurface surface)
    {
        using var image = surface.Snapshot();
        var bitmap = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        Assert.True(image.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0));
        return bitmap;
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)] // the CPU fallback, drawn into the window's own surface
    public void TheRealWindowShowsTheSameFirstFrameAsTheHeadlessDriver(bool allowGpu)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run under Xvfb (.ci/run does)");
        // Motion off: the wandering face would otherwise pose differently in each run.
        PreferenceStore.Shared = PreferenceStore.OpenInMemory();
        PreferenceStore.Shared.SetInt("motion", 1);
        PreferenceStore.Shared.SetInt("intro", 1);

        SKBitmap? windowFrame = null;
        bool gpu;
        using (var window = WindowHost.Open("Kyto", 540, 960, allowGpu))
        {
            gpu = window.UsesGpu;
            // A one-way check: a window allowed the GPU may still end up without it, but one
            // refused it must not use it.
            Assert.True(allowGpu || !gpu);
            KytoApp.Boot(window.Engine, openStore: false);
            // Each frame replaces the copy before it, so the third is left. The copy is made while
            // the window is open because the comparison runs after it has closed.
            window.AfterFrame = s => { windowFrame?.Dispose(); windowFrame = Grab(s); };
            for (int i = 0; i < 3; i++) { window.Pump(TimeSpan.Zero); window.DrawFrame(); }
            Assert.Equal(3, window.FramesDrawn);
        }
        Assert.NotNull(windowFrame);

        // Sized from the grabbed frame, not from 540 x 960, so the same coordinates are valid in
        // both bitmaps.
        using var headless = new HeadlessHost(windowFrame!.Width, windowFrame.Height);
        KytoApp.Boot(headless.Engine, openStore: false);
        headless.Steps(3);
        using var headlessFrame = Grab(headless.Surface);

        // Not one flat colour: the portrait is there.
        var distinct = new HashSet<SKColor>();
        for (int y = 0; y < windowFrame.Height; y += 16)
            for (int x = 0; x < windowFrame.Width; x += 16)
                distinct.Add(windowFrame.GetPixel(x, y));
        Assert.True(distinct.Count > 8, $"the window frame has only {distinct.Count} colours (gpu: {gpu})");

        // The same picture within filtering differences.
        double diff = 0;
        int n = 0;
        for (int y = 0; y < windowFrame.Height; y += 4)
            for (int x = 0; x < windowFrame.Width; x += 4)
            {
                var a = windowFrame.GetPixel(x, y);
                var b = headlessFrame.GetPixel(x, y);
                // The count n goes up per channel, not per pixel, so diff / n is a mean on the
                // 0..255 scale: a pixel off by 6, 3 and 0 adds 9 to diff and 3 to n, a mean of 3.
                diff += Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
                n += 3;
            }
        windowFrame.Dispose();
        Assert.True(diff / n < 6, $"mean channel difference {diff / n:F2} between window (gpu: {gpu}) and headless frames");
    }
}

public class WindowPlacementWindowTests
{
    [SkippableFact]
    public void TheWindowComesBackWhereItWasAndAPlaceOffEveryScreenIsDropped()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run under Xvfb (.ci/run does)");
        var store = PreferenceStore.OpenInMemory();
        new WindowPlacement(60, 80, 900, 600, false).Write(store);
        using (var window = WindowHost.Open("Kyto", WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, hidden: true))
        {
            WindowPlacement.Restore(window, store);
            window.Show();
            window.Pump(TimeSpan.FromMilliseconds(200));
            Assert.Equal((900, 600), (window.Bounds.Width, window.Bounds.Height));
            // The engine draws at the window's pixel size.
            Assert.True(window.Engine.WindowWidth >= 900 && window.Engine.WindowWidth > window.Engine.WindowHeight);
            // Size comes first here and position second, the reverse of the WindowPlacement
            // constructor.
            window.Place(1000, 640, 100, 120);
            // Gives the window system time to apply the change before Remember reads the window.
            window.Pump(TimeSpan.FromMilliseconds(200));
            WindowPlacement.Remember(window, store);
        }
        var kept = WindowPlacement.Read(store);
        Assert.Equal((1000, 640, false), (kept!.Value.Width, kept.Value.Height, kept.Value.Maximized));

        // Saved on a screen that is no longer there: the default size, centred.
        new WindowPlacement(50000, 50000, 900, 600, false).Write(store);
        using (var window = WindowHost.Open("Kyto", WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, hidden: true))
        {
            WindowPlacement.Restore(window, store);
            window.Show();
            window.Pump(TimeSpan.FromMilliseconds(200));
            var b = window.Bounds;
            Assert.True(b.Width > b.Height && b.X >= 0 && b.X < 1280 && b.Y >= 0 && b.Y < 1024, $"{b}");
        }
    }
}
