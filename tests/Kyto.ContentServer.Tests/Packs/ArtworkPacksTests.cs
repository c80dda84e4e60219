/*
 * Builds the packs from the default artwork source into an empty folder, then compares each
 * category's pack with the manifest.txt-style list it was built from.
 */
using System.IO.Compression;
using Kyto.ContentServer.Packs;
using Kyto.Platform.Resources;

namespace Kyto.ContentServer.Tests.Packs;

public class ArtworkPacksTests
{
    [Fact]
    public void Every_category_of_the_artwork_builds_with_every_listed_picture()
    {
        using var temp = new TempFolder();
        var results = PackCache.Update(PackCache.DefaultSource, temp.Path);

        // The folder starts empty, so nothing can be up to date, and a category without sources
        // fails too.
        Assert.All(results, r => Assert.Equal(PackBuildOutcome.Built, r.Outcome));
        foreach (var category in ContentCategories.All)
        {
            var manifestPath = Path.Combine(PackCache.DefaultSource, category, SpriteManifest.FileName);
            var listed = SpriteManifest.Parse(File.ReadLines(manifestPath), manifestPath).Select(e => e.Name);
            using var zip = ZipFile.OpenRead(PackCache.PackPath(temp.Path, category, ContentCategories.PackVersion));
            var manifest = PackManifest.Read(zip);
            Assert.Equal(category, manifest.Category);
            // The comparison is ordered and complete: a listed picture that the builder skipped
            // for want of a file shows up here.
            Assert.Equal(listed, manifest.Pictures.Select(p => p.Name));
        }
    }
}
