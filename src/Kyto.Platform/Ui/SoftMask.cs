using Kyto.Platform.Rendering;

namespace Kyto.Platform.Ui;

/// <summary>Shows the view's children only where the mask picture (stretched over the view's rect) has alpha.</summary>
public sealed class SoftMask : Component
{
    public Sprite? MaskSprite { get; set; }

    /// <summary>The masked children as last drawn, kept while they do not change.</summary>
    internal KeptMask? Kept;

    protected override void OnDestroy()
    {
        Kept?.Dispose();
        Kept = null;
    }

    protected internal override Component CloneFor(View target)
    {
        var copy = (SoftMask)base.CloneFor(target);
        copy.Kept = null;
        return copy;
    }
}
