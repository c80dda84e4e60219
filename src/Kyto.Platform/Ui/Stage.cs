using System.Numerics;

namespace Kyto.Platform.Ui;

/// <summary>Routes touches to the graphics of the views below it (one per canvas or nested canvas).</summary>
public sealed class InputReceiver : Component { }

/// <summary>
/// The views on screen: root views (one per loaded view set, later ones on top) on a reference
/// canvas scaled into the window. Runs component updates and answers hit tests.
/// </summary>
public sealed class Stage
{
    public static readonly Vector2 DefaultReferenceSize = new(1080, 1920);

    private readonly List<View> roots = new();

    public static Stage Current { get; set; } = new();

    public Vector2 ReferenceSize { get; set; } = DefaultReferenceSize;
    public IReadOnlyList<View> Roots => roots;
    /// <summary>Where the canvas sits in the window: letterboxed by default, placed by the app through <see cref="PlaceCanvas"/>.</summary>
    public Viewport Viewport { get; private set; } = Viewport.Fit(540, 960, DefaultReferenceSize);
    public EventSystem Events { get; }
    /// <summary>Device pixels per logical pixel of the display the window is on (2 on a typical HiDPI screen).</summary>
    public float ContentScale { get; private set; } = 1f;
    /// <summary>Run after the window's size or content scale changed (the viewport is then letterboxed again until placed).</summary>
    public List<Action> OnResize { get; } = new();
    /// <summary>
    /// Roots allowed to draw and take touches outside the canvas (panels placed beside it); every
    /// other root is clipped to the canvas. When not set, all are.
    /// </summary>
    public Func<View, bool>? DrawsOutsideCanvas { get; set; }
    /// <summary>Fills the window outside the canvas when set; otherwise the camera's background shows there.</summary>
    public Rendering.Color? BackdropColor { get; set; }

    public Stage() => Events = new EventSystem(this);

    public void SetWindowSize(int width, int height, float contentScale = 1f)
    {
        contentScale = contentScale > 0 && float.IsFinite(contentScale) ? contentScale : 1f;
        bool changed = width != Viewport.WindowWidth || height != Viewport.WindowHeight || contentScale != ContentScale;
        ContentScale = contentScale;
        Viewport = Viewport.Fit(width, height, ReferenceSize);
        if (!changed) return;
        foreach (var a in OnResize.ToArray()) a();
    }

    /// <summary>Puts the canvas where the app's layout wants it; the window size stays the stage's own.</summary>
    public void PlaceCanvas(float scale, float offsetX, float offsetY)
    {
        if (!(scale > 0) || !float.IsFinite(scale)) return;
        Viewport = new Viewport(Viewport.WindowWidth, Viewport.WindowHeight, scale, offsetX, offsetY, ReferenceSize);
    }

    /// <summary>
    /// Puts a viewport in place for one drawing (a still at several times the window's size) and
    /// returns the one it replaced; no resize listener runs, so the app's layout stays as it is.
    /// </summary>
    internal Viewport SwapViewport(Viewport v)
    {
        var previous = Viewport;
        Viewport = v;
        return previous;
    }

    /// <summary>Whether a root is clipped to the canvas (drawing and touches).</summary>
    public bool IsClippedToCanvas(View root) => DrawsOutsideCanvas?.Invoke(root) != true;

    public void AddRoot(View root)
    {
        if (root.Parent != null) throw new InvalidOperationException("Only a view without a parent can be a root.");
        if (roots.Contains(root)) return;
        roots.Add(root);
        root.attachedStage = this;
    }

    internal void RemoveRoot(View root)
    {
        if (roots.Remove(root)) root.attachedStage = null;
    }

    public View? FindRoot(string name) => roots.FirstOrDefault(r => r.Name == name);

    /// <summary>First view with this tag on any root, front to back by load order.</summary>
    public View? FindWithTag(string tag)
    {
        foreach (var r in roots)
        {
            var hit = r.FindWithTag(tag);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Runs Start (first time) and Update on every active behaviour, in tree order.</summary>
    public void Update()
    {
        var behaviours = new List<Behaviour>();
        foreach (var r in roots.ToArray())
            Collect(r, behaviours);
        foreach (var b in behaviours)
        {
            if (!b.IsActiveAndEnabled) continue;
            if (!b.started)
            {
                b.started = true;
                b.Start();
                if (!b.IsActiveAndEnabled) continue;
            }
            b.Update();
        }
    }

    private static void Collect(View v, List<Behaviour> into)
    {
        if (!v.ActiveSelf) return;
        foreach (var c in v.Components)
            if (c is Behaviour b && b.Enabled) into.Add(b);
        foreach (var child in v.Children)
            Collect(child, into);
    }

    // ---- hit testing ----

    /// <summary>The front-most graphic that catches a touch at a canvas point, or null.</summary>
    public Graphic? HitTest(Vector2 canvasPoint)
    {
        var half = ReferenceSize / 2;
        bool onCanvas = MathF.Abs(canvasPoint.X) <= half.X && MathF.Abs(canvasPoint.Y) <= half.Y;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            // What is clipped away is not there to touch.
            if (!onCanvas && IsClippedToCanvas(roots[i])) continue;
            var hit = HitTest(roots[i], canvasPoint, receiverOn: false, blocked: false);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Whether a window point (origin bottom-left, window pixels) is over any element that catches touches.</summary>
    public bool IsPointerOverUi(Vector2 screenPoint) => HitTest(Viewport.ScreenToCanvas(screenPoint)) != null;

    private static Graphic? HitTest(View v, Vector2 canvasPoint, bool receiverOn, bool blocked)
    {
        if (!v.ActiveSelf) return null;
        var receiver = v.GetComponent<InputReceiver>();
        if (receiver != null) receiverOn = receiver.Enabled;
        var group = v.GetComponent<PanelGroup>();
        if (group != null && group.Enabled)
        {
            if (group.IgnoreParentGroups) blocked = false;
            if (!group.Interactable || !group.BlocksInput || group.Alpha < 0.001f) blocked = true;
        }
        // Children of a clipping view are only touchable inside its rect.
        bool clipped = (v.GetComponent<RectMask>() is { Enabled: true } || v.GetComponent<SoftMask>() is { Enabled: true })
            && (v.CanvasToLocal(canvasPoint) is not { } p || !v.LocalRect.Contains(p));
        if (!clipped)
        {
            // A nested receiver or a group that ignores its parents can take touches even under a blocked one.
            for (int i = v.ChildCount - 1; i >= 0; i--)
            {
                var hit = HitTest(v.GetChild(i), canvasPoint, receiverOn, blocked);
                if (hit != null) return hit;
            }
        }
        if (blocked || !receiverOn) return null;
        foreach (var c in v.Components)
        {
            if (c is Graphic g && g.Enabled && g.RaycastTarget)
            {
                var local = v.CanvasToLocal(canvasPoint);
                if (local != null && g.HitTest(local.Value)) return g;
            }
        }
        return null;
    }
}

/// <summary>Where the reference canvas sits in the window: uniform scale, letterboxed and centred.</summary>
public readonly record struct Viewport(int WindowWidth, int WindowHeight, float Scale, float OffsetX, float OffsetY, Vector2 ReferenceSize)
{
    public static Viewport Fit(int width, int height, Vector2 reference)
    {
        float scale = MathF.Min(width / reference.X, height / reference.Y);
        return new Viewport(width, height, scale, (width - reference.X * scale) / 2, (height - reference.Y * scale) / 2, reference);
    }

    /// <summary>Window pixels with the origin at the bottom-left to canvas units (centre origin, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) =>
        new((screen.X - OffsetX) / Scale - ReferenceSize.X / 2, (screen.Y - OffsetY) / Scale - ReferenceSize.Y / 2);

    public Vector2 CanvasToScreen(Vector2 canvas) =>
        new((canvas.X + ReferenceSize.X / 2) * Scale + OffsetX, (canvas.Y + ReferenceSize.Y / 2) * Scale + OffsetY);

    /// <summary>Width and height of the canvas in window pixels.</summary>
    public Vector2 CanvasPixelSize => ReferenceSize * Scale;

    /// <summary>Whether a window point (origin bottom-left) lies on the canvas.</summary>
    public bool IsOnCanvas(Vector2 screen)
    {
        var size = CanvasPixelSize;
        return screen.X >= OffsetX && screen.X <= OffsetX + size.X && screen.Y >= OffsetY && screen.Y <= OffsetY + size.Y;
    }
}
