using Kyto.Platform.Rendering;

namespace Kyto.Platform.Ui;

/// <summary>A component that draws into its view's rect and can catch touches there.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Laid over <see cref="Color"/> by a selectable's state colours; callers keep reading and writing Color untouched.</summary>
    public Color Tint { get; set; } = Color.White;
    /// <summary>
    /// Hover and press feedback laid on by a selectable, 0..1: the colour moves that far towards
    /// white when it is dark and towards black when it is light, so it shows on any theme.
    /// </summary>
    public float Emphasis { get; set; }
    /// <summary>The colour a graphic draws with.</summary>
    public Color DrawColor => Emphasize(Color * Tint, Emphasis);

    private static Color Emphasize(Color c, float amount)
    {
        if (amount <= 0) return c;
        float lightness = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
        float to = lightness < 0.55f ? 1f : 0f;
        return new Color(c.R + (to - c.R) * amount, c.G + (to - c.G) * amount, c.B + (to - c.B) * amount, c.A);
    }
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
