using Kyto.Platform.Loop;
using Kyto.Platform.Services;

namespace Kyto.Platform.Tweens;

/// <summary>
/// One running animation from a start to an end over a duration, advanced by its
/// <see cref="TweenEngine"/>. Configure it right after creating it; the setters return the tween.
/// </summary>
public sealed class Tween
{
    private enum LoopMode { Once, Restart, PingPong }

    private readonly Action? begin;
    private readonly Action<float> apply;
    private readonly Func<float, float> valueOf;

    private Ease ease = Ease.Linear;
    private float delay;
    private LoopMode loop = LoopMode.Once;
    private int loopCount = 1;
    private Action<float>? onUpdate;
    private Action? onComplete;
    private double elapsed;
    private bool started;

    internal Tween(object? owner, float seconds, long bornFrame, Action? begin, Action<float> apply, Func<float, float> valueOf)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A tween needs a finite, non-negative duration.");
        Owner = owner;
        Duration = seconds;
        BornFrame = bornFrame;
        this.begin = begin;
        this.apply = apply;
        this.valueOf = valueOf;
    }

    /// <summary>What the tween belongs to; cancelling the owner cancels the tween. None for a free tween.</summary>
    public object? Owner { get; }

    public float Duration { get; }

    /// <summary>True until the tween completes or is cancelled.</summary>
    public bool IsActive { get; private set; } = true;

    internal long BornFrame { get; }

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    /// <summary>Waits this long before the first leg starts; loops do not repeat the delay.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be finite and non-negative.");
        delay = seconds;
        return this;
    }

    /// <summary>Goes to the end and back <paramref name="count"/> times, ending at the start; a negative count never ends.</summary>
    public Tween SetLoopPingPong(int count = -1) => SetLoop(LoopMode.PingPong, count);

    /// <summary>Plays from the start <paramref name="count"/> times; a negative count never ends.</summary>
    public Tween SetLoopRestart(int count = -1) => SetLoop(LoopMode.Restart, count);

    /// <summary>
    /// Called on every update with the tween's eased value: the value itself for a number tween,
    /// the eased progress (0 at the start, 1 at the end) for a vector tween.
    /// </summary>
    public Tween SetOnUpdate(Action<float> callback)
    {
        onUpdate = callback;
        return this;
    }

    /// <summary>Called once, after the update that reached the end. Never called for a cancelled tween.</summary>
    public Tween SetOnComplete(Action callback)
    {
        onComplete = callback;
        return this;
    }

    /// <summary>Stops the tween where it is; its completion callback does not run.</summary>
    public void Cancel() => IsActive = false;

    private Tween SetLoop(LoopMode mode, int count)
    {
        if (count == 0)
            throw new ArgumentOutOfRangeException(nameof(count), "A loop runs at least once; use a negative count for no end.");
        if (Duration == 0)
            throw new InvalidOperationException("A tween without duration cannot loop.");
        loop = mode;
        loopCount = count;
        return this;
    }

    internal void Advance(float dt)
    {
        if (!IsActive)
            return;
        try
        {
            AdvanceUnguarded(dt);
        }
        catch (Exception ex)
        {
            // A failing callback or setter ends its own tween, not the frame.
            IsActive = false;
            string owner = Owner?.GetType().Name ?? "no owner";
            Log.Error($"Tween ({owner}) failed and was cancelled: {ex}");
        }
    }

    private void AdvanceUnguarded(float dt)
    {
        elapsed += dt;
        if (!Timing.Reached(elapsed, delay))
            return;
        if (!started)
        {
            started = true;
            begin?.Invoke();
        }

        double local = Math.Max(0, elapsed - delay);
        long legsTotal = loopCount < 0 ? -1 : loop == LoopMode.PingPong ? 2L * loopCount : loopCount;
        double legs = Duration > 0 ? local / Duration : double.PositiveInfinity;
        double nearest = Math.Round(legs);
        if (Math.Abs(legs - nearest) * Duration < Timing.Epsilon)
            legs = nearest;

        if (legsTotal > 0 && legs >= legsTotal)
        {
            Report(loop == LoopMode.PingPong ? 0f : 1f);
            if (!IsActive)
                return;
            IsActive = false;
            onComplete?.Invoke();
            return;
        }

        double leg = Math.Floor(legs);
        float t = (float)(legs - leg);
        bool backwards = loop == LoopMode.PingPong && leg % 2 == 1;
        Report(Easing.Apply(ease, backwards ? 1 - t : t));
    }

    private void Report(float progress)
    {
        apply(progress);
        if (IsActive)
            onUpdate?.Invoke(valueOf(progress));
    }
}
