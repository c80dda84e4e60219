/*
 * Damages the picture cache in several ways and checks that loading and saving recover. The cache
 * has two parts that must agree: an index of picture sizes and one .raw file of pixels per
 * picture. The tests write valid entries, spoil the index or a raw file, and then go through
 * KytoUtils.GetData, LoadSpriteLocal or a new save. ContentFixture gives each test its own data
 * folder.
 */
using Kyto.Downloads;
using Kyto.Platform.Loop;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Tests.Resources;
using Kyto.Portrait;

namespace Kyto.Tests.Downloads;

/// <summary>A picture cache whose index or files were damaged, replaced or planted.</summary>
public class DamagedCacheTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so these static objects are fresh every
    /// time.
    /// </summary>
    public DamagedCacheTests()
    {
        FaceManager.Instance = null;
        FrameLoop.Current = new FrameLoop(new VirtualClock());
        PreferenceStore.Shared = PreferenceStore.OpenInMemory();
    }

    /// <summary>
    /// The result is read right after the call without running frames, so a callback that has not
    /// come by then counts as a failure.
    /// </summary>
    static bool Save(Sprite sprite)
    {
        bool? ok = null;
        KytoAssets.SaveSpriteToLocal(sprite, r => ok = r);
        return ok ?? false;
    }

    /// <summary>
    /// The colour changes with x and y, so shifted or swapped pixels show up in a comparison.
    /// </summary>
    static Sprite Picture(string name, int w, int h) => PixelSprite.Create(name, w, h, (x, y) => new Color(x / (float)w, y / (float)h, 0.5f, 1));

    static string Raw(string name) => Path.Combine(GameDataFile.Folder, name + ".raw");

    [Fact]
    public void ADamagedIndexIsRebuiltFromTheCachedPicturesThatAreStillValid()
    {
        using var fx = new ContentFixture();
        var names = Enumerable.Range(0, 10).Select(i => "Stpic" + i).ToList();
        for (int i = 0; i < names.Count; i++) Assert.True(Save(Picture(names[i], 2 + i, 3)));
        // Two pictures' files are lost or cut short; then one byte of the index goes bad.
        File.Delete(Raw(names[3]));
        // Picture 7 is 9 by 3 and needs 9 * 3 * 4 = 108 bytes, so a file of 7 bytes cannot be
        // valid.
        File.WriteAllBytes(Raw(names[7]), new byte[7]);
        var bytes = File.ReadAllBytes(GameDataFile.PathOf);
        bytes[0] = 0x7F;
        File.WriteAllBytes(GameDataFile.PathOf, bytes);

        // Reading the index is what triggers the rebuild; no separate repair call is made.
        var index = KytoUtils.GetData().SpriteDimensions;
        var kept = names.Where((_, i) => i is not 3 and not 7).ToList();
        Assert.Equal(kept, index.Keys);
        // Picture i was made 2 + i wide and 3 high, so picture 9 must come back as 11 by 3.
        Assert.All(kept, n => Assert.Equal([2 + names.IndexOf(n), 3], index[n]));
        Assert.Equal(bytes, File.ReadAllBytes(GameDataFile.PathOf + ".damaged"));
        // The rebuilt index is stored, and the pictures read back.
        Assert.Equal(kept, KytoUtils.GetData().SpriteDimensions.Keys);
        Assert.Equal(RawPicture.ToRgba(Picture(names[9], 11, 3), out _, out _), RawPicture.ToRgba(KytoAssets.LoadSpriteLocal(names[9])!, out _, out _));
        Assert.Null(KytoAssets.LoadSpriteLocal(names[7]));
    }

    [Fact]
    public void AnIndexLostWholeIsRebuiltFromThePacksKeptOnDisk()
    {
        using var fx = new ContentFixture();
        fx.Serve();
        Sprite? curl = null;
        KytoAssets.getSpriteFromAsset("b_curl", ResourcesManager.bangUrl(), (s, _) => curl = s);
        Assert.True(ContentFixture.Pump(() => curl != null));
        Assert.True(Save(curl!));
        // The whole index is overwritten, so no size survives in it. The raw file holds only
        // pixels, so the size has to come from the pack kept by the download above.
        File.WriteAllBytes(GameDataFile.PathOf, Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray());

        Assert.Equal([(int)curl!.Width, (int)curl.Height], KytoUtils.GetData().SpriteDimensions["b_curl"]);
        Assert.NotNull(KytoAssets.LoadSpriteLocal("b_curl"));
    }

    [Fact]
    public void AnIndexEntryOfTheWrongSizeIsReplacedByTheNextDownload()
    {
        using var fx = new ContentFixture();
        // The index claims 5 by 5 but no raw file exists, so the save must store the true size
        // instead of keeping the old entry.
        KytoUtils.SaveData(new GameData { SpriteDimensions = { ["Moon"] = [5, 5] } });
        Assert.True(Save(Picture("Moon", 2, 2)));
        Assert.Equal([2, 2], KytoUtils.GetData().SpriteDimensions["Moon"]);
        Assert.NotNull(KytoAssets.LoadSpriteLocal("Moon"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public void ACacheFileThatIsNoRegularFileOfItsSizeReadsAsAbsentAtOnce(string what)
    {
        using var fx = new ContentFixture();
        KytoUtils.SaveData(new GameData { SpriteDimensions = { ["Moon"] = [2, 2] } });
        var raw = Raw("Moon");
        if (what == "fifo") HostileFiles.Fifo(raw);
        else HostileFiles.LinkToZero(raw);
        // Opening a fifo that has no writer blocks, and /dev/zero never ends, so simply reading
        // the file to its end would hang. The entry of 2 by 2 calls for exactly 16 bytes.
        Assert.Null(HostileFiles.Within(() => KytoAssets.LoadSpriteLocal("Moon")));
        // The next download puts a real file in its place.
        Assert.True(Save(Picture("Moon", 2, 2)));
        Assert.NotNull(KytoAssets.LoadSpriteLocal("Moon"));
    }
}
