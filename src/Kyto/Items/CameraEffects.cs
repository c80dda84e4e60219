using System.Runtime.CompilerServices;
using Kyto.Platform.Loop;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;

namespace Kyto.Items;

/// <summary>A full-screen effect of the portrait camera, known by the item key that switches it on.</summary>
public abstract class CameraEffect
{
    private bool enabled;

    public abstract string Key { get; }

    /// <summary>Place in the camera's chain: colour changes first, then the pixel look, the glitch last.</summary>
    public abstract int Order { get; }

    /// <summary>On while enabled: its pass runs every frame the camera draws.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (value) OnEnable();
            else OnDisable();
            Changed?.Invoke();
        }
    }

    internal Action? Changed;

    /// <summary>The material the camera draws the frame through; made on first use.</summary>
    public abstract Material? PassMaterial { get; }

    /// <summary>Runs before each frame the camera draws while the effect is on.</summary>
    public virtual void BeforeFrame(float deltaTime, float appTime) { }

    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }

    /// <summary>A private copy of a shared material (null and logged when missing).</summary>
    protected static Material? MakeMaterial(string name) => ResourceLibrary.Current.LoadMaterial(name)?.Clone();
}

/// <summary>
/// The effects attached to a camera; each kind of effect is attached once and then switched on and
/// off. The camera's passes hold the materials of the effects that are on, in chain order, ahead
/// of any pass others add.
/// </summary>
public static class CameraEffects
{
    private sealed class Attached
    {
        public readonly List<CameraEffect> Effects = new();
        public readonly List<Material> Owned = new();
        public bool Ticking;
    }

    private static readonly ConditionalWeakTable<Camera, Attached> attached = new();

    public static IReadOnlyList<CameraEffect> On(Camera camera) => attached.GetOrCreateValue(camera).Effects;

    /// <summary>The camera's effect of this type, attached (switched off) when it has none yet.</summary>
    public static T Get<T>(Camera camera) where T : CameraEffect, new()
    {
        var state = attached.GetOrCreateValue(camera);
        foreach (var e in state.Effects)
            if (e is T t) return t;
        var made = new T();
        made.Changed = () => Sync(camera);
        state.Effects.Add(made);
        state.Effects.Sort((a, b) => a.Order.CompareTo(b.Order));
        if (!state.Ticking && FrameLoop.CurrentOrNull is { } loop)
        {
            state.Ticking = true;
            loop.Add(() => Tick(camera, loop.Time));
        }
        return made;
    }

    public static T? Find<T>(Camera camera) where T : CameraEffect =>
        attached.GetOrCreateValue(camera).Effects.OfType<T>().FirstOrDefault();

    public static CameraEffect? Find(Camera camera, string key) =>
        attached.GetOrCreateValue(camera).Effects.FirstOrDefault(e => e.Key == key);

    private static void Tick(Camera camera, FrameTime time)
    {
        var state = attached.GetOrCreateValue(camera);
        foreach (var e in state.Effects)
            if (e.Enabled) e.BeforeFrame(time.DeltaTime, time.Time);
        Sync(camera);
    }

    /// <summary>Puts the materials of the effects that are on at the front of the camera's passes.</summary>
    public static void Sync(Camera camera)
    {
        var state = attached.GetOrCreateValue(camera);
        var passes = camera.Passes;
        int n = 0;
        bool same = true;
        foreach (var e in state.Effects)
        {
            if (!e.Enabled || e.PassMaterial is not { } m) continue;
            if (n >= state.Owned.Count || !ReferenceEquals(state.Owned[n], m) || n >= passes.Count || !ReferenceEquals(passes[n], m))
                same = false;
            n++;
        }
        if (same && n == state.Owned.Count) return;
        foreach (var m in state.Owned) passes.Remove(m);
        state.Owned.Clear();
        foreach (var e in state.Effects)
            if (e.Enabled && e.PassMaterial is { } m) state.Owned.Add(m);
        passes.InsertRange(0, state.Owned);
    }
}
