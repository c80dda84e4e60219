namespace Kyto.Platform.Capture;

/// <summary>One frame for the GIF encoder: 8-bit RGBA pixels, bottom row first.</summary>
public sealed record GifFrame(int Width, int Height, byte[] Rgba)
{
    public static GifFrame From(RgbFrame frame) => new(frame.Width, frame.Height, frame.ToRgba());
}
