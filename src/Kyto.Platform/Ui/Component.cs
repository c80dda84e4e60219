namespace Kyto.Platform.Ui;

/// <summary>
/// A piece of behaviour or drawing attached to a view. Lifecycle calls mirror the view's state:
/// Awake once when added, OnEnable/OnDisable as it becomes (in)active in the tree, Start before
/// its first Update, Update every frame while active, OnDestroy when the view goes.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private bool awoken;
    internal bool started;
    internal bool isEnabledInTree;

    public View View { get; internal set; } = null!;

    /// <summary>An enabled component on an active view takes part in updates, drawing and input.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (View == null || !View.ActiveInHierarchy) return;
            if (value) HandleEnable(); else HandleDisable();
        }
    }

    public bool IsActiveAndEnabled => enabled && View != null && View.ActiveInHierarchy && !View.IsDestroyed;

    public Stage? Stage => View?.Stage;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected virtual void OnDestroy() { }

    /// <summary>Copy for <see cref="View.Instantiate"/>: a shallow copy by default; override to deep-copy owned state.</summary>
    protected internal virtual Component CloneFor(View target)
    {
        var c = (Component)MemberwiseClone();
        c.View = target;
        c.awoken = false;
        c.started = false;
        c.isEnabledInTree = false;
        return c;
    }

    /// <summary>After a deep copy: point references to copied views and components at their copies.</summary>
    protected internal virtual void RemapReferences(IReadOnlyDictionary<object, object> copies) { }

    protected static T Remap<T>(T? original, IReadOnlyDictionary<object, object> copies) where T : class =>
        original != null && copies.TryGetValue(original, out var copy) ? (T)copy : original!;

    internal void HandleAdded()
    {
        if (awoken) return;
        awoken = true;
        Awake();
    }

    internal void HandleEnable()
    {
        if (!enabled || isEnabledInTree) return;
        isEnabledInTree = true;
        OnEnable();
    }

    internal void HandleDisable()
    {
        if (!isEnabledInTree) return;
        isEnabledInTree = false;
        OnDisable();
    }

    internal void HandleDestroy()
    {
        OnDestroy();
        Loop.FrameLoop.CurrentOrNull?.StopAll(this);
    }

    /// <summary>Removes this component from its view.</summary>
    public void Destroy()
    {
        if (View == null) return;
        HandleDisable();
        HandleDestroy();
        View.RemoveComponent(this);
    }
}

/// <summary>Components that run per-frame logic; the stage calls their Start and Update.</summary>
public abstract class Behaviour : Component
{
    /// <summary>Starts a routine owned by this component (it stops when the component is destroyed).</summary>
    public Loop.Routine StartRoutine(System.Collections.IEnumerator routine) =>
        Loop.FrameLoop.Current.Routines.Start(this, routine);

    public void StopAllRoutines() => Loop.FrameLoop.Current.Routines.StopAll(this);
}
