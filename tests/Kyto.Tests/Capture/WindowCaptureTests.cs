/*
 * Checks on a real window that the pixels a FrameHook reads match what the window shows. The hook
 * and the AfterFrame callback both run during one DrawFrame call, so they see the same frame;
 * after the window closes, the two copies are compared point by point.
 */
using Kyto.Platform.Capture;
using Kyto.Platform.Hosting;
using Kyto.Platform.Prefs;
using Kyto.Shell;
using SkiaSharp;

namespace Kyto.Tests.Capture;

public class WindowCaptureTests
{
    [SkippableFact]
    public void TheRealWindowsFramesReadTheSameAsItsScreen()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run under Xvfb (.ci/run does)");
        PreferenceStore.Shared = PreferenceStore.OpenInMemory();
        PreferenceStore.Shared.SetInt("motion", 1);
        PreferenceStore.Shared.SetInt("intro", 1);

        var rect = new PixelRect(100, 200, 300, 400);
        RgbFrame? read = null, scaled = null;
        SKBitmap? shown = null;
        using (var window = WindowHost.Open("Kyto", 540, 960))
        {
            KytoApp.Boot(window.Engine, openStore: false);
            // Two frames are drawn before the hook is set, so the capture is not taken from the
            // window's first frame.
            for (int i = 0; i < 2; i++) { window.Pump(TimeSpan.Zero); window.DrawFrame(); }
            using var hook = FrameHook.Once(window.Engine, f =>
            {
                read = f.Read(rect, rect.Width, rect.Height);
                // Reads the same 300 by 400 area at half size, to check that the result has the
                // requested size.
                scaled = f.Read(rect, 150, 200);
            });
            // The snapshot is copied into a bitmap of its own because the comparison runs after
            // the window is disposed.
            window.AfterFrame = s =>
            {
                using var image = s.Snapshot();
                shown = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
                image.ReadPixels(shown.Info, shown.GetPixels(), shown.RowBytes, 0, 0);
            };
            window.DrawFrame();
        }
        Assert.NotNull(read);
        Assert.Equal((150, 200), (scaled!.Width, scaled.Height));
        // Row 0 of the frame is the rect's bottom row: window row 960 - 200 - 1 from the top.
        double diff = 0;
        int n = 0;
        // Every seventh pixel both ways gives 43 columns by 58 rows, 2494 points.
        for (int y = 0; y < rect.Height; y += 7)
            for (int x = 0; x < rect.Width; x += 7)
            {
                var (r, g, b) = read!.PixelAt(x, y);
                var s = shown!.GetPixel(rect.X + x, 960 - 1 - (rect.Y + y));
                diff += Math.Abs(r - s.Red) + Math.Abs(g - s.Green) + Math.Abs(b - s.Blue);
                n += 3;
            }
        shown!.Dispose();
        // The limit is on the mean, so small rounding differences pass, while a shifted or flipped
        // frame would raise it.
        Assert.True(diff / n < 2, $"mean channel difference {diff / n:F2} between the read frame and the screen");
    }
}
