using Kyto.Platform.Rendering;

namespace Kyto.Platform.Ui;

/// <summary>Shows the view's children only where the mask picture (stretched over the view's rect) has alpha.</summary>
public sealed class SoftMask : Component
{
    public Sprite? MaskSprite { get; set; }
}
