/*
 * Checks the picture catalogue behind the portrait: the numbering and keys of the item kinds, the
 * lookup table, and how ResourcesManager.getSprite turns a kind and a name into a picture.
 * Depending on the kind, a name is ignored, matched exactly, translated from an old name or read
 * as a file path, and an empty name can pick from the kind's range. The remaining tests cover the
 * filling of the folder arrays and the address of the pack that holds a downloadable picture.
 */
using Kyto.Platform.Resources;
using Kyto.Portrait;
using SkiaSharp;

namespace Kyto.Tests.Portrait;

public class CatalogueTests
{
    [Fact]
    public void ItemLookupHoldsEveryRowAsTabled()
    {
        // The 48 rows are written flat, two numbers each, so row r sits at 2r and 2r + 1. Row 34,
        // for example, is (12, 0); GXlitch is kind 34, and a test below expects its picture at
        // xtra[12].
        int[] expected =
        [
            1, 0, 2, 0, 0, 0, 4, 4, 3, 0, 8, 2,
            9, 8, 0, 2, 2, 3, 5, 3, 8, 0,
            0, 0, 1, 0, 2, 0, 3, 0, 4, 2, 6, 4, 10, 0, 11, 0, 13, 0, 15, 0, 16, 3, 19, 2,
            21, 0, 22, 0, 23, 0, 24, 0, 25, 0, 26, 0, 27, 0, 28, 3, 31, 0, 32, 0, 33, 0, 12, 0,
            0, 0, 1, 0, 2, 0, 3, 0, 4, 0, 5, 0, 6, 0, 7, 0, 8, 0, 9, 0, 10, 0, 11, 0, 12, 0,
        ];
        var lookup = new ResourcesManager().ItemLookup;
        Assert.Equal(48, lookup.GetLength(0));
        for (int r = 0; r < 48; r++)
            Assert.Equal((expected[2 * r], expected[2 * r + 1]), (lookup[r, 0], lookup[r, 1]));
    }

    [Fact]
    public void KindsAreNumberedInOrderAndKeyedByTheirFirstTwoLetters()
    {
        // With 84 kinds and P8 at 83, inserting a kind in the middle would shift the numbers after
        // it, and with them the rows of the lookup table.
        Assert.Equal(84, Enum.GetValues<itemType>().Length);
        Assert.Equal(34, (int)itemType.GXlitch);
        Assert.Equal(57, (int)itemType.bg);
        Assert.Equal(83, (int)itemType.P8);
        Assert.Equal("w_", itemType.w_hites.Key());
        Assert.Equal("b0", itemType.b0odnos.Key());
        Assert.Equal("GX", itemType.GXlitch.Key());
        Assert.Equal("HA", itemType.HANDS.Key());
        // The key comes from the kind even when the picture's name starts with other letters or
        // there is no picture.
        Assert.Equal("BM", ItemKeys.Of(PortraitFixture.Picture("xyz"), itemType.BMlm));
        Assert.Equal("gl", ItemKeys.Of(PortraitFixture.Picture("glasses_hart"), itemType.glasses));
        Assert.Equal("P0", ItemKeys.Of(null, itemType.P0));
    }

    [Fact]
    public void SingleKindsGiveTheirOnePictureWhateverTheName()
    {
        using var p = new PortraitFixture();
        Assert.Same(p.Res.xtra[10], p.Res.getSprite(itemType.EPatch, "anything"));
        Assert.Same(p.Res.xtra[12], p.Res.getSprite(itemType.GXlitch, ""));
        Assert.Same(p.Res.clothes[8], p.Res.getSprite(itemType.overalls, "nope"));
        Assert.Same(p.Res.body[12], p.Res.getSprite(itemType.UEye, "x"));
        Assert.Same(p.Res.eye[1], p.Res.getSprite(itemType.w_hites, ""));
    }

    [Fact]
    public void EmptyNamesPickAmongTheKindsRangeAndNamesPickExactly()
    {
        using var p = new PortraitFixture();
        // The end of the range is exclusive, so these are the three pictures 5, 6 and 7. The pick
        // varies, hence the repeated draws below.
        var glasses = p.Res.clothes[5..8];
        for (int i = 0; i < 30; i++)
            Assert.Contains(p.Res.getSprite(itemType.glasses, ""), glasses);
        Assert.Same(p.Res.clothes[6], p.Res.getSprite(itemType.glasses, p.Res.clothes[6].Name));
        // A name of another kind in the same array is not found.
        Assert.Null(p.Res.getSprite(itemType.glasses, p.Res.clothes[9].Name));
        Assert.Same(p.Res.hair[2], p.Res.getSprite(itemType.bh_air, p.Res.hair[2].Name));
        Assert.Null(p.Res.getSprite(itemType.bh_air, "bhnothere"));
        Assert.Contains(p.Res.getSprite(itemType.b_ngs, ""), p.Res.bangs);
    }

    [Theory]
    [InlineData(itemType.ear)]
    [InlineData(itemType.iris)]
    public void VariantKindsMatchTheirBuiltInPictureOnlyByName(itemType it)
    {
        using var p = new PortraitFixture();
        var builtIn = it == itemType.ear ? p.Res.body[3] : p.Res.eye[0];
        Assert.Same(builtIn, p.Res.getSprite(it, builtIn.Name));
        Assert.Same(builtIn, p.Res.getSprite(it, ""));
        // A name that only begins like the built-in one gives null and does not fall back to the
        // built-in picture.
        Assert.Null(p.Res.getSprite(it, builtIn.Name + "_download"));
    }

    [Fact]
    public void KindsWithoutBuiltInPicturesFindNothing()
    {
        using var p = new PortraitFixture();
        Assert.Null(p.Res.getSprite(itemType.skin, ""));
        // The background is left out of the sweep because it does have built-in pictures.
        for (int k = 54; k <= 83; k++)
            if ((itemType)k != itemType.bg)
                Assert.Null(p.Res.getSprite((itemType)k, "anything"));
    }

    [Fact]
    public void OldNamesAreTranslatedBeforeLookup()
    {
        using var p = new PortraitFixture();
        // The old name has no z; the picture found carries its present name, bgzsky.
        var sky = p.Res.getSprite(itemType.bg, "bgsky");
        Assert.NotNull(sky);
        Assert.Equal("bgzsky", sky!.Name);
        Assert.Equal("t_c", p.Res.getSprite(itemType.t_clothes, "t_tur")?.Name);
    }

    [Fact]
    public void AnUploadedBackgroundIsReadFromItsFileAndNamedBg()
    {
        using var p = new PortraitFixture();
        // A fresh name for each run keeps runs from overwriting or deleting each other's file.
        var path = Path.Combine(Path.GetTempPath(), $"kyto-upload-{Guid.NewGuid():N}.png");
        using (var bitmap = new SKBitmap(30, 20))
        {
            bitmap.Erase(SKColors.Red);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(path, data.ToArray());
        }
        try
        {
            // The P! prefix marks the rest of the name as a file path. The path does not end up in
            // the picture's name, which becomes plain bg.
            var upload = p.Res.getSprite(itemType.bg, "P!" + path);
            Assert.NotNull(upload);
            Assert.Equal("bg", upload!.Name);
            Assert.Equal((30f, 20f), (upload.Width, upload.Height));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void AMissingUploadGivesThePlainWhiteTextureWithoutRenamingIt()
    {
        using var p = new PortraitFixture();
        var white = ResourceLibrary.Current.WhiteTexture;
        var whiteName = white.Name;
        var upload = p.Res.getSprite(itemType.bg, "P!/no/such/file.png");
        Assert.NotNull(upload);
        Assert.Equal("bg", upload!.Name);
        // Both pictures share one source, but the name bg must not be written onto the shared
        // white texture, which is compared with its earlier name next.
        Assert.Same(white.Source, upload.Source);
        Assert.Equal(whiteName, white.Name);
    }

    [Fact]
    public void LoadAllFillsTheFolderArrays()
    {
        var res = new ResourcesManager();
        // A lookup fills just the array it needs.
        Assert.NotNull(res.getSprite(itemType.glasses, ""));
        Assert.Equal(17, res.clothes.Length);
        Assert.Empty(res.hair);
        res.LoadAll();
        Assert.All(new[] { res.brows, res.lips, res.xtra, res.nose, res.bangs, res.hair, res.clothes, res.bg, res.body, res.eyes },
            a => Assert.NotEmpty(a));
        // Clothes were already filled by the lookup above, so LoadAll must leave 17 and not add
        // them a second time.
        Assert.Equal(17, res.clothes.Length);
        Assert.Equal(13, res.body.Length);
        Assert.Equal("hartic", res.xtra[KytoUtils.hartIcIndex].Name);
    }

    [Theory]
    [InlineData("HAmilk2", "/hands")]
    [InlineData("P5", "/effects")]
    [InlineData("braces", "/body")]
    [InlineData("WIangel", "/misc")]
    [InlineData("Halo", "/misc")]
    [InlineData("Zt_net", "/clothes")]
    [InlineData("se7", "/eye")]
    [InlineData("b_long", "/bangs")]
    [InlineData("ELthin", "/lash")]
    public void DownloadablePicturesMapToTheirPack(string name, string path)
    {
        // Upper and lower case matter in the name: HAmilk2 belongs to the hands pack, while Halo
        // belongs to misc.
        Assert.Equal(ResourcesManager.ContentBaseAddress + path, ResourcesManager.getUrlFromName(name));
    }
}
