using System.Runtime.CompilerServices;
using Kyto.Platform.Rendering;
using Kyto.Platform.Text;

namespace Kyto.Platform.Ui;

/// <summary>
/// A fingerprint of everything a frame's drawing reads: the visible views' layout, transforms and
/// components, their materials, and the camera. Two equal fingerprints draw the same picture, so
/// a host skips the frame; <see cref="Animated"/> marks what changes with time alone (particles,
/// time-driven shaders, a blinking caret), which must be drawn every frame.
/// </summary>
public struct DrawState
{
    private HashCode hash;

    /// <summary>True when something visible changes on its own from frame to frame.</summary>
    public bool Animated { get; set; }

    /// <summary>Which materials' shaders read the frame time; set by whoever owns the shader library.</summary>
    public static Func<Material, bool>? UsesTime { get; set; }

    public void Add<T>(T value) => hash.Add(value);

    public void AddReference(object? value) => hash.Add(value == null ? 0 : RuntimeHelpers.GetHashCode(value));

    public void AddMaterial(Material? m)
    {
        AddReference(m);
        if (m == null) return;
        hash.Add(m.ShaderName);
        hash.Add(m.Blend);
        hash.Add(m.Inert);
        hash.Add(m.ShaderScale);
        hash.Add(m.Blur);
        hash.Add(m.Rows?.ContentHash);
        // Order-free sums: the dictionaries' enumeration order is not part of the material.
        int sum = 0;
        foreach (var (k, v) in m.Floats) sum += HashCode.Combine(k, v);
        foreach (var (k, v) in m.Colors) sum += HashCode.Combine(k, v);
        foreach (var (k, v) in m.Vectors) sum += HashCode.Combine(k, v);
        foreach (var (k, v) in m.Textures) sum += HashCode.Combine(k, RuntimeHelpers.GetHashCode(v));
        hash.Add(sum);
        if (UsesTime?.Invoke(m) == true) Animated = true;
    }

    public readonly int ToHashCode() => hash.ToHashCode();

    /// <summary>The fingerprint of a stage drawn through a camera.</summary>
    public static DrawState Of(Stage stage, Camera camera)
    {
        var s = new DrawState();
        s.Add(stage.Viewport);
        s.Add(TextEnvironment.Version);
        s.Add(camera.BackgroundColor);
        foreach (var pass in camera.Passes) s.AddMaterial(pass);
        foreach (var root in stage.Roots) s.AddView(root);
        return s;
    }

    /// <summary>The fingerprint of what a view's children (and theirs) draw, in the view's own space.</summary>
    public static DrawState OfChildren(View view)
    {
        var s = new DrawState();
        s.Add(TextEnvironment.Version);
        foreach (var child in view.Children) s.AddView(child);
        return s;
    }

    private void AddView(View view)
    {
        AddReference(view);
        hash.Add(view.ActiveSelf);
        if (!view.ActiveSelf) return;
        hash.Add(view.AnchorMin);
        hash.Add(view.AnchorMax);
        hash.Add(view.Pivot);
        hash.Add(view.AnchoredPosition);
        hash.Add(view.SizeDelta);
        hash.Add(view.LocalScale);
        hash.Add(view.LocalEulerAngles);
        foreach (var c in view.Components)
        {
            AddReference(c);
            hash.Add(c.Enabled);
            switch (c)
            {
                case Graphic g:
                    hash.Add(g.DrawColor);
                    AddMaterial(g.Material);
                    g.AddDrawState(ref this);
                    break;
                case PanelGroup p:
                    hash.Add(p.Alpha);
                    hash.Add(p.IgnoreParentGroups);
                    break;
                case SoftMask m:
                    AddReference(m.MaskSprite);
                    break;
            }
        }
        hash.Add(view.ChildCount);
        foreach (var child in view.Children) AddView(child);
    }
}
