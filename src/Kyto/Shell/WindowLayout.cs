using System.Numerics;
using System.Runtime.CompilerServices;
using Kyto.Editor;
using Kyto.Platform.Loop;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;

namespace Kyto.Shell;

/// <summary>
/// Fits the app to the window, on the portrait's root: places the canvas and the editor's panels
/// as <see cref="LayoutPlan"/> says each frame and whenever the window changes, slides the
/// portrait aside when the editor opens in a wide window, and in a tall one moves the portrait up
/// (or shrinks it) so the item being edited stays above the adjustment panel.
/// </summary>
public sealed class WindowLayout : Behaviour
{
    /// <summary>What shows around the portrait and behind the panel column.</summary>
    public static readonly Color Backdrop = Color.FromBytes(43, 38, 48);
    /// <summary>Fraction of the way left that the slide and the portrait's move cover per second, as a rate.</summary>
    private const float EaseRate = 14f;
    /// <summary>Reference pixels kept between the edited item and the panel or the canvas top.</summary>
    private const float FocusMargin = 40f;
    /// <summary>The share of an edited layer's height above the panel that counts as in sight.</summary>
    private const float MostlyVisible = 0.5f;

    private readonly ConditionalWeakTable<View, RectState> original = new();
    private float canvasX = float.NaN;
    private bool snap = true;
    private Vector2 shift;
    private float shrink = 1f;
    private Stage? stage;
    private readonly Action onResize;

    public WindowLayout() => onResize = () => { snap = true; Apply(0); };

    /// <summary>The plan in force after the last frame (tests read it).</summary>
    public LayoutPlan Plan { get; private set; }

    protected override void OnEnable()
    {
        stage = View.Stage ?? Stage.Current;
        stage.OnResize.Add(onResize);
        var portrait = View;
        stage.DrawsOutsideCanvas = root => root != portrait;
        stage.BackdropColor = Backdrop;
        snap = true;
    }

    protected override void OnDisable()
    {
        if (stage == null) return;
        stage.OnResize.Remove(onResize);
        stage.DrawsOutsideCanvas = null;
        stage.BackdropColor = null;
        stage.SetWindowSize(stage.Viewport.WindowWidth, stage.Viewport.WindowHeight, stage.ContentScale);
        stage = null;
    }

    protected override void Update() => Apply(FrameLoop.CurrentOrNull?.Time.DeltaTime ?? 0f);

    private void Apply(float dt)
    {
        var st = stage;
        if (st == null) return;
        var vp = st.Viewport;
        var editor = FindEditor(st);
        var plan = LayoutPlan.For(vp.WindowWidth, vp.WindowHeight, st.ContentScale, editor != null);
        float t = snap ? 1f : dt > 0 ? 1f - MathF.Exp(-EaseRate * dt) : 0f;
        canvasX = float.IsNaN(canvasX) || snap ? plan.CanvasX : canvasX + (plan.CanvasX - canvasX) * t;
        if (MathF.Abs(canvasX - plan.CanvasX) < 0.5f) canvasX = plan.CanvasX;
        st.PlaceCanvas(plan.CanvasScale, canvasX, plan.CanvasY);
        Plan = plan;
        if (editor != null) PlacePanels(editor, plan);
        FocusEditedItem(editor, plan, t, snap);
        snap = false;
    }

    private static DressManager? FindEditor(Stage st)
    {
        foreach (var root in st.Roots)
            if (root.GetComponent<DressManager>() is { IsActiveAndEnabled: true } dm) return dm;
        return null;
    }

    // ---- panels ----

    private void PlacePanels(DressManager editor, LayoutPlan plan)
    {
        var panel = editor.EditorPanel;
        var adjust = editor.Adjustment;
        if (!plan.PanelsBeside)
        {
            Restore(panel);
            if (adjust != null) Restore(adjust);
            return;
        }
        var bottom = plan.ToCanvas(plan.PanelBottomCentre, canvasX);
        float scale = plan.PanelScale / plan.CanvasScale;
        Place(panel, bottom, scale);
        if (adjust != null) Place(adjust, bottom, scale);
    }

    // A panel keeps its phone size and shape, scaled from the middle of its bottom edge.
    private void Place(View v, Vector2 bottomCentre, float scale)
    {
        if (!original.TryGetValue(v, out var rest)) { rest = RectState.Of(v); original.Add(v, rest); }
        var size = rest.Size(v);
        v.AnchorMin = v.AnchorMax = new Vector2(0.5f, 0.5f);
        v.Pivot = new Vector2(0.5f, 0f);
        v.SizeDelta = new Vector2(LayoutPlan.PanelWidth, size.Y);
        v.AnchoredPosition = bottomCentre;
        v.LocalScale = new Vector3(scale, scale, 1);
    }

    private void Restore(View v)
    {
        if (!original.TryGetValue(v, out var r)) return;
        r.ApplyTo(v);
        original.Remove(v);
    }

    // ---- the edited item in a tall window ----

    private void FocusEditedItem(DressManager? editor, LayoutPlan plan, float t, bool now)
    {
        var portrait = View;
        var (wantShrink, wantShift) = plan.Wide || editor == null ? (1f, Vector2.Zero) : FocusFor(editor);
        if (wantShrink == 1f && wantShift == Vector2.Zero && shrink == 1f && shift == Vector2.Zero)
        {
            Restore(portrait);
            return;
        }
        if (!original.TryGetValue(portrait, out var rest)) { rest = RectState.Of(portrait); original.Add(portrait, rest); }
        shrink += (wantShrink - shrink) * (now ? 1f : t);
        shift += (wantShift - shift) * (now ? 1f : t);
        if (MathF.Abs(shrink - wantShrink) < 1e-3f && Vector2.Distance(shift, wantShift) < 0.5f) { shrink = wantShrink; shift = wantShift; }
        if (shrink == 1f && shift == Vector2.Zero) { Restore(portrait); return; }
        portrait.AnchoredPosition = rest.AnchoredPosition + shift;
        portrait.LocalScale = new Vector3(rest.LocalScale.X * shrink, rest.LocalScale.Y * shrink, rest.LocalScale.Z);
    }

    /// <summary>How much to shrink the portrait and move it up so the edited layer shows above the adjustment panel.</summary>
    private (float, Vector2) FocusFor(DressManager editor)
    {
        if (editor.EditedLayer is not { } layer || layer.View.IsDestroyed || !layer.View.ActiveInHierarchy) return (1f, Vector2.Zero);
        if (editor.PickerGroup is not { } picker || picker.Alpha < 0.01f || editor.EditorGroup.Alpha > 0.5f) return (1f, Vector2.Zero);
        if (editor.Adjustment is not { } adjust) return (1f, Vector2.Zero);
        float panelTop = Top(adjust);
        if (editor.OptionBar is { } bar && bar.ActiveInHierarchy && (bar.GetComponent<PanelGroup>()?.Alpha ?? 1f) > 0.01f)
            foreach (var part in bar.SelfAndDescendants())
                if (part.ActiveInHierarchy) panelTop = MathF.Max(panelTop, Top(part));
        // The layer's extent as it would be with the portrait at rest.
        var (low, high) = Extent(layer.View);
        float s0 = shrink;
        low = (low - shift.Y) / s0;
        high = (high - shift.Y) / s0;
        // Whole-canvas layers (backgrounds) show above the panel anyway.
        if (high - low > LayoutPlan.CanvasHeight * 0.9f) return (1f, Vector2.Zero);
        // Only what is on the canvas can be shown; a layer running off its bottom needs no margin there.
        float edge = -LayoutPlan.CanvasHeight / 2;
        float below = low <= edge ? 0f : FocusMargin;
        low = MathF.Max(low, edge);
        high = MathF.Min(high, -edge);
        float band = -edge - FocusMargin - (panelTop + below);
        float height = high - low;
        if (height <= 1f || band <= 1f) return (1f, Vector2.Zero);
        // Mostly in sight already (long hair, the eyes): the portrait stays where the user knows it.
        if ((high - MathF.Max(low, panelTop)) / height >= MostlyVisible) return (1f, Vector2.Zero);
        float s = MathF.Min(1f, band / height);
        float up = MathF.Max(0f, panelTop + below - s * low);
        return (s, new Vector2(0, up));
    }

    private static float Top(View v)
    {
        var (_, high) = Extent(v);
        return high;
    }

    /// <summary>Lowest and highest canvas y of a view's rect.</summary>
    private static (float, float) Extent(View v)
    {
        var r = v.LocalRect;
        var m = v.WorldMatrix;
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var c in new[] { new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y), new Vector2(r.X, r.YMax), new Vector2(r.XMax, r.YMax) })
        {
            float y = Vector2.Transform(c, m).Y;
            lo = MathF.Min(lo, y);
            hi = MathF.Max(hi, y);
        }
        return (lo, hi);
    }

    /// <summary>A view's rect as the view definition gave it, to put back.</summary>
    private sealed record RectState(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 AnchoredPosition, Vector2 SizeDelta, Vector3 LocalScale)
    {
        public static RectState Of(View v) => new(v.AnchorMin, v.AnchorMax, v.Pivot, v.AnchoredPosition, v.SizeDelta, v.LocalScale);

        public Vector2 Size(View v) => (AnchorMax - AnchorMin) * v.ParentSize + SizeDelta;

        public void ApplyTo(View v)
        {
            v.AnchorMin = AnchorMin;
            v.AnchorMax = AnchorMax;
            v.Pivot = Pivot;
            v.AnchoredPosition = AnchoredPosition;
            v.SizeDelta = SizeDelta;
            v.LocalScale = LocalScale;
        }
    }
}
