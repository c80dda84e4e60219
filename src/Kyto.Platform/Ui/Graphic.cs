using Kyto.Platform.Rendering;

namespace Kyto.Platform.Ui;

/// <summary>A component that draws into its view's rect and can catch touches there.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Laid over <see cref="Color"/> by a selectable's state colours; callers keep reading and writing Color untouched.</summary>
    public Color Tint { get; set; } = Color.White;
    /// <summary>The colour a graphic draws with.</summary>
    public Color DrawColor => Color * Tint;
    /// <summary>Whether a touch over this graphic stops at it.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Shared material; null draws the plain picture.</summary>
    public Material? Material { get; set; }

    /// <summary>Draws in the view's local space (y up, pivot at the origin).</summary>
    public abstract void Draw(DrawContext context);

    /// <summary>
    /// Adds what this graphic's drawing reads, beyond its colour and material, to a frame's
    /// fingerprint; marks it animated when it changes with time alone.
    /// </summary>
    protected internal virtual void AddDrawState(ref DrawState state) { }

    /// <summary>Whether a point in the view's local space hits this graphic.</summary>
    public virtual bool HitTest(System.Numerics.Vector2 localPoint) => View.LocalRect.Contains(localPoint);
}
