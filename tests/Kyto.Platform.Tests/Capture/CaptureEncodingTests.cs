/*
 * Checks the path from a rendered frame to GIF and PNG data, with pictures small enough to work
 * out by hand. ReadFromTestSurface renders a known scene and reads part of it, while Solid and
 * Square make GIF frames straight from bytes. Row order matters throughout: RgbFrame and GifFrame
 * start at the bottom row, but decoded images start at the top. The last tests cover the worker's
 * callbacks and the PNG encoder.
 */
using Kyto.Platform.Capture;
using Kyto.Platform.Hosting;
using Kyto.Platform.Loop;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SkiaSharp;
using GifEncoder = Kyto.Platform.Capture.GifEncoder;

namespace Kyto.Platform.Tests.Capture;

public class CaptureEncodingTests
{
    // 40 x 30 surface: the top half red, the bottom half blue, a green 10 x 10 square at the bottom-left.
    static RgbFrame? ReadFromTestSurface(PixelRect rect, int outW, int outH)
    {
        var engine = new Engine(new VirtualClock(), 40, 30);
        using var surface = SKSurface.Create(new SKImageInfo(40, 30, SKColorType.Rgba8888, SKAlphaType.Premul))!;
        engine.FrameRenderer = (s, _) =>
        {
            s.Canvas.Clear(SKColors.Blue);
            s.Canvas.DrawRect(0, 0, 40, 15, new SKPaint { Color = SKColors.Red });
            // Canvas rows count downwards, so rows 20 to 29 are the lowest ten and become rows 0
            // to 9 of the frame.
            s.Canvas.DrawRect(0, 20, 10, 10, new SKPaint { Color = SKColors.Lime });
        };
        RgbFrame? read = null;
        using var hook = FrameHook.Once(engine, frame => read = frame.Read(rect, outW, outH));
        engine.RunFrame(surface);
        engine.RunFrame(surface);
        // The hook is still in scope here, so it must have detached by itself within the two
        // frames, not through the using.
        Assert.False(hook.Attached);
        return read;
    }

    [Fact]
    public void FramesReadFromTheBottomRowUpInWindowPixels()
    {
        var frame = ReadFromTestSurface(new PixelRect(0, 0, 40, 30), 40, 30)!;
        // Three bytes a pixel with no padding between rows: 40 x 30 x 3 = 3600.
        Assert.Equal(40 * 30 * 3, frame.Pixels.Length);
        Assert.Equal(((byte)0, (byte)255, (byte)0), frame.PixelAt(0, 0));   // bottom-left: green
        Assert.Equal(((byte)0, (byte)0, (byte)255), frame.PixelAt(39, 0));  // bottom-right: blue
        Assert.Equal(((byte)255, (byte)0, (byte)0), frame.PixelAt(5, 29));  // top: red
    }

    [Fact]
    public void ARectIsReadScaledAndOutsideTheFrameIsBlack()
    {
        // The green square alone, halved.
        var square = ReadFromTestSurface(new PixelRect(0, 0, 10, 10), 5, 5)!;
        Assert.Equal((5, 5), (square.Width, square.Height));
        Assert.All(Enumerable.Range(0, 25), p => Assert.Equal(((byte)0, (byte)255, (byte)0), square.PixelAt(p % 5, p / 5)));
        // Half of this rect hangs off the left edge.
        var off = ReadFromTestSurface(new PixelRect(-10, 0, 20, 10), 20, 10)!;
        // The rect starts at x = -10, so column 2 is surface x = -8, outside and black, while
        // column 15 is x = 5, inside the green square.
        Assert.Equal(((byte)0, (byte)0, (byte)0), off.PixelAt(2, 2));
        Assert.Equal(((byte)0, (byte)255, (byte)0), off.PixelAt(15, 2));
        // A rect without width gives null, not an empty frame.
        Assert.Null(ReadFromTestSurface(new PixelRect(3, 3, 0, 7), 0, 7));
    }

    /// <summary>
    /// Makes a one-colour frame whose top row is (topRed, 0, 0), black by default, so that a
    /// flipped picture can be told from an upright one.
    /// </summary>
    static GifFrame Solid(int w, int h, byte r, byte g, byte b, byte topRed = 0)
    {
        var rgb = new byte[RgbFrame.ByteLength(w, h)];
        for (int p = 0; p < w * h; p++)
        {
            // Rows count from the bottom, so the top one is h - 1: in an 8 x 6 frame that is row
            // 5, pixels 40 to 47.
            bool top = p / w == h - 1;
            rgb[p * 3] = top ? topRed : r;
            rgb[p * 3 + 1] = top ? (byte)0 : g;
            rgb[p * 3 + 2] = top ? (byte)0 : b;
        }
        return GifFrame.From(new RgbFrame(w, h, rgb));
    }

    [Fact]
    public void AGifLoopsForeverWithTheFrameDelayAndTheFramesUpright()
    {
        var encoder = new GifEncoder(0, 4);
        encoder.SetDelay(70);
        var frames = new List<GifFrame> { Solid(8, 6, 200, 40, 40, 255), Solid(8, 6, 40, 200, 40), Solid(8, 6, 40, 40, 200) };
        var reported = new List<float>();
        using var stream = new MemoryStream();
        encoder.Encode(frames, stream, reported.Add);
        stream.Position = 0;
        using var gif = Image.Load<Rgba32>(stream);
        Assert.Equal(3, gif.Frames.Count);
        // In a GIF a repeat count of 0 means looping without end.
        Assert.Equal(0, gif.Metadata.GetGifMetadata().RepeatCount);
        // GIF delays are stored in hundredths of a second, so 70 milliseconds becomes 7.
        for (int i = 0; i < 3; i++) Assert.Equal(7, gif.Frames[i].Metadata.GetGifMetadata().FrameDelay);
        // The frame's last row (its top) is the GIF's first row.
        Assert.Equal(255, gif.Frames[0][0, 0].R);
        // A GIF stores palette colours, so the test allows 10 either side of 200. Pixel (3, 3) is
        // well clear of the black top row.
        Assert.InRange(gif.Frames[1][3, 3].G, 190, 210);
        Assert.InRange(gif.Frames[2][3, 3].B, 190, 210);
        Assert.Equal(1f, reported[^1]);
        // Equality with the sorted copy means that progress never steps back, though equal values
        // may repeat.
        Assert.Equal(reported.OrderBy(p => p), reported);
    }

    /// <summary>A blue frame with a red 3 x 3 square whose left bottom corner is at (x, y).</summary>
    static GifFrame Square(int x, int y)
    {
        var rgb = new byte[RgbFrame.ByteLength(16, 8)];
        for (int p = 0; p < 16 * 8; p++)
        {
            // For Square(1, 1), pixel 17 is column 1, row 1, so both differences are 0 and it is
            // inside; pixel 20 is column 4, a difference of 3, and outside.
            bool inside = p % 16 - x is >= 0 and < 3 && p / 16 - y is >= 0 and < 3;
            rgb[p * 3] = inside ? (byte)220 : (byte)30;
            rgb[p * 3 + 2] = inside ? (byte)10 : (byte)180;
        }
        return GifFrame.From(new RgbFrame(16, 8, rgb));
    }

    [Fact]
    public void FramesStoreOnlyWhatChangedAndStillDecodeToTheWholePicture()
    {
        // The square moves, then holds still for a frame: the last frame changes nothing.
        var frames = new List<GifFrame> { Square(1, 1), Square(9, 4), Square(9, 4) };
        using var stream = new MemoryStream();
        new GifEncoder(0, 4).Encode(frames, stream);
        stream.Position = 0;
        using var gif = Image.Load<Rgba32>(stream);
        Assert.Equal(3, gif.Frames.Count);
        for (int f = 0; f < 3; f++)
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 16; x++)
                {
                    // Turns the image's top-down y into the frame's bottom-up row, at four bytes a
                    // pixel: x = 0, y = 0 is row 7, so offset 7 x 16 x 4 = 448.
                    int o = ((7 - y) * 16 + x) * 4;
                    var p = gif.Frames[f][x, y];
                    Assert.Equal((frames[f].Rgba[o], frames[f].Rgba[o + 2], (byte)255), (p.R, p.B, p.A));
                }
        // The later frames hold only the box around the change (both squares), the still one a single pixel.
        Assert.Equal([(0, 0, 16, 8), (1, 1, 11, 6), (0, 0, 1, 1)], FrameBoxes(stream.ToArray()));
        // The partial boxes depend on this disposal method. The squares span x 1 to 11 and, from
        // the top, y 1 to 6, giving the box (1, 1, 11, 6); the picture outside it has to remain
        // from the frame before.
        Assert.Equal(GifDisposalMethod.NotDispose, gif.Frames[1].Metadata.GetGifMetadata().DisposalMethod);
    }

    /// <summary>Left, top, width and height of each frame, read from the image descriptors after each graphic control block.</summary>
    static List<(int, int, int, int)> FrameBoxes(byte[] gif)
    {
        var boxes = new List<(int, int, int, int)>();
        // The furthest byte read is i + 16, the high byte of the height, so this bound keeps the
        // reads inside the array.
        for (int i = 0; i + 17 < gif.Length; i++)
        {
            // Looks for a graphic control block (0x21, 0xF9, size 4), eight bytes long, followed
            // directly by an image descriptor (0x2C). Testing all four bytes makes a chance match
            // inside compressed data unlikely.
            if (gif[i] != 0x21 || gif[i + 1] != 0xF9 || gif[i + 2] != 4 || gif[i + 8] != 0x2C) continue;
            // Reads a 16-bit number, low byte first, from just after the 0x2C marker: the bytes
            // 0x0B, 0x00 give 11.
            int At(int k) => gif[i + 9 + k] | gif[i + 10 + k] << 8;
            boxes.Add((At(0), At(2), At(4), At(6)));
        }
        return boxes;
    }

    [Fact]
    public void AWorkerThatCannotWriteReportsFailureAndLeavesNoFile()
    {
        // The random folder name is never created, so opening the file for writing must fail.
        var path = Path.Combine(Path.GetTempPath(), "kyto-no-such-dir-" + Guid.NewGuid().ToString("N"), "x.gif");
        string? failed = null, saved = null;
        // Both callbacks set this event, so the wait ends on success as well as failure, and the
        // results are read only after the worker has stored them.
        var done = new ManualResetEventSlim();
        GifWorker.Start(new GifEncoder(0, 4), [Solid(4, 4, 1, 2, 3)], path, ThreadPriority.BelowNormal, null,
            (_, p) => { saved = p; done.Set(); }, (_, reason) => { failed = reason; done.Set(); });
        Assert.True(done.Wait(10_000));
        Assert.Null(saved);
        Assert.NotNull(failed);
        Assert.False(File.Exists(path));

        var good = Path.Combine(Path.GetTempPath(), "kyto-gif-" + Guid.NewGuid().ToString("N") + ".gif");
        // Run reports through its return value and has already called the saved callback when it
        // returns, so no event is needed.
        Assert.True(GifWorker.Run(1, new GifEncoder(0, 4), [Solid(4, 4, 1, 2, 3)], good, null, (_, p) => saved = p, null));
        Assert.Equal(good, saved);
        File.Delete(good);
    }

    [Fact]
    public void PngKeepsSizeAndOrientation()
    {
        // The first nine bytes are three red pixels, the bottom row; the last nine are three blue
        // ones, the top row.
        var frame = new RgbFrame(3, 2, [255, 0, 0, 255, 0, 0, 255, 0, 0, 0, 0, 255, 0, 0, 255, 0, 0, 255]);
        var png = PngImage.Encode(frame)!;
        using var bitmap = SKBitmap.Decode(png);
        Assert.Equal((3, 2), (bitmap.Width, bitmap.Height));
        Assert.Equal(SKColors.Blue, bitmap.GetPixel(0, 0)); // top row is the frame's last row
        Assert.Equal(SKColors.Red, bitmap.GetPixel(2, 1));
    }
}
