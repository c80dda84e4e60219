using System.Numerics;

namespace Kyto.Platform.Tweens;

/// <summary>
/// Owns the running tweens and advances them once per frame, in the order they were created.
/// Each update moves a tween by the frame time since it was created: a tween created during a
/// frame shows its start value in that frame and starts moving in the next one.
/// </summary>
public sealed class TweenEngine
{
    private readonly List<Tween> tweens = [];
    private long frame;
    private bool frameBegun;

    public int ActiveCount => tweens.Count(t => t.IsActive);

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>; read it with <see cref="Tween.SetOnUpdate"/>.</summary>
    public Tween Value(object? owner, float from, float to, float seconds) =>
        Add(owner, seconds, null, _ => { }, p => Lerp(from, to, p));

    public Tween Value(object? owner, Vector2 from, Vector2 to, float seconds, Action<Vector2> set)
    {
        ArgumentNullException.ThrowIfNull(set);
        return Add(owner, seconds, null, p => set(Lerp(from, to, p)), p => p);
    }

    public Tween Value(object? owner, Vector3 from, Vector3 to, float seconds, Action<Vector3> set)
    {
        ArgumentNullException.ThrowIfNull(set);
        return Add(owner, seconds, null, p => set(Lerp(from, to, p)), p => p);
    }

    /// <summary>A colour (RGBA) or any four numbers.</summary>
    public Tween Value(object? owner, Vector4 from, Vector4 to, float seconds, Action<Vector4> set)
    {
        ArgumentNullException.ThrowIfNull(set);
        return Add(owner, seconds, null, p => set(Lerp(from, to, p)), p => p);
    }

    /// <summary>Moves a property from wherever it is when the tween starts (after its delay) to <paramref name="to"/>.</summary>
    public Tween To(object? owner, Func<float> get, Action<float> set, float to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        float from = 0;
        return Add(owner, seconds, () => from = get(), p => set(Lerp(from, to, p)), p => Lerp(from, to, p));
    }

    public Tween To(object? owner, Func<Vector2> get, Action<Vector2> set, Vector2 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        Vector2 from = default;
        return Add(owner, seconds, () => from = get(), p => set(Lerp(from, to, p)), p => p);
    }

    public Tween To(object? owner, Func<Vector3> get, Action<Vector3> set, Vector3 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        Vector3 from = default;
        return Add(owner, seconds, () => from = get(), p => set(Lerp(from, to, p)), p => p);
    }

    public Tween To(object? owner, Func<Vector4> get, Action<Vector4> set, Vector4 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        Vector4 from = default;
        return Add(owner, seconds, () => from = get(), p => set(Lerp(from, to, p)), p => p);
    }

    /// <summary>Cancels every tween of the owner; no completion callback runs.</summary>
    public void Cancel(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        foreach (var tween in tweens)
            if (ReferenceEquals(tween.Owner, owner))
                tween.Cancel();
    }

    public bool IsTweening(object owner) =>
        tweens.Any(t => t.IsActive && ReferenceEquals(t.Owner, owner));

    /// <summary>Advances every tween by <paramref name="dt"/> seconds, running their callbacks.</summary>
    public void Update(float dt)
    {
        if (!frameBegun)
            frame++;
        frameBegun = false;

        // Tweens created by callbacks during this pass are picked up too, at their start value.
        for (int i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            tween.Advance(tween.BornFrame == frame ? 0 : dt);
        }
        tweens.RemoveAll(t => !t.IsActive);
    }

    // The frame loop marks the start of a frame so that tweens created by the frame's callbacks
    // and routines count as born in it.
    internal void BeginFrame()
    {
        frame++;
        frameBegun = true;
    }

    private Tween Add(object? owner, float seconds, Action? begin, Action<float> apply, Func<float, float> valueOf)
    {
        var tween = new Tween(owner, seconds, frame, begin, apply, valueOf);
        tweens.Add(tween);
        return tween;
    }

    // Written as a weighted sum so that progress 0 and 1 give the end points exactly.
    private static float Lerp(float a, float b, float p) => a * (1 - p) + b * p;

    private static Vector2 Lerp(Vector2 a, Vector2 b, float p) => a * (1 - p) + b * p;

    private static Vector3 Lerp(Vector3 a, Vector3 b, float p) => a * (1 - p) + b * p;

    private static Vector4 Lerp(Vector4 a, Vector4 b, float p) => a * (1 - p) + b * p;
}
