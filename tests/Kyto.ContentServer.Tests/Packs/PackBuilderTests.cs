/*
 * Builds the hands fixture in memory and reads the pack back to check its entries, manifest and
 * pixels. Build returns the raw zip bytes, which also allows whole packs to be compared, and
 * Decode turns one entry into a bitmap.
 */
using System.IO.Compression;
using System.Numerics;
using Kyto.ContentServer.Packs;
using SkiaSharp;

namespace Kyto.ContentServer.Tests.Packs;

public class PackBuilderTests
{
    static string FixtureHands => Path.Combine(AppContext.BaseDirectory, "Fixtures", "packs", "hands");

    static byte[] Build(string folder)
    {
        using var output = new MemoryStream();
        PackBuilder.Build(folder, "hands", 2, output);
        return output.ToArray();
    }

    [Fact]
    public void Pack_holds_manifest_first_then_one_png_per_listed_picture_at_native_size()
    {
        using var zip = new ZipArchive(new MemoryStream(Build(FixtureHands)));

        // The zip lists HAhalf before HAwide, while the manifest below has HAwide first: entry
        // order and manifest order are separate rules.
        Assert.Equal(["manifest.json", "HAhalf.png", "HAwide.png"], zip.Entries.Select(e => e.FullName));
        // A fixed entry time, the earliest that a zip can hold, keeps the build time out of the
        // pack's bytes.
        Assert.All(zip.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));

        var manifest = PackManifest.Read(zip);
        Assert.Equal(("hands", "hands", 2), (manifest.Name, manifest.Category, manifest.Version));
        // Manifest order is kept; the listed picture without a file and the unlisted file are left out.
        Assert.Equal(
            [new PackPicture("HAwide", 12, 8, "HAwide.png", new Vector4(1, 2, 3, 4)),
             new PackPicture("HAhalf", 6, 10, "HAhalf.png")],
            manifest.Pictures);

        foreach (var picture in manifest.Pictures)
        {
            using var bitmap = Decode(zip, picture.File);
            Assert.Equal((picture.Width, picture.Height), (bitmap.Width, bitmap.Height));
        }
        using var wide = Decode(zip, "HAwide.png");
        // Columns 2 and 9 lie on either side of the middle of the 12-pixel width, so a mirrored
        // picture fails.
        Assert.Equal(new SKColor(255, 0, 0), wide.GetPixel(2, 4));
        Assert.Equal(new SKColor(0, 0, 255), wide.GetPixel(9, 4));
        using var half = Decode(zip, "HAhalf.png");
        // The corner must stay transparent, so the picture is not flattened onto a background.
        Assert.Equal(0, half.GetPixel(0, 0).Alpha);
        Assert.Equal(new SKColor(0, 255, 0), half.GetPixel(2, 4));
    }

    [Fact]
    public void Same_sources_give_the_same_bytes_whatever_the_file_times()
    {
        using var temp = new TempFolder();
        var copy = Path.Combine(temp.CopyFixtureSources(), "hands");
        // Gives the copies a write time unlike the fixtures', so that equal bytes prove file times
        // play no part.
        foreach (var file in Directory.EnumerateFiles(copy))
            File.SetLastWriteTimeUtc(file, new DateTime(2030, 5, 6, 7, 8, 9, DateTimeKind.Utc));

        Assert.Equal(Build(FixtureHands), Build(copy));
    }

    [Fact]
    public void Folder_without_manifest_is_refused()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp["empty"]);
        Assert.Throws<InvalidDataException>(() => PackBuilder.Build(temp["empty"], "hands", 2, Stream.Null));
    }

    static SKBitmap Decode(ZipArchive zip, string file)
    {
        using var stream = zip.GetEntry(file)!.Open();
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        // SKBitmap.Decode returns null for data it cannot read; throwing here names the entry
        // instead of failing later on a null bitmap.
        return SKBitmap.Decode(buffer.ToArray()) ?? throw new InvalidDataException($"{file} is no PNG");
    }
}
