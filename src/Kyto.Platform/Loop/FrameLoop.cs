using Kyto.Platform.Tweens;

namespace Kyto.Platform.Loop;

/// <summary>
/// Drives one frame at a time. A host calls <see cref="Step"/>, draws, then calls
/// <see cref="EndOfFrame"/>. Within a frame: per-frame callbacks, then routines, then tweens.
/// </summary>
public sealed class FrameLoop
{
    private static FrameLoop? current;

    private readonly IClock clock;
    private readonly FrameCallbacks callbacks = new();
    private double lastFrameStart = double.NaN;

    public FrameLoop(IClock clock)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Time = new FrameTime();
        Routines = new Routines(Time);
        Tweens = new TweenEngine();
    }

    /// <summary>The app's loop; the host sets it before the first frame.</summary>
    public static FrameLoop Current
    {
        get => current ?? throw new InvalidOperationException("No frame loop has been set up.");
        set => current = value;
    }

    /// <summary>The app's loop, or null before a host has set one (clean-up paths use this).</summary>
    public static FrameLoop? CurrentOrNull => current;

    public FrameTime Time { get; }
    public Routines Routines { get; }
    public TweenEngine Tweens { get; }

    public void Add(Action perFrame) => callbacks.Add(perFrame);

    public bool Remove(Action perFrame) => callbacks.Remove(perFrame);

    /// <summary>Stops the owner's routines and cancels its tweens, e.g. when a view goes away.</summary>
    public void StopAll(object owner)
    {
        Routines.StopAll(owner);
        Tweens.Cancel(owner);
    }

    public void Step()
    {
        double now = clock.Now;
        float delta = double.IsNaN(lastFrameStart)
            ? Time.FirstFrameDelta
            : (float)Math.Clamp(now - lastFrameStart, 0, FrameTime.MaxDeltaTime);
        lastFrameStart = now;

        Time.Advance(delta);
        Tweens.BeginFrame();
        callbacks.Run();
        Routines.ResumeFrame();
        Tweens.Update(delta);
    }

    /// <summary>Resumes the routines that wait for the end of the frame; call after drawing.</summary>
    public void EndOfFrame() => Routines.ResumeEndOfFrame();

    /// <summary>How long a host may sleep before the next frame is due to keep the target frame rate.</summary>
    public TimeSpan TimeUntilNextFrame()
    {
        int rate = Time.TargetFrameRate;
        if (rate <= 0 || double.IsNaN(lastFrameStart))
            return TimeSpan.Zero;
        double wait = lastFrameStart + 1.0 / rate - clock.Now;
        return wait > 0 ? TimeSpan.FromSeconds(wait) : TimeSpan.Zero;
    }
}
