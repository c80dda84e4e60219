using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing.Processors.Quantization;
using Sharp = SixLabors.ImageSharp.Formats.Gif;

namespace Kyto.Platform.Capture;

/// <summary>
/// Writes animated GIFs. <see cref="Quality"/> follows the usual GIF-encoder rule that lower is
/// finer: up to 5 every frame gets a full 256-colour palette of its own, above that the palette
/// shrinks (10 gives 128 colours). Frames are dithered so the portrait's soft gradients hold up.
/// </summary>
public sealed class GifEncoder
{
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
        using var image = Image.LoadPixelData<Rgba32>(TopRowFirst(frames[0]), w, h);
        image.Metadata.GetGifMetadata().RepeatCount = (ushort)Math.Min(Repeat, ushort.MaxValue);
        int delay = (int)Math.Round(FrameDelay / 10.0);
        image.Frames.RootFrame.Metadata.GetGifMetadata().FrameDelay = delay;
        for (int i = 1; i < frames.Count; i++)
        {
            using var single = Image.LoadPixelData<Rgba32>(TopRowFirst(frames[i]), w, h);
            image.Frames.AddFrame(single.Frames.RootFrame).Metadata.GetGifMetadata().FrameDelay = delay;
        }
        var quantizer = new CountingQuantizer(new WuQuantizer(new QuantizerOptions { MaxColors = PaletteSize }), frames.Count, progress);
        image.SaveAsGif(output, new Sharp.GifEncoder
        {
            // A palette per frame: the face moves, so one palette from the first frame bands later ones.
            ColorTableMode = Sharp.GifColorTableMode.Local,
            Quantizer = quantizer,
        });
        progress?.Invoke(1f);
    }

    static byte[] TopRowFirst(GifFrame f)
    {
        int stride = f.Width * 4;
        var flipped = new byte[f.Rgba.Length];
        for (int row = 0; row < f.Height; row++)
            Buffer.BlockCopy(f.Rgba, (f.Height - 1 - row) * stride, flipped, row * stride, stride);
        return flipped;
    }

    /// <summary>Hands quantizing to the real quantizer and counts the frames it is asked for, as progress.</summary>
    sealed class CountingQuantizer(IQuantizer inner, int frames, Action<float>? progress) : IQuantizer
    {
        int started;

        public QuantizerOptions Options => inner.Options;

        public IQuantizer<TPixel> CreatePixelSpecificQuantizer<TPixel>(Configuration configuration) where TPixel : unmanaged, IPixel<TPixel>
            => CreatePixelSpecificQuantizer<TPixel>(configuration, Options);

        public IQuantizer<TPixel> CreatePixelSpecificQuantizer<TPixel>(Configuration configuration, QuantizerOptions options) where TPixel : unmanaged, IPixel<TPixel>
        {
            progress?.Invoke(Math.Clamp(started++ / (float)Math.Max(1, frames), 0f, 1f));
            return inner.CreatePixelSpecificQuantizer<TPixel>(configuration, options);
        }
    }
}
