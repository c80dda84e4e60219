using Kyto.Platform.Hosting;
using Kyto.Platform.Loop;
using Kyto.Platform.Services;
using SkiaSharp;

namespace Kyto.Platform.Headless;

/// <summary>
/// Runs the app without a window: a raster surface, a virtual clock advanced one target frame
/// at a time, and input given as window pixels with the origin at the top-left (as people read
/// screenshots). Tests and the script runner drive it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly VirtualClock clock = new();
    private readonly Queue<string?> pickerAnswers = new();
    private Action<string?>? pickerWaiting;

    public Engine Engine { get; }
    public SKSurface Surface { get; private set; }
    public int Width { get; }
    public int Height { get; }
    public double Now => clock.Now;
    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }
    /// <summary>What the app asked the file picker for, answered or not.</summary>
    public int PickerRequests { get; private set; }

    public HeadlessHost(int width = 540, int height = 960)
    {
        Width = width;
        Height = height;
        Engine = new Engine(clock, width, height);
        Surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("Cannot make a raster surface");
        Engine.MakeCurrent();
        FilePicker.Picker = (_, done) =>
        {
            PickerRequests++;
            if (pickerAnswers.Count > 0) Engine.Loop.Routines.Start(AnswerNextFrame(done, pickerAnswers.Dequeue()));
            else pickerWaiting = done;
        };
        LinkOpener.Opener = _ => true;
    }

    /// <summary>Seconds one frame lasts at the target frame rate.</summary>
    public double FrameSeconds => 1.0 / Math.Max(1, Engine.Loop.Time.TargetFrameRate);

    /// <summary>Advances the clock by one frame and runs it.</summary>
    public void Step()
    {
        if (Frames > 0) clock.Advance(FrameSeconds);
        Engine.RunFrame(Surface);
        Frames++;
    }

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void Wait(double seconds)
    {
        double end = clock.Now + seconds - 1e-9;
        do Step(); while (clock.Now < end);
    }

    /// <summary>Runs frames until the condition holds; false if it still fails after <paramref name="maxSeconds"/>.</summary>
    public bool WaitUntil(Func<bool> condition, double maxSeconds = 10)
    {
        double end = clock.Now + maxSeconds;
        while (!condition())
        {
            if (clock.Now >= end) return false;
            Step();
        }
        return true;
    }

    public void Tap(float x, float y, int clicks = 0)
    {
        Engine.PointerDown(0, x, y, clicks);
        Step();
        Engine.PointerUp(0, x, y);
        Step();
    }

    /// <summary>Two quick taps, the second reported with tap count 2.</summary>
    public void DoubleTap(float x, float y)
    {
        Tap(x, y, 1);
        Tap(x, y, 2);
    }

    /// <summary>Presses at the start, moves frame by frame to the end over <paramref name="seconds"/>, releases.</summary>
    public void Drag(float x1, float y1, float x2, float y2, double seconds)
    {
        Engine.PointerDown(0, x1, y1, 1);
        Step();
        int frames = Math.Max(1, (int)Math.Round(seconds / FrameSeconds));
        for (int i = 1; i <= frames; i++)
        {
            float t = i / (float)frames;
            Engine.PointerMove(0, x1 + (x2 - x1) * t, y1 + (y2 - y1) * t);
            Step();
        }
        Engine.PointerUp(0, x2, y2);
        Step();
    }

    /// <summary>Answers the next (or the waiting) file-picker request; null means the user cancelled.</summary>
    public void AnswerPicker(string? path)
    {
        if (pickerWaiting != null)
        {
            var done = pickerWaiting;
            pickerWaiting = null;
            Engine.Loop.Routines.Start(AnswerNextFrame(done, path));
        }
        else pickerAnswers.Enqueue(path);
    }

    private static System.Collections.IEnumerator AnswerNextFrame(Action<string?> done, string? path)
    {
        yield return null;
        done(path);
    }

    public SKImage Snapshot() => Surface.Snapshot();

    public SKColor PixelAt(int x, int y)
    {
        using var image = Surface.Snapshot();
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.GetPixel(x, y);
    }

    public void Screenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var image = Surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    public void Dispose() => Surface.Dispose();
}
