using System.Numerics;
using Kyto.Platform.Rendering;

namespace Kyto.Platform.Ui;

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Shows a sprite in the view's rect, multiplied by its colour.</summary>
public sealed class Image : Graphic
{
    private Sprite? sprite;
    /// <summary>The picture through a still material's shader, kept across frames (a time-driven one's, while the time stays).</summary>
    internal ShadedPicture? Shaded;
    /// <summary>The plain picture multiplied by its colour, kept while neither changes (raster canvases).</summary>
    internal KeptPicture? Tinted;
    internal KeptPicture? Sliced;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>0..1 of the fill shown.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Horizontal: 0 left, 1 right. Radial 360: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; } = 2;
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }
    /// <summary>Scale of a sliced or tiled picture's pixels against reference pixels.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Sizes the rect to the sprite's native size.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        View.SetSize(sprite.NativeSize);
    }

    public override void Draw(DrawContext context) => context.DrawImage(this);

    protected override void OnDestroy()
    {
        Shaded?.Dispose();
        Shaded = null;
        Tinted?.Dispose();
        Tinted = null;
        Sliced?.Dispose();
        Sliced = null;
    }

    protected internal override Component CloneFor(View target)
    {
        var copy = (Image)base.CloneFor(target);
        // Each image keeps (and releases) its own shaded picture.
        copy.Shaded = null;
        copy.Tinted = null;
        copy.Sliced = null;
        return copy;
    }

    protected internal override void AddDrawState(ref DrawState state)
    {
        state.AddReference(sprite);
        state.Add(HashCode.Combine(Type, FillMethod, FillAmount, FillOrigin, FillClockwise, PreserveAspect, PixelsPerUnitMultiplier));
    }

    /// <summary>The rect the picture covers inside the view's rect (honours preserve aspect).</summary>
    public RectF PictureRect()
    {
        var r = View.LocalRect;
        if (!PreserveAspect || sprite == null || sprite.Width <= 0 || sprite.Height <= 0 || Type != ImageType.Simple && Type != ImageType.Filled)
            return r;
        float spriteAspect = sprite.Width / sprite.Height;
        float rectAspect = r.Width / MathF.Max(r.Height, 1e-6f);
        if (spriteAspect > rectAspect)
        {
            float h = r.Width / spriteAspect;
            return new RectF(r.X, r.Y + (r.Height - h) * View.Pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteAspect;
        return new RectF(r.X + (r.Width - w) * View.Pivot.X, r.Y, w, r.Height);
    }

    public override bool HitTest(Vector2 localPoint) => PictureRect().Contains(localPoint);
}
