namespace Kyto.Platform.Capture;

/// <summary>One frame for the GIF encoder: 8-bit RGBA pixels, bottom row first.</summary>
public sealed record GifFrame(int Width, int Height, byte[] Rgba)
{
    public static GifFrame From(RgbFrame frame) => new(frame.Width, frame.Height, frame.ToRgba());

    /// <summary>A still picture (top row first) as a frame.</summary>
    public static GifFrame From(StillImage still)
    {
        int stride = still.Width * 4;
        var rgba = new byte[still.Rgba.Length];
        for (int row = 0; row < still.Height; row++)
            Array.Copy(still.Rgba, (still.Height - 1 - row) * stride, rgba, row * stride, stride);
        return new GifFrame(still.Width, still.Height, rgba);
    }
}
