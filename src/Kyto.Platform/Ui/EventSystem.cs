using System.Numerics;

namespace Kyto.Platform.Ui;

public sealed class PointerEvent
{
    public int PointerId { get; init; }
    /// <summary>Canvas position (centre origin, y up).</summary>
    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>Canvas movement since the last event.</summary>
    public Vector2 Delta { get; set; }
    public int ClickCount { get; set; } = 1;
    /// <summary>Mouse wheel or two-finger scroll, canvas units, y up.</summary>
    public Vector2 ScrollDelta { get; set; }
    public Graphic? PressGraphic { get; set; }
    public bool Dragging { get; set; }
    /// <summary>False when the drag handler wants every move from the press on (sliders).</summary>
    public bool UseDragThreshold { get; set; } = true;
}

/// <summary>A drag handler told at the press, before any move, so it can give up the drag threshold.</summary>
public interface IInitializeDragHandler { void OnInitializeDrag(PointerEvent e); }

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
public interface IScrollHandler { void OnScroll(PointerEvent e); }

public enum KeyCode { Unknown, Backspace, Delete, Left, Right, Home, End, Enter, Escape, Tab, Up, Down, Paste, Copy, SelectAll, Undo, Redo }

/// <summary>Components that take keyboard focus (text fields).</summary>
public interface IFocusable
{
    void OnFocus();
    void OnBlur();
    void OnKey(KeyCode key);
    void OnTextInput(string text);
}

/// <summary>
/// Turns pointer and keyboard input into calls on the components under the pointer:
/// press, release, click, hover, drag and scroll bubble from the hit graphic up to the first
/// component that handles them.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Canvas units the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 12f;

    private readonly Stage stage;
    private readonly Dictionary<int, PointerState> pointers = new();
    private Component? hovered;

    public IFocusable? Focused { get; private set; }

    internal EventSystem(Stage stage) => this.stage = stage;

    private sealed class PointerState
    {
        public PointerEvent Event = null!;
        public Component? Down;
        public Component? Click;
        public Component? DragTarget;
    }

    public void Focus(IFocusable? target)
    {
        if (Focused == target) return;
        var old = Focused;
        Focused = target;
        old?.OnBlur();
        target?.OnFocus();
    }

    public void PointerDown(int id, Vector2 canvas, int clickCount)
    {
        var hit = stage.HitTest(canvas);
        var e = new PointerEvent { PointerId = id, Position = canvas, PressPosition = canvas, ClickCount = clickCount, PressGraphic = hit };
        var state = new PointerState
        {
            Event = e,
            Down = Find<IPointerDownHandler>(hit),
            Click = Find<IPointerClickHandler>(hit),
            DragTarget = Find<IDragHandler>(hit),
        };
        pointers[id] = state;
        var focusable = Find<IFocusable>(hit) as IFocusable;
        Focus(focusable);
        (state.DragTarget as IInitializeDragHandler)?.OnInitializeDrag(e);
        (state.Down as IPointerDownHandler)?.OnPointerDown(e);
    }

    public void PointerMove(int id, Vector2 canvas)
    {
        if (!pointers.TryGetValue(id, out var state))
        {
            UpdateHover(canvas);
            return;
        }
        var e = state.Event;
        e.Delta = canvas - e.Position;
        e.Position = canvas;
        if (!e.Dragging && state.DragTarget != null && (!e.UseDragThreshold || Vector2.Distance(canvas, e.PressPosition) >= DragThreshold))
        {
            e.Dragging = true;
            if (state.DragTarget is IBeginDragHandler begin && Alive(state.DragTarget)) begin.OnBeginDrag(e);
        }
        if (e.Dragging && Alive(state.DragTarget)) ((IDragHandler)state.DragTarget!).OnDrag(e);
        UpdateHover(canvas);
    }

    public void PointerUp(int id, Vector2 canvas)
    {
        if (!pointers.Remove(id, out var state)) return;
        var e = state.Event;
        e.Delta = canvas - e.Position;
        e.Position = canvas;
        if (Alive(state.Down)) (state.Down as IPointerUpHandler)?.OnPointerUp(e);
        if (e.Dragging)
        {
            if (state.DragTarget is IEndDragHandler end && Alive(state.DragTarget)) end.OnEndDrag(e);
            return;
        }
        var releasedOver = Find<IPointerClickHandler>(stage.HitTest(canvas));
        if (state.Click != null && releasedOver == state.Click && Alive(state.Click))
            ((IPointerClickHandler)state.Click).OnPointerClick(e);
    }

    /// <summary>Drops a press without a click (touch cancelled, window lost focus).</summary>
    public void PointerCancel(int id)
    {
        if (!pointers.Remove(id, out var state)) return;
        if (state.Down is IPointerUpHandler up && Alive(state.Down)) up.OnPointerUp(state.Event);
        if (state.Event.Dragging && state.DragTarget is IEndDragHandler end && Alive(state.DragTarget)) end.OnEndDrag(state.Event);
    }

    public void Scroll(Vector2 canvas, Vector2 delta)
    {
        var target = Find<IScrollHandler>(stage.HitTest(canvas));
        if (target is IScrollHandler s)
            s.OnScroll(new PointerEvent { Position = canvas, PressPosition = canvas, ScrollDelta = delta });
    }

    /// <summary>Called with the keys pressed while no field has the focus (app-wide shortcuts).</summary>
    public List<Action<KeyCode>> UnfocusedKeys { get; } = new();

    public void Key(KeyCode key)
    {
        if (Focused is Component c && !Alive(c)) Focused = null;
        if (Focused != null)
        {
            Focused.OnKey(key);
            return;
        }
        foreach (var handler in UnfocusedKeys.ToArray()) handler(key);
    }

    public void TextInput(string text)
    {
        if (Focused is Component c && !Alive(c)) { Focused = null; return; }
        Focused?.OnTextInput(text);
    }

    public bool IsPressed(int id) => pointers.ContainsKey(id);

    private void UpdateHover(Vector2 canvas)
    {
        var now = Find<IPointerEnterHandler>(stage.HitTest(canvas));
        if (now == hovered) return;
        var e = new PointerEvent { Position = canvas, PressPosition = canvas };
        if (hovered is IPointerExitHandler exit && Alive(hovered)) exit.OnPointerExit(e);
        hovered = now;
        (now as IPointerEnterHandler)?.OnPointerEnter(e);
    }

    private static bool Alive(Component? c) => c != null && c.IsActiveAndEnabled;

    /// <summary>The first enabled component implementing T on the hit view or its ancestors.</summary>
    private static Component? Find<T>(Graphic? hit) where T : class
    {
        for (var v = hit?.View; v != null; v = v.Parent)
            foreach (var c in v.Components)
                if (c is T && c.IsActiveAndEnabled) return c;
        return null;
    }
}
