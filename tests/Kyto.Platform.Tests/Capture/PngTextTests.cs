/*
 * Checks that PngText stores a text under a key in PNG bytes and reads it back by that key. The
 * tests encode a 3 by 2 picture in memory, so no image file is needed.
 */
using Kyto.Platform.Capture;
using SkiaSharp;

namespace Kyto.Platform.Tests.Capture;

public class PngTextTests
{
    private static byte[] SmallPng()
    {
        using var bitmap = new SKBitmap(3, 2);
        bitmap.Erase(SKColors.Coral);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Fact]
    public void TextAddedToAPngReadsBackAndThePictureStillDecodes()
    {
        // Newlines, separators and characters outside Latin-1 are mixed in, so an encoding that
        // loses one of them fails the comparison.
        var text = "kyto 1\nt_=t_shirt|1,2,3|/home/zoë/图案.png\n";
        var png = PngText.Add(SmallPng(), "Kyto portrait", text);
        Assert.Equal(text, PngText.Read(png, "Kyto portrait"));
        Assert.Null(PngText.Read(png, "Other"));
        using var decoded = SKBitmap.Decode(png);
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(SKColors.Coral, decoded.GetPixel(2, 1));
    }

    [Fact]
    public void FilesWithoutTheTextOrCutShortGiveNone()
    {
        var png = PngText.Add(SmallPng(), "Kyto portrait", "hello");
        Assert.Null(PngText.Read(SmallPng(), "Kyto portrait"));
        // The cut falls inside the first chunk: 8 signature bytes and a 25-byte IHDR chunk make
        // 33.
        Assert.Null(PngText.Read(png.AsSpan(0, 30), "Kyto portrait"));
        Assert.Null(PngText.Read("not a png"u8, "Kyto portrait"));
        Assert.Throws<ArgumentException>(() => PngText.Add([1, 2, 3], "Kyto portrait", "x"));
    }
}
