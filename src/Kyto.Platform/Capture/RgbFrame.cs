namespace Kyto.Platform.Capture;

/// <summary>
/// One captured picture as raw RGB: 3 bytes a pixel (red, green, blue), rows from the bottom row
/// up, left to right, no header or padding. This is also the layout of a recording's frame files.
/// </summary>
public sealed class RgbFrame
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public RgbFrame(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A frame needs pixels.");
        if (pixels.Length != ByteLength(width, height)) throw new ArgumentException($"{width} x {height} RGB takes {ByteLength(width, height)} bytes, not {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public static int ByteLength(int width, int height) => width * height * 3;

    /// <summary>Red, green, blue of the pixel at (x, y), y counted from the bottom.</summary>
    public (byte R, byte G, byte B) PixelAt(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    /// <summary>Writes the raw bytes to a file, replacing it.</summary>
    public void WriteTo(string path) => File.WriteAllBytes(path, Pixels);

    /// <summary>Reads a raw frame file of the given size; null when it is missing or not that size.</summary>
    public static RgbFrame? ReadFrom(string path, int width, int height)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return bytes.Length == ByteLength(width, height) ? new RgbFrame(width, height, bytes) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The pixels as 8-bit RGBA with alpha 255, in the same row order (bottom row first).</summary>
    public byte[] ToRgba()
    {
        var rgba = new byte[Width * Height * 4];
        for (int p = 0, i = 0, o = 0; p < Width * Height; p++, i += 3, o += 4)
        {
            rgba[o] = Pixels[i];
            rgba[o + 1] = Pixels[i + 1];
            rgba[o + 2] = Pixels[i + 2];
            rgba[o + 3] = 255;
        }
        return rgba;
    }
}
