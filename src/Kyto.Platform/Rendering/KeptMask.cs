using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// A soft mask's children drawn once through the mask into a picture of the masked rect, kept
/// until what they draw changes: a still mask then costs one plain picture draw a frame instead
/// of an offscreen layer and a per-pixel blend.
/// </summary>
internal sealed class KeptMask : IDisposable
{
    /// <summary>The fingerprint of the children, the rect, the alpha, the size and the mask picture it was drawn from.</summary>
    public int Content { get; private set; }
    public SKImage? Image { get; private set; }

    public void Keep(int content, SKImage image)
    {
        Image?.Dispose();
        (Content, Image) = (content, image);
    }

    public void Dispose()
    {
        Image?.Dispose();
        Image = null;
    }
}
