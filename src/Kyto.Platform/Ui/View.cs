using System.Numerics;

namespace Kyto.Platform.Ui;

/// <summary>
/// A node of the view tree: a rect laid out against its parent's rect (reference pixels, y up),
/// a 3D local rotation and scale, ordered children (sibling order is draw order) and components.
/// </summary>
public sealed class View
{
    private readonly List<View> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private Vector3 eulerAngles;

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public View? Parent { get; private set; }
    /// <summary>The stage this view's tree is shown on, when it is.</summary>
    public Stage? Stage => Root.attachedStage;
    internal Stage? attachedStage;
    public bool IsDestroyed { get; private set; }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the point the anchors name in the parent's rect.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>What the rect adds to the span between its anchors.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>Depth offset; has no effect on an orthographic draw but is kept for callers that set it.</summary>
    public float LocalZ { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public View(string name = "") => Name = name;

    // ---- tree ----

    public IReadOnlyList<View> Children => children;
    public int ChildCount => children.Count;
    public View GetChild(int index) => children[index];

    public View Root
    {
        get
        {
            var v = this;
            while (v.Parent != null) v = v.Parent;
            return v;
        }
    }

    /// <summary>Makes this view the last child of <paramref name="parent"/> (or a detached root when null), keeping its local layout.</summary>
    public void SetParent(View? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A view cannot become its own descendant.");
        bool wasActive = ActiveInHierarchy;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        NotifyActiveChange(wasActive);
    }

    public void AddChild(View child) => child.SetParent(this);

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? 0;

    /// <summary>Moves the view to <paramref name="index"/> among its siblings; indexes past the end place it last.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>First direct child with this name, or a path of names separated by '/'.</summary>
    public View? Find(string path)
    {
        View? current = this;
        foreach (var part in path.Split('/'))
        {
            current = current!.children.FirstOrDefault(c => c.Name == part);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>The view at a path of child names below this one; a missing part fails with the path it could not find,
    /// so a renamed or moved view in a definition shows up at once instead of as a silently dead control.</summary>
    public View Require(string path)
    {
        View current = this;
        foreach (var part in path.Split('/'))
        {
            current = current.children.FirstOrDefault(c => c.Name == part)
                ?? throw new InvalidOperationException($"View '{PathFromRoot()}' has no '{path}': '{part}' is missing under '{current.PathFromRoot()}'.");
        }
        return current;
    }

    /// <summary>The component of the view at <paramref name="path"/> (see <see cref="Require(string)"/>).</summary>
    public T Require<T>(string path) where T : class
    {
        var view = Require(path);
        return view.GetComponent<T>()
            ?? throw new InvalidOperationException($"View '{view.PathFromRoot()}' has no {typeof(T).Name}.");
    }

    /// <summary>Names from the root down to this view, for messages.</summary>
    public string PathFromRoot() => Parent == null ? Name : Parent.PathFromRoot() + "/" + Name;

    /// <summary>Depth-first search of this view and its descendants for a tag.</summary>
    public View? FindWithTag(string tag)
    {
        if (Tag == tag) return this;
        foreach (var c in children)
        {
            var hit = c.FindWithTag(tag);
            if (hit != null) return hit;
        }
        return null;
    }

    public View? FindDescendant(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var hit = c.FindDescendant(name);
            if (hit != null) return hit;
        }
        return null;
    }

    public IEnumerable<View> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    // ---- active state ----

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var v = this; v != null; v = v.Parent)
                if (!v.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (value == activeSelf) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        NotifyActiveChange(wasActive);
    }

    private void NotifyActiveChange(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        foreach (var v in SelfAndDescendantsActiveInScope())
            foreach (var c in v.components.ToArray())
                if (now) c.HandleEnable(); else c.HandleDisable();
    }

    // Views under an inactive child keep their state when an ancestor toggles.
    private IEnumerable<View> SelfAndDescendantsActiveInScope()
    {
        yield return this;
        foreach (var c in children.ToArray())
        {
            if (!c.activeSelf) continue;
            foreach (var d in c.SelfAndDescendantsActiveInScope())
                yield return d;
        }
    }

    // ---- rect ----

    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    /// <summary>The parent's rect size, or the reference canvas for a root.</summary>
    public Vector2 ParentSize => Parent?.RectSize ?? (Stage?.ReferenceSize ?? Stage.DefaultReferenceSize);

    public Vector2 RectSize => (AnchorMax - AnchorMin) * ParentSize + SizeDelta;

    /// <summary>Sets the rect's size along its anchors' span (the size delta that gives this size).</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - (AnchorMax - AnchorMin) * ParentSize;

    /// <summary>The view's rect in its own space: the pivot is the origin.</summary>
    public RectF LocalRect
    {
        get
        {
            var size = RectSize;
            return new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The pivot's position in the parent's space (parent pivot at the origin).</summary>
    public Vector2 LocalPosition
    {
        get
        {
            var parentSize = ParentSize;
            var parentPivot = Parent?.Pivot ?? new Vector2(0.5f, 0.5f);
            var parentMin = -parentPivot * parentSize;
            var anchorMinPos = parentMin + AnchorMin * parentSize;
            var anchorSpan = (AnchorMax - AnchorMin) * parentSize;
            return anchorMinPos + anchorSpan * Pivot + AnchoredPosition;
        }
        set => AnchoredPosition += value - LocalPosition;
    }

    // ---- rotation and transforms ----

    /// <summary>Local Euler angles in degrees, applied z first, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => eulerAngles;
        set => eulerAngles = value;
    }

    public Quaternion LocalRotation
    {
        get => EulerToQuaternion(eulerAngles);
        set => eulerAngles = QuaternionToEuler(value);
    }

    /// <summary>Local transform to the parent's space (row vectors: v * M).</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var p = LocalPosition;
            return Matrix4x4.CreateScale(LocalScale)
                 * RotationMatrix(eulerAngles)
                 * Matrix4x4.CreateTranslation(p.X, p.Y, LocalZ);
        }
    }

    /// <summary>Transform from this view's space to the root's (canvas) space.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var v = Parent; v != null; v = v.Parent)
                m *= v.LocalMatrix;
            return m;
        }
    }

    /// <summary>The pivot's position on the canvas (root space, centre origin, y up).</summary>
    public Vector2 CanvasPosition
    {
        get
        {
            var m = WorldMatrix;
            return new Vector2(m.M41, m.M42);
        }
    }

    /// <summary>Maps a canvas point into this view's space, ignoring depth; null when the view is edge-on.</summary>
    public Vector2? CanvasToLocal(Vector2 canvasPoint)
    {
        var m = WorldMatrix;
        // Orthographic projection drops z, so the 2D part of the matrix is an affine map.
        float a = m.M11, b = m.M12, c = m.M21, d = m.M22;
        float det = a * d - b * c;
        if (MathF.Abs(det) < 1e-6f) return null;
        float x = canvasPoint.X - m.M41, y = canvasPoint.Y - m.M42;
        return new Vector2((x * d - y * c) / det, (-x * b + y * a) / det);
    }

    public static Matrix4x4 RotationMatrix(Vector3 euler)
    {
        const float deg = MathF.PI / 180f;
        return Matrix4x4.CreateRotationZ(euler.Z * deg)
             * Matrix4x4.CreateRotationX(euler.X * deg)
             * Matrix4x4.CreateRotationY(euler.Y * deg);
    }

    public static Quaternion EulerToQuaternion(Vector3 euler) =>
        Quaternion.CreateFromRotationMatrix(RotationMatrix(euler));

    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));
        // m = Rz * Rx * Ry (row vectors); M32 = -sin(x)
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        const float rad = 180f / MathF.PI;
        return new Vector3(Wrap(x * rad), Wrap(y * rad), Wrap(z * rad));
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        if (a > 359.9995f) a = 0;
        return a;
    }

    // ---- components ----

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.View != null) throw new InvalidOperationException("Component already belongs to a view.");
        component.View = this;
        components.Add(component);
        component.HandleAdded();
        if (ActiveInHierarchy) component.HandleEnable();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T GetRequired<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"View '{Name}' has no {typeof(T).Name}.");

    public IEnumerable<T> GetComponents<T>() where T : class => components.OfType<T>();

    public T? GetComponentInChildren<T>() where T : class
    {
        foreach (var v in SelfAndDescendants())
        {
            var c = v.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var v = this; v != null; v = v.Parent)
        {
            var c = v.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    // ---- copy and destroy ----

    /// <summary>Deep copy of <paramref name="original"/> with its children and components, made the last child of <paramref name="parent"/>.</summary>
    public static View Instantiate(View original, View? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        foreach (var v in copy.SelfAndDescendants())
            foreach (var c in v.components)
                c.RemapReferences(map);
        // Attach before enabling so components see their place in the tree.
        bool active = copy.activeSelf;
        copy.activeSelf = false;
        if (parent != null) { copy.Parent = parent; parent.children.Add(copy); }
        foreach (var v in copy.SelfAndDescendants())
            foreach (var c in v.components)
                c.HandleAdded();
        copy.SetActive(active);
        return copy;
    }

    private static View CopyTree(View original, Dictionary<object, object> map)
    {
        var copy = new View(original.Name)
        {
            Tag = original.Tag,
            AnchorMin = original.AnchorMin,
            AnchorMax = original.AnchorMax,
            Pivot = original.Pivot,
            AnchoredPosition = original.AnchoredPosition,
            SizeDelta = original.SizeDelta,
            LocalZ = original.LocalZ,
            LocalScale = original.LocalScale,
            eulerAngles = original.eulerAngles,
            activeSelf = original.activeSelf,
        };
        map[original] = copy;
        foreach (var c in original.components)
        {
            var cc = c.CloneFor(copy);
            map[c] = cc;
            copy.components.Add(cc);
        }
        foreach (var child in original.children)
        {
            var cc = CopyTree(child, map);
            cc.Parent = copy;
            copy.children.Add(cc);
        }
        return copy;
    }

    /// <summary>Removes the view and its subtree; components get their destroy call.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        foreach (var v in SelfAndDescendants().ToList())
        {
            foreach (var c in v.components.ToArray())
            {
                if (wasActive && v.ActiveInHierarchy) c.HandleDisable();
                c.HandleDestroy();
            }
            v.IsDestroyed = true;
        }
        Parent?.children.Remove(this);
        Parent = null;
        attachedStage?.RemoveRoot(this);
    }

    public override string ToString() => string.IsNullOrEmpty(Name) ? "(view)" : Name;
}

/// <summary>An axis-aligned rect, y up: (X, Y) is the bottom-left corner.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
