/*
 * Runs PackCache.Update several times over a copy of the fixtures and checks both the outcome it
 * reports and the files it leaves. Each test starts with an empty cache, so the first Update
 * builds and the later ones show how a kept, changed or broken source is treated.
 */
using Kyto.ContentServer.Packs;

namespace Kyto.ContentServer.Tests.Packs;

public class PackCacheTests
{
    [Fact]
    public void Builds_each_category_once_and_again_only_when_its_artwork_changes()
    {
        using var temp = new TempFolder();
        var sources = temp.CopyFixtureSources();
        var cache = temp["cache"];
        var pack = PackCache.PackPath(cache, "hands", 2);

        var first = PackCache.Update(sources, cache);
        Assert.Equal(ContentCategories.All, first.Select(r => r.Category));
        Assert.Equal(PackBuildOutcome.Built, first.Single(r => r.Category == "hands").Outcome);
        // The fixtures have sources for hands alone; the other categories still get a result, and
        // it is NoSource, not a failure.
        Assert.All(first.Where(r => r.Category != "hands"), r => Assert.Equal(PackBuildOutcome.NoSource, r.Outcome));
        var built = File.ReadAllBytes(pack);
        var written = File.GetLastWriteTimeUtc(pack);

        Assert.Equal(PackBuildOutcome.UpToDate, PackCache.Update(sources, cache).Single(r => r.Category == "hands").Outcome);
        // The write time backs up the reported outcome: a pack rewritten with equal bytes would
        // pass a content check but not this one.
        Assert.Equal(written, File.GetLastWriteTimeUtc(pack));

        // New content under the same name, so the change has to be noticed without any file being
        // added or removed.
        File.WriteAllText(Path.Combine(sources, "hands", "HAhalf.svg"),
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"7\" height=\"3\"><rect width=\"7\" height=\"3\" fill=\"#123456\"/></svg>");
        Assert.Equal(PackBuildOutcome.Built, PackCache.Update(sources, cache).Single(r => r.Category == "hands").Outcome);
        Assert.NotEqual(built, File.ReadAllBytes(pack));
        // No temporary files are left beside the pack.
        Assert.Equal(["pack.source", "pack.zip"], Directory.EnumerateFiles(Path.GetDirectoryName(pack)!).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_pack_that_cannot_be_built_is_reported_and_keeps_its_last_good_build()
    {
        using var temp = new TempFolder();
        var sources = temp.CopyFixtureSources();
        var cache = temp["cache"];
        PackCache.Update(sources, cache);
        var good = File.ReadAllBytes(PackCache.PackPath(cache, "hands", 2));

        // Without its manifest the folder cannot be built. Update must return that as a Failed
        // result instead of throwing.
        File.Delete(Path.Combine(sources, "hands", "manifest.txt"));
        var result = PackCache.Update(sources, cache).Single(r => r.Category == "hands");

        Assert.Equal(PackBuildOutcome.Failed, result.Outcome);
        Assert.Contains("manifest.txt", result.Message);
        // The earlier pack has to survive byte for byte, so a failed build must not have touched
        // it.
        Assert.Equal(good, File.ReadAllBytes(PackCache.PackPath(cache, "hands", 2)));
    }
}
