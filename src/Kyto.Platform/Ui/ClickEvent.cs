namespace Kyto.Platform.Ui;

/// <summary>
/// An ordered list of callbacks run one after another. Invoke runs the callbacks that were
/// listed when it began, so a callback may add or remove callbacks (even all of them) safely;
/// changes take effect from the next Invoke.
/// </summary>
public sealed class ListenerList<T> where T : Delegate
{
    private readonly List<T> items = new();
    private T[]? snapshot;

    public int Count => items.Count;

    public void Add(T listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        items.Add(listener);
        snapshot = null;
    }

    /// <summary>Removes the last occurrence of the callback, as a delegate's -= would.</summary>
    public bool Remove(T listener)
    {
        int i = items.LastIndexOf(listener);
        if (i < 0) return false;
        items.RemoveAt(i);
        snapshot = null;
        return true;
    }

    public void Clear()
    {
        if (items.Count == 0) return;
        items.Clear();
        snapshot = null;
    }

    /// <summary>The callbacks as they are now; stays valid however the list changes later.</summary>
    public T[] Snapshot() => snapshot ??= items.ToArray();

    public ListenerList<T> Copy()
    {
        var copy = new ListenerList<T>();
        copy.items.AddRange(items);
        return copy;
    }
}

/// <summary>
/// A button's click event. Listeners added in code run after the layout's own listeners;
/// RemoveAllListeners drops only the ones added in code. Layout listeners receive the view
/// that owns the event, so a copied button's layout listeners act on the copy.
/// </summary>
public sealed class ClickEvent
{
    private readonly ListenerList<Action<View>> layout;
    private readonly ListenerList<Action> runtime = new();

    public ClickEvent() => layout = new();

    private ClickEvent(ListenerList<Action<View>> layout) => this.layout = layout;

    /// <summary>The view layout listeners are called with; set by the owning component.</summary>
    public View? Owner { get; internal set; }

    /// <summary>Listeners added in code.</summary>
    public int Count => runtime.Count;
    public int LayoutListenerCount => layout.Count;

    public void AddListener(Action listener) => runtime.Add(listener);
    public bool RemoveListener(Action listener) => runtime.Remove(listener);
    public void RemoveAllListeners() => runtime.Clear();

    /// <summary>A listener that belongs to the view layout: kept by RemoveAllListeners and by copies.</summary>
    public void AddLayoutListener(Action<View> listener) => layout.Add(listener);
    public bool RemoveLayoutListener(Action<View> listener) => layout.Remove(listener);

    public void Invoke()
    {
        var layoutCalls = layout.Snapshot();
        var calls = runtime.Snapshot();
        if (layoutCalls.Length > 0)
        {
            var owner = Owner ?? throw new InvalidOperationException("A click event with layout listeners needs an owner view.");
            foreach (var l in layoutCalls) l(owner);
        }
        foreach (var c in calls) c();
    }

    /// <summary>The event a copied component starts with: the layout listeners, none added in code.</summary>
    public ClickEvent CopyForClone(View owner) => new(layout.Copy()) { Owner = owner };
}

/// <summary>A value-changed event (slider, toggle, dropdown, scroll view); same rules as <see cref="ClickEvent"/>.</summary>
public sealed class ValueEvent<T>
{
    private readonly ListenerList<Action<View, T>> layout;
    private readonly ListenerList<Action<T>> runtime = new();

    public ValueEvent() => layout = new();

    private ValueEvent(ListenerList<Action<View, T>> layout) => this.layout = layout;

    public View? Owner { get; internal set; }

    public int Count => runtime.Count;
    public int LayoutListenerCount => layout.Count;

    public void AddListener(Action<T> listener) => runtime.Add(listener);
    public bool RemoveListener(Action<T> listener) => runtime.Remove(listener);
    public void RemoveAllListeners() => runtime.Clear();

    public void AddLayoutListener(Action<View, T> listener) => layout.Add(listener);
    public bool RemoveLayoutListener(Action<View, T> listener) => layout.Remove(listener);

    public void Invoke(T value)
    {
        var layoutCalls = layout.Snapshot();
        var calls = runtime.Snapshot();
        if (layoutCalls.Length > 0)
        {
            var owner = Owner ?? throw new InvalidOperationException("A value event with layout listeners needs an owner view.");
            foreach (var l in layoutCalls) l(owner, value);
        }
        foreach (var c in calls) c(value);
    }

    public ValueEvent<T> CopyForClone(View owner) => new(layout.Copy()) { Owner = owner };
}
