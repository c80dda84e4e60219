using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Memory;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing.Processors.Quantization;

namespace Kyto.Platform.Capture;

/// <summary>
/// Writes animated GIFs. All frames share one palette, made from a sample of every frame, so the
/// colours hold still from frame to frame. After the first frame each frame stores only the box
/// around the pixels whose palette colour changed, with the unchanged ones inside it transparent: a moving face
/// over a still background costs little. <see cref="Quality"/> follows the usual GIF-encoder rule
/// that lower is finer: up to 5 the palette has its full 255 colours (one index is kept for
/// transparency), above that it shrinks (10 gives 128 colours).
/// </summary>
public sealed class GifEncoder
{
    private const int Transparent = 255;

    /// <summary>0 loops forever; n plays n times.</summary>
    public int Repeat { get; }
    public int Quality { get; }
    /// <summary>Milliseconds each frame shows; GIF stores hundredths, so this rounds to 10 ms.</summary>
    public int FrameDelay { get; private set; } = 100;

    public GifEncoder(int repeat, int quality)
    {
        Repeat = Math.Max(0, repeat);
        Quality = Math.Max(1, quality);
    }

    public void SetDelay(int milliseconds) => FrameDelay = Math.Max(0, milliseconds);

    public int PaletteSize => Quality <= 5 ? 256 : Math.Clamp(256 * 5 / Quality, 16, 256);

    /// <summary>
    /// Encodes the frames (all the size of the first) into <paramref name="output"/>.
    /// <paramref name="progress"/> gets the share of frames done, 0..1, as the encoder reaches them.
    /// </summary>
    public void Encode(IReadOnlyList<GifFrame> frames, Stream output, Action<float>? progress = null)
    {
        if (frames.Count == 0) throw new ArgumentException("A GIF needs at least one frame.", nameof(frames));
        int w = frames[0].Width, h = frames[0].Height;
        for (int i = 0; i < frames.Count; i++)
            if (frames[i].Width != w || frames[i].Height != h)
                throw new ArgumentException($"frame {i} is {frames[i].Width} x {frames[i].Height}, the first {w} x {h}", nameof(frames));
        if (w > ushort.MaxValue || h > ushort.MaxValue) throw new ArgumentException("A GIF is at most 65535 pixels on a side.", nameof(frames));

        progress?.Invoke(0f);
        var palette = BuildPalette(frames, Math.Min(PaletteSize, 255));
        var map = new PaletteMap(palette);
        var writer = new BufferedStream(output, 1 << 16);
        WriteHeader(writer, w, h, palette);
        int delay = (int)Math.Round(FrameDelay / 10.0);
        var lzw = new LzwWriter();
        var pixels = new uint[w * h];
        // What the viewer shows after each frame, as palette indices; -1 before the first.
        var shown = new int[w * h];
        var next = new byte[w * h];
        var data = new byte[w * h];
        for (int f = 0; f < frames.Count; f++)
        {
            TopRowFirst(frames[f], pixels);
            for (int i = 0; i < pixels.Length; i++) next[i] = map.Nearest(pixels[i]);
            var (bx, by, bw, bh) = f == 0 ? (0, 0, w, h) : ChangedBox(shown, next, w, h);
            if (bw == 0)
            {
                // Nothing changed: one transparent pixel keeps the frame and its delay.
                (bx, by, bw, bh) = (0, 0, 1, 1);
                data[0] = Transparent;
            }
            else
            {
                int n = 0;
                for (int y = by; y < by + bh; y++)
                    for (int o = y * w + bx, end = o + bw; o < end; o++)
                    {
                        // Where the shown pixel already has this colour, let it show through.
                        data[n++] = f > 0 && shown[o] == next[o] ? (byte)Transparent : next[o];
                        shown[o] = next[o];
                    }
            }
            WriteFrame(writer, lzw, data.AsSpan(0, bw * bh), bx, by, bw, bh, delay, f > 0);
            progress?.Invoke(Math.Clamp((f + 1) / (float)frames.Count, 0f, 1f));
        }
        writer.WriteByte(0x3B);
        writer.Flush();
        progress?.Invoke(1f);
    }

    /// <summary>Pixels the palette is made from, at most: enough frames of a recording to hold all its colours.</summary>
    private const int PaletteSample = 4_000_000;

    /// <summary>One palette for all frames: Wu's quantizer over evenly spread frames (all of them when they are few).</summary>
    private static Rgb24[] BuildPalette(IReadOnlyList<GifFrame> frames, int colors)
    {
        int w = frames[0].Width, h = frames[0].Height;
        int step = (int)Math.Max(1, Math.Ceiling((double)w * h * frames.Count / PaletteSample));
        var picked = new List<GifFrame>();
        for (int f = 0; f < frames.Count; f += step) picked.Add(frames[f]);
        using var sample = new Image<Rgba32>(w, h * picked.Count);
        sample.ProcessPixelRows(rows =>
        {
            for (int f = 0; f < picked.Count; f++)
            {
                var rgba = picked[f].Rgba;
                for (int r = 0; r < h; r++)
                {
                    var line = rows.GetRowSpan(f * h + r);
                    for (int x = 0, o = r * w * 4; x < w; x++, o += 4)
                        line[x] = new Rgba32(rgba[o], rgba[o + 1], rgba[o + 2], 255);
                }
            }
        });
        var quantizer = new WuQuantizer(new QuantizerOptions { MaxColors = colors, Dither = null });
        using var frameQuantizer = quantizer.CreatePixelSpecificQuantizer<Rgba32>(Configuration.Default);
        frameQuantizer.AddPaletteColors(new Buffer2DRegion<Rgba32>(sample.Frames.RootFrame.PixelBuffer));
        var found = frameQuantizer.Palette.Span;
        var palette = new Rgb24[found.Length];
        for (int i = 0; i < found.Length; i++) palette[i] = new Rgb24(found[i].R, found[i].G, found[i].B);
        return palette;
    }

    /// <summary>Packs the frame's pixels as 0xRRGGBB, the GIF's first row (the frame's last) first.</summary>
    private static void TopRowFirst(GifFrame f, uint[] into)
    {
        var rgba = f.Rgba;
        for (int row = 0; row < f.Height; row++)
        {
            int src = (f.Height - 1 - row) * f.Width * 4, dst = row * f.Width;
            for (int x = 0; x < f.Width; x++, src += 4)
                into[dst + x] = (uint)(rgba[src] << 16 | rgba[src + 1] << 8 | rgba[src + 2]);
        }
    }

    /// <summary>The smallest box holding every pixel whose index differs from the one shown; width 0 when none does.</summary>
    private static (int, int, int, int) ChangedBox(int[] shown, byte[] next, int w, int h)
    {
        int minX = w, minY = h, maxX = -1, maxY = -1;
        for (int y = 0; y < h; y++)
        {
            int row = y * w, first = -1, last = -1;
            for (int x = 0; x < w; x++)
                if (shown[row + x] != next[row + x])
                {
                    if (first < 0) first = x;
                    last = x;
                }
            if (first < 0) continue;
            minY = Math.Min(minY, y);
            maxY = y;
            minX = Math.Min(minX, first);
            maxX = Math.Max(maxX, last);
        }
        return maxY < 0 ? (0, 0, 0, 0) : (minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    private void WriteHeader(Stream s, int w, int h, Rgb24[] palette)
    {
        s.Write("GIF89a"u8);
        WriteShort(s, w);
        WriteShort(s, h);
        s.WriteByte(0xF7); // a global table of 256 colours, 8 bits per channel
        s.WriteByte(0);
        s.WriteByte(0);
        for (int i = 0; i < 256; i++)
        {
            var c = i < palette.Length ? palette[i] : default;
            s.WriteByte(c.R);
            s.WriteByte(c.G);
            s.WriteByte(c.B);
        }
        s.Write([0x21, 0xFF, 0x0B]);
        s.Write("NETSCAPE2.0"u8);
        s.Write([0x03, 0x01]);
        WriteShort(s, Math.Min(Repeat, ushort.MaxValue));
        s.WriteByte(0);
    }

    private static void WriteFrame(Stream s, LzwWriter lzw, ReadOnlySpan<byte> indices, int x, int y, int w, int h, int delay, bool transparent)
    {
        // Graphic control: keep the frame under the next one, transparency where pixels stay.
        s.Write([0x21, 0xF9, 0x04, (byte)(1 << 2 | (transparent ? 1 : 0))]);
        WriteShort(s, delay);
        s.WriteByte(Transparent);
        s.WriteByte(0);
        s.WriteByte(0x2C);
        WriteShort(s, x);
        WriteShort(s, y);
        WriteShort(s, w);
        WriteShort(s, h);
        s.WriteByte(0);
        lzw.Write(s, indices);
    }

    private static void WriteShort(Stream s, int v)
    {
        s.WriteByte((byte)v);
        s.WriteByte((byte)(v >> 8));
    }

    /// <summary>Nearest palette colour of each colour met, remembered.</summary>
    private sealed class PaletteMap(Rgb24[] palette)
    {
        private readonly Dictionary<uint, byte> known = new();

        public byte Nearest(uint rgb)
        {
            if (known.TryGetValue(rgb, out var index)) return index;
            int r = (int)(rgb >> 16), g = (int)(rgb >> 8 & 0xFF), b = (int)(rgb & 0xFF);
            int best = 0, bestDistance = int.MaxValue;
            for (int i = 0; i < palette.Length; i++)
            {
                int dr = palette[i].R - r, dg = palette[i].G - g, db = palette[i].B - b;
                int d = dr * dr + dg * dg + db * db;
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = i;
                }
            }
            known[rgb] = (byte)best;
            return (byte)best;
        }
    }
}
