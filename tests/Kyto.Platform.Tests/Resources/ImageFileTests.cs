/*
 * Checks that ImageFile refuses files that would block, never end or claim huge sizes, and that
 * its byte and pixel bounds hold exactly. The special files come from HostileFiles, and calls on
 * them run through HostileFiles.Within, so a read that gets stuck fails the test after a time
 * limit instead of hanging the run.
 */
using Kyto.Platform.Resources;
using SkiaSharp;

namespace Kyto.Platform.Tests.Resources;

public sealed class ImageFileTests : IDisposable
{
    readonly AssetFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string> SpecialFiles() => ["fifo", "link to /dev/zero", "/dev/zero", "directory", "header bomb"];

    /// <summary>
    /// Turns a case name into a path, creating the file where needed; a name without its own arm
    /// gets the header bomb.
    /// </summary>
    string Make(string what) => what switch
    {
        "fifo" => HostileFiles.Fifo(Path.Combine(folder.Root, "pipe.png")),
        "link to /dev/zero" => HostileFiles.LinkToZero(Path.Combine(folder.Root, "zero.png")),
        "/dev/zero" => "/dev/zero",
        "directory" => Directory.CreateDirectory(Path.Combine(folder.Root, "dir.png")).FullName,
        _ => folder.Write("bomb.png", HostileFiles.PngBomb()),
    };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void SpecialFilesAndHeaderBombsGiveNothingAtOnce(string what)
    {
        var path = Make(what);
        Assert.Null(HostileFiles.Within(() => ImageFile.Decode(path)));
        // The bound is 16,777,216 pixels, while the bomb claims 16384 x 16384 = 268,435,456,
        // sixteen times as many.
        Assert.Null(HostileFiles.Within(() => ImageFile.DecodeWithin(path, 4096L * 4096)));
        // The bomb is left out because it is a small regular file: reading its bytes is fine, and
        // only decoding it is refused.
        if (what != "header bomb") Assert.Null(HostileFiles.Within(() => ImageFile.ReadBounded(path)));
    }

    [Fact]
    public void TheHeaderBombIsSmallAndClaimsItsSizeWithoutBeingDecoded()
    {
        var bomb = HostileFiles.PngBomb();
        Assert.True(bomb.Length < 100, $"{bomb.Length} bytes");
        Assert.Equal(new SKSizeI(16384, 16384), ImageFile.HeaderSize(bomb));
        Assert.Null(ImageFile.Decode(bomb, ImageFile.DefaultMaxPixels));
    }

    [Fact]
    public void AFileIsReadOnlyUpToItsBound()
    {
        var path = folder.Write("big.bin", new byte[1000]);
        Assert.Equal(1000, ImageFile.ReadBounded(path, 1000)!.Length);
        // One byte over the bound gives null, not the first 999 bytes. An empty file gives null as
        // well.
        Assert.Null(ImageFile.ReadBounded(path, 999));
        Assert.Null(ImageFile.ReadBounded(folder.Write("empty.png", []), 1000));
    }

    [Fact]
    public void APictureOverThePixelBoundIsRefusedUnlessItDecodesSmallerByItself()
    {
        var png = ResourceLibraryTests.Png(64, 64, SKColors.Teal);
        Assert.Equal((64, 64), Size(ImageFile.Decode(png, 64 * 64)));
        // 64 x 64 is 4096 pixels against a bound of 1024, and a PNG is not shrunk to fit.
        Assert.Null(ImageFile.Decode(png, 32 * 32));

        using var surface = SKSurface.Create(new SKImageInfo(64, 64));
        surface.Canvas.Clear(SKColors.Teal);
        using var snapshot = surface.Snapshot();
        using var jpeg = snapshot.Encode(SKEncodedImageFormat.Jpeg, 90);
        // A JPEG decodes at a half, quarter or eighth of its size directly.
        var small = ImageFile.Decode(jpeg.ToArray(), 32 * 32);
        // Half size gives 32 x 32 = 1024 pixels, exactly the bound, so the bound itself is
        // allowed.
        Assert.Equal((32, 32), Size(small));
        // JPEG is lossy, so the colour may be a few levels off.
        Assert.InRange(ResourceLibraryTests.PixelOf(small!, 16, 16).Green, SKColors.Teal.Green - 3, SKColors.Teal.Green + 3);
    }

    /// <summary>
    /// A failed decode becomes (0, 0), so the comparison fails with readable sizes instead of a
    /// null reference.
    /// </summary>
    static (int, int) Size(SKImage? image) => image == null ? (0, 0) : (image.Width, image.Height);
}
