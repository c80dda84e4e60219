/*
 * Checks how the index of picture sizes is stored and read back. KytoUtils.SaveData writes a
 * GameData to GameDataFile.PathOf and GetData reads it; NrbfWriter and NrbfDecoder are used
 * directly to build files and to inspect the format without going through GetData. ContentFixture
 * supplies an empty data folder for each test.
 */
using System.Formats.Nrbf;
using Kyto.Downloads;
using Kyto.Portrait;

namespace Kyto.Tests.Downloads;

public class GameDataTests
{
    [Fact]
    public void WithoutAFileTheIndexIsEmptyAndTheFirstSaveCreatesFolderAndFile()
    {
        using var fx = new ContentFixture();
        Assert.Empty(KytoUtils.GetData().SpriteDimensions);
        // Reading alone must not create the folder; the first save does.
        Assert.False(Directory.Exists(GameDataFile.Folder));

        var data = new GameData();
        data.SpriteDimensions["b_curl"] = [412, 300];
        KytoUtils.SaveData(data);

        Assert.True(File.Exists(Path.Combine(fx.DataDir, "AssetData", "SD.dat")));
        Assert.Equal([412, 300], KytoUtils.GetData().SpriteDimensions["b_curl"]);
    }

    [Fact]
    public void EveryEntryComesBackInTheOrderItWasAddedThroughTheSafeDecoder()
    {
        using var fx = new ContentFixture();
        var data = new GameData();
        // 7 and 40 share no factor, so the 40 names are distinct but out of order: pic0é, pic7é,
        // pic14é and so on, with pic2é after pic35é. Sorted output would therefore fail, and the
        // accent tests text beyond ASCII.
        for (int k = 0; k < 40; k++) data.SpriteDimensions[$"pic{(k * 7) % 40}é"] = [k + 1, 1000 - k];
        KytoUtils.SaveData(data);

        // The message is standard NRBF: the decoder sees a GameData class with the dictionary layout.
        using (var file = File.OpenRead(GameDataFile.PathOf))
        {
            var root = NrbfDecoder.DecodeClassRecord(file);
            Assert.Equal("GameData", root.TypeName.Name);
            var dict = root.GetClassRecord("SpriteDimensions")!;
            // Forty additions to a new dictionary give version 40, one for each.
            Assert.Equal(40, dict.GetInt32("Version"));
            // The hash size is the number of buckets, which must not be smaller than the number of
            // entries.
            Assert.True(dict.GetInt32("HashSize") >= 40);
            Assert.NotNull(dict.GetClassRecord("Comparer"));
        }
        var back = KytoUtils.GetData().SpriteDimensions.ToList();
        Assert.Equal(data.SpriteDimensions.Keys, back.Select(p => p.Key));
        Assert.Equal(data.SpriteDimensions.Values, back.Select(p => p.Value));
    }

    [Fact]
    public void AShorterRecordOverALongerOneAndTrailingBytesReadAsTheNewRecord()
    {
        using var fx = new ContentFixture();
        var longer = new GameData();
        for (int k = 0; k < 10; k++) longer.SpriteDimensions["long" + k] = [k, k];
        KytoUtils.SaveData(longer);
        var shorter = new GameData();
        shorter.SpriteDimensions["one"] = [3, 4];
        KytoUtils.SaveData(shorter);
        // Had the longer file's old entries stayed readable, more than this one key would come
        // back.
        Assert.Equal(["one"], KytoUtils.GetData().SpriteDimensions.Keys);

        // An index left with stale bytes after its end record (as written by a non-truncating writer).
        File.WriteAllBytes(GameDataFile.PathOf, [.. NrbfWriter.Write(shorter), .. NrbfWriter.Write(longer)[20..]]);
        // Reading ends with the first message, so the tail taken from the longer record adds no
        // keys.
        Assert.Equal(["one"], KytoUtils.GetData().SpriteDimensions.Keys);
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // A valid index of one entry, cut to half its length for one of the cases below.
        var good = NrbfWriter.Write(new GameData { SpriteDimensions = { ["x"] = [1, 2] } });
        return new()
        {
            { "random bytes", Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray() },
            { "cut short", good[..(good.Length / 2)] },
            { "empty", [] },
            { "another class", System.Text.Encoding.UTF8.GetBytes("not nrbf at all") },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedIndexIsMovedAsideAndReadsEmpty(string what, byte[] bytes)
    {
        using var fx = new ContentFixture();
        // The fixture creates only the data folder, so the index folder has to exist before the
        // bad file is written.
        Directory.CreateDirectory(GameDataFile.Folder);
        File.WriteAllBytes(GameDataFile.PathOf, bytes);

        // This read also moves the bad file, so it must come before the checks on the two paths.
        // There are no cached pictures or packs to rebuild from, hence the empty result.
        Assert.Empty(KytoUtils.GetData().SpriteDimensions);
        Assert.False(File.Exists(GameDataFile.PathOf), what);
        Assert.Equal(bytes, File.ReadAllBytes(GameDataFile.PathOf + ".damaged"));
        // The next save starts a fresh index.
        KytoUtils.SaveData(new GameData { SpriteDimensions = { ["y"] = [5, 6] } });
        Assert.Equal([5, 6], KytoUtils.GetData().SpriteDimensions["y"]);
    }
}
