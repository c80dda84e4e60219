using System.Runtime.CompilerServices;
using Kyto.Platform.Loop;
using Kyto.Platform.Rendering;

namespace Kyto.Platform.Ui;

public enum SelectableTransition { None, ColorTint }

/// <summary>
/// Base of the interactive widgets: tracks hover, press and selection, works out the widget's
/// state and tints its target graphic with the state's colour, crossfading over the colour
/// set's fade duration. A widget is disabled when it is not interactable itself or when an
/// enclosing panel group is not.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    // One selected widget per stage (or per detached tree).
    private static readonly ConditionalWeakTable<object, StrongBox<Selectable?>> selection = new();

    private bool interactable = true;
    private Graphic? targetGraphic;
    private bool pointerInside;
    private bool pointerDown;
    private bool fading;
    private Color fadeFrom, fadeTo;
    private float emphasisFrom, emphasisTo;
    private float fadeElapsed, fadeDuration;
    private Color? appliedTint;
    private bool shownSinceEnable;
    private float appliedEmphasis;

    /// <summary>How far hover and press move the target's colour away from its own lightness (see <see cref="Graphic.Emphasis"/>).</summary>
    public const float HoverEmphasis = 0.14f, PressEmphasis = 0.26f;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value && IsSelected) Deselect();
        }
    }

    /// <summary>The graphic the state colours tint; defaults to the first graphic on the widget's own view.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (targetGraphic == value) return;
            if (targetGraphic != null) { targetGraphic.Tint = Color.White; targetGraphic.Emphasis = 0; }
            targetGraphic = value;
            appliedTint = null;
            if (IsActiveAndEnabled) ApplyState(instant: true);
        }
    }

    public bool IsPointerInside => pointerInside;
    public bool IsPointerDown => pointerDown;

    /// <summary>Interactable itself and not switched off by an enclosing panel group.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var v = View; v != null; v = v.Parent)
        {
            var group = v.GetComponent<PanelGroup>();
            if (group == null || !group.Enabled) continue;
            if (!group.Interactable) return false;
            if (group.IgnoreParentGroups) break;
        }
        return true;
    }

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown) return SelectionState.Pressed;
            if (IsSelected) return SelectionState.Selected;
            if (pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    // ---- selection ----

    private StrongBox<Selectable?> SelectionSlot => selection.GetValue((object?)Stage ?? View.Root, _ => new StrongBox<Selectable?>());

    public bool IsSelected => View != null && SelectionSlot.Value == this;

    /// <summary>Makes this the selected widget; the one selected before goes back to its normal look.</summary>
    public void Select()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var slot = SelectionSlot;
        if (slot.Value == this) return;
        var previous = slot.Value;
        slot.Value = this;
        if (previous != null && previous.IsActiveAndEnabled) previous.ApplyState(instant: false);
        ApplyState(instant: false);
    }

    public void Deselect()
    {
        if (View == null) return;
        var slot = SelectionSlot;
        if (slot.Value != this) return;
        slot.Value = null;
        if (IsActiveAndEnabled) ApplyState(instant: false);
    }

    // ---- pointer ----

    /// <summary>
    /// Whether a press leaves the widget selected. Off by default: with a mouse, a button that
    /// keeps its selected look after a click reads as stuck; code can still call Select.
    /// </summary>
    public bool SelectOnPress { get; set; }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable()) return;
        pointerDown = true;
        if (SelectOnPress) Select();
        ApplyState(instant: false);
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        pointerDown = false;
        ApplyState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEvent e)
    {
        pointerInside = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerExit(PointerEvent e)
    {
        pointerInside = false;
        ApplyState(instant: false);
    }

    // ---- lifecycle ----

    protected override void Awake() => targetGraphic ??= View.GetComponent<Graphic>();

    protected override void OnEnable()
    {
        ApplyState(instant: true);
        shownSinceEnable = false;
    }

    protected override void OnDisable()
    {
        pointerDown = false;
        pointerInside = false;
        Deselect();
        fading = false;
        appliedTint = null;
        if (targetGraphic != null) { targetGraphic.Tint = Color.White; targetGraphic.Emphasis = 0; }
    }

    protected internal override void Update()
    {
        // Colour sets, interactable flags and panel groups change without telling us: look each frame.
        // What code set between enabling and the first update (a theme, a flag) shows at once, as
        // the enabling did: an opening panel does not fade from its definition's colours. A press
        // meanwhile still fades.
        ApplyState(instant: !shownSinceEnable && !fading);
        shownSinceEnable = true;
        if (!fading || targetGraphic == null) return;
        fadeElapsed += FrameLoop.CurrentOrNull?.Time.DeltaTime ?? fadeDuration;
        float t = fadeDuration <= 0 ? 1f : Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f);
        targetGraphic.Tint = Color.Lerp(fadeFrom, fadeTo, t);
        targetGraphic.Emphasis = emphasisFrom + (emphasisTo - emphasisFrom) * t;
        if (t >= 1f) fading = false;
    }

    /// <summary>Starts the tint towards the current state's colour, unless it is already heading there.</summary>
    private void ApplyState(bool instant)
    {
        if (targetGraphic == null) return;
        if (Transition != SelectableTransition.ColorTint)
        {
            if (appliedTint != null) { targetGraphic.Tint = Color.White; targetGraphic.Emphasis = 0; appliedTint = null; fading = false; }
            return;
        }
        var state = CurrentState;
        var c = Colors.For(state);
        float m = Colors.ColorMultiplier;
        var target = new Color(c.R * m, c.G * m, c.B * m, c.A * m);
        // Colour sets often give hover the normal colour: the emphasis makes it show all the same.
        // Selected is the keyboard's highlight (an open dropdown's row), shown as hover is.
        float emphasis = state switch { SelectionState.Highlighted or SelectionState.Selected => HoverEmphasis, SelectionState.Pressed => PressEmphasis, _ => 0f };
        if (!instant && appliedTint == target && appliedEmphasis == emphasis) return;
        appliedTint = target;
        appliedEmphasis = emphasis;
        if (instant || Colors.FadeDuration <= 0 || FrameLoop.CurrentOrNull == null)
        {
            fading = false;
            targetGraphic.Tint = target;
            targetGraphic.Emphasis = emphasis;
            return;
        }
        fadeFrom = targetGraphic.Tint;
        fadeTo = target;
        emphasisFrom = targetGraphic.Emphasis;
        emphasisTo = emphasis;
        fadeElapsed = 0;
        fadeDuration = Colors.FadeDuration;
        fading = true;
    }

    protected internal override Component CloneFor(View target)
    {
        var copy = (Selectable)base.CloneFor(target);
        copy.pointerDown = false;
        copy.pointerInside = false;
        copy.fading = false;
        copy.appliedTint = null;
        return copy;
    }

    protected internal override void RemapReferences(IReadOnlyDictionary<object, object> copies) =>
        targetGraphic = Remap(targetGraphic, copies);
}
