using Kyto.Platform.Hosting;
using Kyto.Platform.Loop;
using Kyto.Platform.Services;
using SkiaSharp;

namespace Kyto.Platform.Headless;

/// <summary>
/// Runs the app without a window: a raster surface, a virtual clock advanced one target frame
/// at a time, and input given as window pixels with the origin at the top-left (as people read
/// screenshots). Tests and the script runner drive it.
/// Frames are drawn only when something needs their pixels: a frame hook (capture), or a read
/// of <see cref="Surface"/>, a snapshot, a pixel or a screenshot, which draws the current scene
/// first. <see cref="DrawEveryFrame"/> draws every frame as the window would, so faults in drawing
/// show in the frame they happen; KYTO_HEADLESS_DRAW=always turns it on for a whole run.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly VirtualClock clock = new();
    private readonly Queue<string?> pickerAnswers = new();
    private Action<string?>? pickerWaiting;

    private SKSurface surface;
    private bool stale;

    public Engine Engine { get; }
    /// <summary>The frame as of the last frame run (drawn now if frames ran undrawn since).</summary>
    public SKSurface Surface
    {
        get
        {
            EnsureDrawn();
            return surface;
        }
    }
    /// <summary>Draws every frame, not only those whose pixels are read.</summary>
    public bool DrawEveryFrame { get; set; } = Environment.GetEnvironmentVariable("KYTO_HEADLESS_DRAW") == "always";
    /// <summary>
    /// Each frame lasts at least its own length of wall time, as a window's would: work off the
    /// frame loop (downloads, encoders) then has the time it has between a user's frames, however
    /// fast the frames themselves are drawn.
    /// </summary>
    public bool RealTimeFrames { get; set; }
    /// <summary>Window size in logical pixels (script coordinates); the surface has <see cref="Scale"/> times as many.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The display's content scale the host pretends to have.</summary>
    public float Scale { get; }
    public double Now => clock.Now;
    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }
    /// <summary>What the app asked the file picker for, answered or not.</summary>
    public int PickerRequests { get; private set; }

    public HeadlessHost(int width = 540, int height = 960, float scale = 1f)
    {
        if (!(scale > 0) || !float.IsFinite(scale)) throw new ArgumentOutOfRangeException(nameof(scale), "the content scale must be a positive number");
        Width = width;
        Height = height;
        Scale = scale;
        Engine = new Engine(clock, Pixels(width), Pixels(height), scale);
        surface = MakeSurface(width, height);
        Engine.MakeCurrent();
        FilePicker.Picker = (_, done) =>
        {
            PickerRequests++;
            if (pickerAnswers.Count > 0) Engine.Loop.Routines.Start(AnswerNextFrame(done, pickerAnswers.Dequeue()));
            else pickerWaiting = done;
        };
        LinkOpener.Opener = _ => true;
    }

    private int Pixels(float logical) => Math.Max(1, (int)MathF.Round(logical * Scale));

    private SKSurface MakeSurface(int width, int height) =>
        SKSurface.Create(new SKImageInfo(Pixels(width), Pixels(height), SKImageInfo.PlatformColorType, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("Cannot make a raster surface");

    /// <summary>The window was resized to this many logical pixels; the next frame draws at the new size.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a window has a positive size");
        Width = width;
        Height = height;
        var old = surface;
        surface = MakeSurface(width, height);
        old.Dispose();
        stale = true;
        Engine.Resize(Pixels(width), Pixels(height), Scale);
    }

    /// <summary>Seconds one frame lasts at the target frame rate.</summary>
    public double FrameSeconds => 1.0 / Math.Max(1, Engine.Loop.Time.TargetFrameRate);

    /// <summary>Advances the clock by one frame and runs it.</summary>
    public void Step()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Frames > 0) clock.Advance(FrameSeconds);
        bool drew = Engine.RunFrame(() => surface, DrawEveryFrame ? FrameDrawing.Always : FrameDrawing.WhenHooked);
        stale = !drew;
        Frames++;
        if (!RealTimeFrames) return;
        var left = TimeSpan.FromSeconds(FrameSeconds) - System.Diagnostics.Stopwatch.GetElapsedTime(started);
        if (left > TimeSpan.Zero) Thread.Sleep(left);
    }

    /// <summary>Draws the current scene if frames ran without drawing since the last drawn one.</summary>
    public void EnsureDrawn()
    {
        if (!stale) return;
        stale = false;
        Engine.MakeCurrent();
        Engine.Render(surface);
    }

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of frame time have passed, or the app is asked to quit.</summary>
    public void Wait(double seconds)
    {
        double end = clock.Now + seconds - 1e-9;
        do Step(); while (clock.Now < end && !Engine.QuitRequested);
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

    /// <summary>
    /// Runs frames until the condition holds, giving worker threads and tasks a moment of real
    /// time between frames (undrawn frames take almost none); false after <paramref name="maxRealSeconds"/>.
    /// </summary>
    public bool WaitForBackground(Func<bool> condition, double maxRealSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds >= maxRealSeconds) return false;
            Thread.Sleep(1);
            Step();
        }
        return true;
    }

    public void Tap(float x, float y, int clicks = 0)
    {
        Engine.PointerDown(0, x * Scale, y * Scale, clicks);
        Step();
        Engine.PointerUp(0, x * Scale, y * Scale);
        Step();
    }

    /// <summary>The mouse rests over a point without a press, for one frame.</summary>
    public void Hover(float x, float y)
    {
        Engine.PointerHover(x * Scale, y * Scale);
        Step();
    }

    /// <summary>Turns the mouse wheel by <paramref name="dy"/> notches (up is positive) over a point.</summary>
    public void Wheel(float x, float y, float dy, float dx = 0)
    {
        Engine.Wheel(x * Scale, y * Scale, dx, dy);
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
        float k = Scale;
        Engine.PointerDown(0, x1 * k, y1 * k, 1);
        Step();
        int frames = Math.Max(1, (int)Math.Round(seconds / FrameSeconds));
        for (int i = 1; i <= frames; i++)
        {
            float t = i / (float)frames;
            Engine.PointerMove(0, (x1 + (x2 - x1) * t) * k, (y1 + (y2 - y1) * t) * k);
            Step();
        }
        Engine.PointerUp(0, x2 * k, y2 * k);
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

    /// <summary>The surface pixel at device coordinates (logical × <see cref="Scale"/>).</summary>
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

    public void Dispose() => surface.Dispose();
}
