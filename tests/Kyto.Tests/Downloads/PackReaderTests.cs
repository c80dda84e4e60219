/*
 * Checks how PackReader turns zip bytes into a pack of named pictures, and which input it refuses.
 * Some tests read a ready-built body pack; the others build a small archive in memory from a
 * manifest and picture bytes. A bad name, a broken archive or too many pixels throws
 * InvalidDataException for the whole pack, while a picture that does not decode or match its
 * listed size only drops out.
 */
using System.Text;
using Kyto.Downloads;

namespace Kyto.Tests.Downloads;

public class PackReaderTests
{
    static byte[] Png => ContentFixture.PngFrom("bangs", "b_curl.png");
    /// <summary>
    /// Decoded from the picture itself, so the manifests below can list a size that is true, or
    /// wrong by a known amount.
    /// </summary>
    static (int w, int h) PngSize
    {
        get
        {
            var s = Kyto.Platform.Resources.RawPicture.Decode(Png, "x")!;
            return ((int)s.Width, (int)s.Height);
        }
    }

    [Fact]
    public void ABuiltPackGivesEveryListedPictureAtItsSize()
    {
        var pack = PackReader.Read(ContentFixture.BuiltPack("body"));
        Assert.Equal(["braces", "cyborg", "cyborg2", "earelf", "earfin"], pack.Names.Order(StringComparer.Ordinal));
        var cyborg = pack.Find("cyborg")!;
        Assert.True(cyborg.Width > 0 && cyborg.Height > 0);
        Assert.NotNull(Kyto.Platform.Resources.RawPicture.ToRgba(cyborg, out int w, out int h));
        Assert.Equal(((int)cyborg.Width, (int)cyborg.Height), (w, h));
    }

    [Fact]
    public void PackPicturesAreKeptAtTheDrawnSizeAndAnUnloadLetsGoOfAllButTheShownOnes()
    {
        var pack = PackReader.Read(ContentFixture.BuiltPack("body"));
        var cyborg = pack.Find("cyborg")!;
        var earfin = pack.Find("earfin")!;
        // Read and checked, but no raster until one is drawn: most pictures of a pack never are.
        Assert.False(cyborg.Source.TryGetKept((int)cyborg.Width, (int)cyborg.Height, out _));
        // Halving an odd width may round either way, so the check below allows both: for 301, 150
        // or 151.
        var raster = cyborg.Source.GetImage(0.5f);
        // Half the native size each way, not the native picture.
        Assert.InRange(raster.Width, (int)cyborg.Width / 2, (int)cyborg.Width / 2 + 1);
        var earfinRaster = earfin.Source.GetImage(0.5f);

        pack.Unload(true, new HashSet<Kyto.Platform.Rendering.ISpriteSource> { cyborg.Source });
        // Even the shown picture can no longer be found by name; holders of its sprite go on
        // through the source.
        Assert.Null(pack.Find("cyborg"));
        // The shown picture keeps its raster; the others' rasters are freed at once.
        Assert.Same(raster, cyborg.Source.GetImage(0.5f));
        // A zero handle shows that the raster was disposed, not just dropped from the cache. The
        // source can still make a new one, as the next check needs.
        Assert.Equal(IntPtr.Zero, earfinRaster.Handle);
        Assert.True(earfin.Source.GetImage(0.5f).Width > 0);
    }

    /// <summary>
    /// The first two rows and the last use a path as entry name, the third and fourth list a bad
    /// picture name, and in the fifth the odd entry is not listed at all.
    /// </summary>
    public static TheoryData<string, string, string> BadPacks() => new()
    {
        // entry name, manifest picture name, manifest file
        { "../evil.png", "evil", "../evil.png" },
        { "sub/b.png", "b", "sub/b.png" },
        { "b.png", "../b", "b.png" },
        { "b.png", ".hidden", "b.png" },
        { "run.sh", "b", "b.png" },
        { "C:\\b.png", "b", "C:\\b.png" },
    };

    [Theory]
    [MemberData(nameof(BadPacks))]
    public void APackWithABadEntryOrPictureNameIsRejected(string entry, string name, string file)
    {
        var (w, h) = PngSize;
        var zip = ContentFixture.Zip(("manifest.json", ContentFixture.Manifest((name, file, w, h))), (entry, Png), ("b.png", Png));
        Assert.Throws<InvalidDataException>(() => PackReader.Read(zip));
    }

    [Fact]
    public void PicturesThatDoNotDecodeOrDisagreeWithTheirSizeAreLeftOut()
    {
        var (w, h) = PngSize;
        var zip = ContentFixture.Zip(
            ("manifest.json", ContentFixture.Manifest(("good", "good.png", w, h), ("junk", "junk.png", 4, 4), ("liar", "liar.png", w + 1, h))),
            ("good.png", Png), ("junk.png", Encoding.UTF8.GetBytes("not a png")), ("liar.png", Png));
        var pack = PackReader.Read(zip);
        Assert.Equal(["good"], pack.Names);
    }

    [Fact]
    public void AnEntryShorterThanItsDirectoryGivesIsRejected()
    {
        var (w, h) = PngSize;
        var zip = ContentFixture.Zip(("manifest.json", ContentFixture.Manifest(("b", "b.png", w, h))), ("b.png", Png));
        // Reading the untouched archive first shows that the later failure comes from the changed
        // bytes alone.
        Assert.Equal(["b"], PackReader.Read(zip).Names);
        // The central directory's record of b.png: its uncompressed size sits 24 bytes in.
        var name = Encoding.ASCII.GetBytes("b.png");
        // The name starts 46 bytes into a record. The last index tried is Length - 51, so the five
        // name bytes still fit: 46 + 5 = 51.
        int record = Enumerable.Range(0, zip.Length - 50).Last(i =>
            BitConverter.ToUInt32(zip, i) == 0x02014b50 && zip.AsSpan(i + 46, name.Length).SequenceEqual(name));
        // Raises the stated size by one byte, so a 1000-byte picture would be announced as 1001
        // and its data would end too early.
        BitConverter.TryWriteBytes(zip.AsSpan(record + 24, 4), (uint)(Png.Length + 1));
        Assert.Throws<InvalidDataException>(() => PackReader.Read(zip));
    }

    [Fact]
    public void NotAZipOrNoManifestIsRejected()
    {
        Assert.ThrowsAny<InvalidDataException>(() => PackReader.Read(Encoding.UTF8.GetBytes("<html>not found</html>")));
        Assert.Throws<InvalidDataException>(() => PackReader.Read(ContentFixture.Zip(("b.png", Png))));
    }

    [Fact]
    public void APackWhosePicturesTogetherExceedThePixelBudgetIsRefusedBeforeAnyIsDecoded()
    {
        // Five pictures of 2000 x 2000, each within the bound for one picture: 20 million pixels together.
        using var surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(2000, 2000));
        surface.Canvas.Clear(SkiaSharp.SKColors.Plum);
        using var snapshot = surface.Snapshot();
        var png = snapshot.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray();
        var names = Enumerable.Range(0, 5).Select(i => $"big{i}").ToArray();
        var zip = ContentFixture.Zip([("manifest.json", ContentFixture.Manifest([.. names.Select(n => (n, n + ".png", 2000, 2000))])),
            .. names.Select(n => (n + ".png", png))]);
        var refused = Assert.Throws<InvalidDataException>(() => PackReader.Read(zip));
        // The message tells this refusal apart from the other causes that throw the same exception
        // type.
        Assert.Contains("pixels", refused.Message, StringComparison.Ordinal);

        // One picture listed at 16384 x 16384 is refused by its listing alone.
        var bomb = ContentFixture.Zip(("manifest.json", ContentFixture.Manifest(("bomb", "bomb.png", 16384, 16384))), ("bomb.png", png));
        // The bytes inside are still the 2000 x 2000 picture. A mere size mismatch would only drop
        // it, so the throw has to come from the listed size.
        Assert.Throws<InvalidDataException>(() => PackReader.Read(bomb));
    }
}
