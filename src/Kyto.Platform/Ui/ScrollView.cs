using System.Numerics;
using Kyto.Platform.Loop;

namespace Kyto.Platform.Ui;

public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls a content view that is larger than its viewport, by drag (with inertia and, when
/// elastic, edges that stretch and spring back) and by the mouse wheel. Give the viewport a
/// <see cref="RectMask"/> to clip the content, and a graphic that catches touches so a drag
/// between items still scrolls. A drag that starts on a button scrolls and does not click it.
/// </summary>
public sealed class ScrollView : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private View? content;
    private View? viewport;
    private bool dragging;
    private Vector2 dragStartCursor;
    private Vector2 contentStart;
    private Vector2 velocity;
    private Vector2 prevPosition;
    private Bounds prevContentBounds, prevViewBounds;
    private bool hasPrev;
    private Bounds viewBounds, contentBounds;

    public View? Content { get => content; set => content = value; }
    /// <summary>The visible window; the scroll view's own view when not set.</summary>
    public View? Viewport { get => viewport; set => viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds an elastic edge takes to spring back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of free movement.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per unit of wheel movement.</summary>
    public float ScrollSensitivity { get; set; } = 1f;
    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    /// <summary>Runs with the normalized position whenever the content moves or changes size.</summary>
    public ValueEvent<Vector2> OnValueChanged { get; private set; } = new();

    private View ViewRect => viewport ?? View;

    // ---- normalized position: 0 is the left/bottom end, 1 the right/top end ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float contentSize = contentBounds.Size(axis), viewSize = viewBounds.Size(axis);
        float viewMin = viewBounds.MinOn(axis), contentMin = contentBounds.MinOn(axis);
        if (contentSize <= viewSize || MathF.Abs(contentSize - viewSize) < 1e-3f)
            return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (content == null) return;
        UpdateBounds();
        float hidden = contentBounds.Size(axis) - viewBounds.Size(axis);
        float wantedMin = viewBounds.MinOn(axis) - value * hidden;
        var pos = content.AnchoredPosition;
        float now = axis == 0 ? pos.X : pos.Y;
        float next = now + wantedMin - contentBounds.MinOn(axis);
        if (MathF.Abs(next - now) <= 0.01f) return;
        content.AnchoredPosition = axis == 0 ? new Vector2(next, pos.Y) : new Vector2(pos.X, next);
        velocity = axis == 0 ? new Vector2(0, velocity.Y) : new Vector2(velocity.X, 0);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// Scrolls just enough that <paramref name="target"/> (a view inside the content) shows whole,
    /// with <paramref name="margin"/> canvas units to spare where the content has them, as a desktop
    /// list follows its keyboard selection; one taller than the view shows its top. A view already
    /// in sight leaves the content where it is.
    /// </summary>
    public void ScrollIntoView(View target, float margin = 0)
    {
        if (content == null || !Inside(target, content)) return;
        UpdateBounds();
        var item = BoundsInView(target);
        item = new Bounds(item.Min - new Vector2(margin), item.Max + new Vector2(margin));
        var delta = Vector2.Zero;
        if (Horizontal) delta.X = IntoView(item.Min.X, item.Max.X, viewBounds.Min.X, viewBounds.Max.X, startAtMin: true);
        if (Vertical) delta.Y = IntoView(item.Min.Y, item.Max.Y, viewBounds.Min.Y, viewBounds.Max.Y, startAtMin: false);
        if (delta == Vector2.Zero) return;
        StopMovement();
        var position = content.AnchoredPosition + delta;
        if (MovementType != ScrollMovement.Unrestricted)
            position += CalculateOffset(position - content.AnchoredPosition);
        SetContentPosition(position);
    }

    // How far to move an item spanning lo..hi so it lies within min..max; a longer one aligns its start
    // (the left end, or the top in a list that reads downwards).
    private static float IntoView(float lo, float hi, float min, float max, bool startAtMin)
    {
        if (hi - lo > max - min) return startAtMin ? min - lo : max - hi;
        if (lo < min) return min - lo;
        if (hi > max) return max - hi;
        return 0;
    }

    // ---- input ----

    public void OnPointerDown(PointerEvent e) => StopMovement();

    public void OnBeginDrag(PointerEvent e)
    {
        if (content == null || !IsActiveAndEnabled) return;
        if (ViewRect.CanvasToLocal(e.Position) is not { } cursor) return;
        UpdateBounds();
        velocity = Vector2.Zero;
        dragStartCursor = cursor;
        contentStart = content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!dragging || content == null || !IsActiveAndEnabled) return;
        if (ViewRect.CanvasToLocal(e.Position) is not { } cursor) return;
        UpdateBounds();
        var position = contentStart + (cursor - dragStartCursor);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            // Past an edge the content follows the pointer less and less.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.Size(0));
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.Size(1));
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEvent e) => dragging = false;

    public void OnScroll(PointerEvent e)
    {
        if (content == null || !IsActiveAndEnabled) return;
        UpdateBounds();
        var delta = e.ScrollDelta;
        // A single-axis view takes the wheel's larger movement; wheel down runs right in a horizontal one.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        else if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = -delta.Y;
            delta.Y = 0;
        }
        // Wheel up shows what lies above: the content moves down.
        var position = content.AnchoredPosition - delta * ScrollSensitivity;
        if (MovementType != ScrollMovement.Unrestricted)
            position += CalculateOffset(position - content.AnchoredPosition);
        SetContentPosition(position);
    }

    // ---- per frame ----

    protected internal override void Update()
    {
        if (content == null) return;
        float dt = FrameLoop.CurrentOrNull?.Time.DeltaTime ?? 0f;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0 && !dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float p = Get(position, axis), v = Get(velocity, axis), off = Get(offset, axis);
                if (MovementType == ScrollMovement.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                position = Set(position, axis, p);
                velocity = Set(velocity, axis, v);
            }
            if (MovementType == ScrollMovement.Clamped)
                position += CalculateOffset(position - content.AnchoredPosition);
            SetContentPosition(position);
            UpdateBounds();
        }
        if (dragging && Inertia && dt > 0)
        {
            var moved = (content.AnchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, moved, MathF.Min(1f, dt * 10));
        }
        if (!hasPrev || viewBounds != prevViewBounds || contentBounds != prevContentBounds || content.AnchoredPosition != prevPosition)
        {
            bool first = !hasPrev;
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            prevPosition = content.AnchoredPosition;
            hasPrev = true;
            if (!first) OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    protected override void Awake() => OnValueChanged.Owner = View;

    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
        hasPrev = false;
    }

    // ---- geometry ----

    private void SetContentPosition(Vector2 position)
    {
        var now = content!.AnchoredPosition;
        if (!Horizontal) position.X = now.X;
        if (!Vertical) position.Y = now.Y;
        if (position != now) content.AnchoredPosition = position;
    }

    private void UpdateBounds()
    {
        var view = ViewRect.LocalRect;
        viewBounds = new Bounds(new Vector2(view.X, view.Y), new Vector2(view.XMax, view.YMax));
        if (content == null) { contentBounds = viewBounds; return; }
        var b = ContentBoundsInView();
        // Content smaller than the view is treated as view-sized, placed by its pivot.
        var size = b.Max - b.Min;
        var center = (b.Min + b.Max) / 2;
        var viewSize = viewBounds.Max - viewBounds.Min;
        var pivot = content.Pivot;
        if (viewSize.X > size.X) { center.X -= (viewSize.X - size.X) * (pivot.X - 0.5f); size.X = viewSize.X; }
        if (viewSize.Y > size.Y) { center.Y -= (viewSize.Y - size.Y) * (pivot.Y - 0.5f); size.Y = viewSize.Y; }
        contentBounds = new Bounds(center - size / 2, center + size / 2);
    }

    private static bool Inside(View v, View ancestor)
    {
        for (var p = v.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private Bounds ContentBoundsInView() => BoundsInView(content!);

    /// <summary>A view's rect in the viewport's local space (its bounds when turned).</summary>
    private Bounds BoundsInView(View v)
    {
        var r = v.LocalRect;
        var world = v.WorldMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Span<Vector2> corners = stackalloc Vector2[] { new(r.X, r.Y), new(r.XMax, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax) };
        foreach (var corner in corners)
        {
            var canvas = Vector2.Transform(corner, world);
            var local = ViewRect.CanvasToLocal(canvas) ?? canvas;
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }
        return new Bounds(min, max);
    }

    /// <summary>How far the content must move to have no gap at an edge after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovement.Unrestricted) return offset;
        var min = contentBounds.Min + delta;
        var max = contentBounds.Max + delta;
        if (Horizontal)
        {
            float toMin = viewBounds.Min.X - min.X, toMax = viewBounds.Max.X - max.X;
            if (toMin < -0.001f) offset.X = toMin;
            else if (toMax > 0.001f) offset.X = toMax;
        }
        if (Vertical)
        {
            float toMin = viewBounds.Min.Y - min.Y, toMax = viewBounds.Max.Y - max.Y;
            if (toMax > 0.001f) offset.Y = toMax;
            else if (toMin < -0.001f) offset.Y = toMin;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Critically damped spring towards a target (frame-rate independent).</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static Vector2 Set(Vector2 v, int axis, float x) => axis == 0 ? new Vector2(x, v.Y) : new Vector2(v.X, x);

    protected internal override Component CloneFor(View target)
    {
        var copy = (ScrollView)base.CloneFor(target);
        copy.OnValueChanged = OnValueChanged.CopyForClone(target);
        copy.dragging = false;
        copy.velocity = Vector2.Zero;
        copy.hasPrev = false;
        return copy;
    }

    protected internal override void RemapReferences(IReadOnlyDictionary<object, object> copies)
    {
        content = Remap(content, copies);
        viewport = Remap(viewport, copies);
    }

    private readonly record struct Bounds(Vector2 Min, Vector2 Max)
    {
        public float MinOn(int axis) => axis == 0 ? Min.X : Min.Y;
        public float Size(int axis) => axis == 0 ? Max.X - Min.X : Max.Y - Min.Y;
    }
}
