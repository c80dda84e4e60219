using System.Numerics;

namespace Kyto.Platform.Ui;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rect and a handle rect placed by
/// their anchors inside their parents. Pressing the track jumps the value there; dragging
/// moves it; pressing the handle itself keeps the grab point under the pointer.
/// </summary>
public sealed class Slider : Selectable, IBeginDragHandler, IDragHandler, IInitializeDragHandler, IScrollHandler
{
    /// <summary>Wheel notches from one end of the range to the other (whole-number sliders step by one).</summary>
    public const int WheelStepsPerRange = 20;

    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;
    private SliderDirection direction;
    private View? fillRect;
    private View? handleRect;
    private Vector2 grabOffset;

    public ValueEvent<float> OnValueChanged { get; private set; } = new();

    public float MinValue
    {
        get => minValue;
        set { minValue = value; Set(this.value, notify: true); UpdateVisuals(); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Set(this.value, notify: true); UpdateVisuals(); }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Set(this.value, notify: true); UpdateVisuals(); }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(maxValue - minValue) < 1e-9f ? 0f : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * value;
    }

    public SliderDirection Direction
    {
        get => direction;
        set { direction = value; UpdateVisuals(); }
    }

    /// <summary>Stretched from the start of its parent to the value.</summary>
    public View? FillRect
    {
        get => fillRect;
        set { fillRect = value; UpdateVisuals(); }
    }

    /// <summary>Anchored at the value along its parent, which is also the track a press or drag reads.</summary>
    public View? HandleRect
    {
        get => handleRect;
        set { handleRect = value; UpdateVisuals(); }
    }

    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Sets the value and moves the handle without running the value-changed listeners.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float input, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        float v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (fillRect != null)
        {
            var fillImage = fillRect.GetComponent<Image>();
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (fillImage != null && fillImage.Type == ImageType.Filled)
                fillImage.FillAmount = n;
            else if (Reversed)
                min = With(min, axis, 1 - n);
            else
                max = With(max, axis, n);
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect != null)
        {
            float at = Reversed ? 1 - n : n;
            handleRect.AnchorMin = With(Vector2.Zero, axis, at);
            handleRect.AnchorMax = With(Vector2.One, axis, at);
        }
    }

    private static Vector2 With(Vector2 v, int axis, float x) => axis == 0 ? new Vector2(x, v.Y) : new Vector2(v.X, x);
    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    // The rect a press is measured against: the handle's parent, else the fill's.
    private View? Track => handleRect?.Parent ?? fillRect?.Parent;

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        grabOffset = Vector2.Zero;
        if (handleRect != null && handleRect.CanvasToLocal(e.Position) is { } onHandle && handleRect.LocalRect.Contains(onHandle))
        {
            // Grabbing the handle keeps the value until the pointer moves.
            grabOffset = onHandle - handleRect.LocalRect.Center;
            return;
        }
        MoveTo(e.Position);
    }

    public void OnBeginDrag(PointerEvent e) { }

    // A slider follows the pointer from the first move, not after the drag threshold.
    public void OnInitializeDrag(PointerEvent e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEvent e)
    {
        if (!IsInteractable()) return;
        MoveTo(e.Position);
    }

    /// <summary>The wheel over a slider moves its value: up or right raises it, a notch at a time.</summary>
    public void OnScroll(PointerEvent e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var d = e.ScrollDelta;
        float steps = MathF.Abs(d.Y) >= MathF.Abs(d.X) ? d.Y : d.X;
        if (steps == 0) return;
        float step = wholeNumbers ? 1f : (maxValue - minValue) / WheelStepsPerRange;
        Value = value + steps * step;
    }

    private void MoveTo(Vector2 canvasPoint)
    {
        var track = Track;
        if (track == null || track.CanvasToLocal(canvasPoint) is not { } local) return;
        var rect = track.LocalRect;
        int axis = Axis;
        float size = Get(new Vector2(rect.Width, rect.Height), axis);
        if (size <= 0) return;
        float along = (Get(local - grabOffset, axis) - Get(new Vector2(rect.X, rect.Y), axis)) / size;
        along = Math.Clamp(along, 0f, 1f);
        NormalizedValue = Reversed ? 1 - along : along;
    }

    protected override void Awake()
    {
        base.Awake();
        OnValueChanged.Owner = View;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected internal override Component CloneFor(View target)
    {
        var copy = (Slider)base.CloneFor(target);
        copy.OnValueChanged = OnValueChanged.CopyForClone(target);
        return copy;
    }

    protected internal override void RemapReferences(IReadOnlyDictionary<object, object> copies)
    {
        base.RemapReferences(copies);
        fillRect = Remap(fillRect, copies);
        handleRect = Remap(handleRect, copies);
    }
}
