namespace Kyto.Platform.Capture;

/// <summary>A rectangle of whole window pixels, origin at the bottom-left as touches and screen rects are.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The part of this rect inside a surface of the given size.</summary>
    public PixelRect ClipTo(int surfaceWidth, int surfaceHeight)
    {
        int x0 = Math.Clamp(X, 0, surfaceWidth), y0 = Math.Clamp(Y, 0, surfaceHeight);
        int x1 = Math.Clamp(X + Width, 0, surfaceWidth), y1 = Math.Clamp(Y + Height, 0, surfaceHeight);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
