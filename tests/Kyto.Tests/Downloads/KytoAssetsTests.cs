/*
 * Exercises KytoAssets from the download of a pack to the picture cache on disk, with real packs
 * served from loopback by ContentFixture. Requests answer through callbacks while
 * ContentFixture.Pump steps the current frame loop; a locally cached picture answers within the
 * call itself. Packs can come from memory, from a copy kept on disk or from the server, so tests
 * call unloadAll to empty memory and stop the server to rule out the network. The frame loop,
 * preferences and content address are static: the constructor and the fixture reset them.
 */
using Kyto.Downloads;
using Kyto.Platform.Loop;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Portrait;

namespace Kyto.Tests.Downloads;

/// <summary>Packs, the probe and the local picture cache, on a bare frame loop.</summary>
public class KytoAssetsTests
{
    /// <summary>
    /// Runs before each test case, so the "cache" preference and the frame loop never carry over
    /// from another test.
    /// </summary>
    public KytoAssetsTests()
    {
        FaceManager.Instance = null;
        FrameLoop.Current = new FrameLoop(new VirtualClock());
        PreferenceStore.Shared = PreferenceStore.OpenInMemory();
    }

    /// <summary>
    /// Starts a request and steps frames until its callback has run. The call count is taken at
    /// that moment, so it shows a double answer only if both came by then.
    /// </summary>
    static (Sprite? sprite, bool fromCache, int calls) Fetch(string name, string url)
    {
        Sprite? got = null;
        bool cached = false;
        int calls = 0;
        KytoAssets.getSpriteFromAsset(name, url, (s, c) => { got = s; cached = c; calls++; });
        Assert.True(ContentFixture.Pump(() => calls > 0), $"no answer for {name}");
        return (got, cached, calls);
    }

    /// <summary>
    /// No frame runs between the call and the check, so saving must report its result before it
    /// returns.
    /// </summary>
    static bool Save(Sprite sprite)
    {
        bool? ok = null;
        KytoAssets.SaveSpriteToLocal(sprite, r => ok = r);
        Assert.NotNull(ok);
        return ok.Value;
    }

    [Theory]
    [InlineData("HAmilk2", "/hands")]
    [InlineData("P5", "/effects")]
    [InlineData("braces", "/body")]
    [InlineData("cyborg2", "/body")]
    [InlineData("WIangel", "/misc")]
    [InlineData("Halo", "/misc")]
    [InlineData("Zt_net", "/clothes")]
    [InlineData("se7", "/eye")]
    [InlineData("b_curl", "/bangs")]
    [InlineData("ELiner", "/lash")]
    public void PictureNamesMapToTheirPacks(string name, string path)
    {
        // With an empty base address the mapping returns just the path, which the table can then
        // name.
        ResourcesManager.ContentBaseAddress = "";
        Assert.Equal(path, ResourcesManager.getUrlFromName(name));
    }

    [Fact]
    public void APictureFromItsPackIsCachedAndReadBackOfflineWithTheSamePixels()
    {
        using var fx = new ContentFixture();
        fx.Serve();
        var (sprite, fromCache, calls) = Fetch("b_curl", ResourcesManager.bangUrl());
        Assert.NotNull(sprite);
        Assert.False(fromCache);
        Assert.Equal(1, calls);

        Assert.True(Save(sprite));
        var size = KytoUtils.GetData().SpriteDimensions["b_curl"];
        Assert.Equal([(int)sprite.Width, (int)sprite.Height], size);
        var raw = File.ReadAllBytes(Path.Combine(fx.DataDir, "AssetData", "b_curl.raw"));
        // Raw files hold four bytes for each pixel and no header, which is why the index must keep
        // the size.
        Assert.Equal(size[0] * size[1] * 4, raw.Length);

        fx.StopServers();
        // Without this the pack would still be in memory and could answer in place of the cached
        // file.
        KytoAssets.unloadAll();
        // From the cache: at once, without a frame, without the network.
        Sprite? local = null;
        bool cached = false;
        // The address is a closed port and no frame is run afterwards, so only the local cache can
        // fill the variables checked next.
        KytoAssets.getSpriteFromAsset("b_curl", ContentFixture.ClosedPort() + "/bangs", (s, c) => { local = s; cached = c; });
        Assert.NotNull(local);
        Assert.True(cached);
        Assert.Equal("b_curl", local.Name);
        Assert.Equal(RawPicture.ToRgba(sprite, out _, out _), RawPicture.ToRgba(local, out _, out _));
    }

    [Fact]
    public void ACachedPictureKeepsItsFirstSizeAndACacheFileWithoutASizeReadsAsAbsent()
    {
        using var fx = new ContentFixture();
        var small = PixelSprite.Create("Stbutterfly", 3, 2, (x, y) => new Color(x / 2f, y, 0, 1));
        Assert.True(Save(small));
        // Caching the same name again writes nothing and still reports success.
        Assert.True(Save(PixelSprite.Create("Stbutterfly", 3, 2, (_, _) => Color.White)));
        Assert.Equal([3, 2], KytoUtils.GetData().SpriteDimensions["Stbutterfly"]);
        // The second save had white pixels, so equality with the first picture proves that the
        // file was not rewritten.
        Assert.Equal(RawPicture.ToRgba(small, out _, out _), RawPicture.ToRgba(KytoAssets.LoadSpriteLocal("Stbutterfly")!, out _, out _));

        // The index lost: the file alone is not a cached picture.
        File.Delete(GameDataFile.PathOf);
        // Without the index there is no width or height to read the pixels with.
        Assert.Null(KytoAssets.LoadSpriteLocal("Stbutterfly"));
        // Caching it again makes it whole.
        Assert.True(Save(small));
        Assert.NotNull(KytoAssets.LoadSpriteLocal("Stbutterfly"));

        // A file that does not hold the recorded number of pixels is not read.
        File.WriteAllBytes(Path.Combine(GameDataFile.Folder, "Stbutterfly.raw"), new byte[5]);
        // The entry says 3 by 2, which needs 24 bytes; the file has 5.
        Assert.Null(KytoAssets.LoadSpriteLocal("Stbutterfly"));
    }

    [Theory]
    [InlineData("../SD")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    public void NamesThatAreNotPlainNeverReachAFile(string name)
    {
        using var fx = new ContentFixture();
        Assert.Null(KytoAssets.LoadSpriteLocal(name));
        Assert.False(Save(PixelSprite.Create(name, 1, 1, (_, _) => Color.White)));
        // The index folder may or may not exist by now, but it must hold no picture file.
        Assert.False(Directory.Exists(GameDataFile.Folder) && Directory.EnumerateFiles(GameDataFile.Folder, "*.raw").Any());
    }

    [Fact]
    public void AFailedWriteReportsFalseAndKeepsTheSizeEntry()
    {
        using var fx = new ContentFixture();
        Directory.CreateDirectory(GameDataFile.Folder);
        // A folder where the picture's file would go: the write fails.
        Directory.CreateDirectory(Path.Combine(GameDataFile.Folder, "Moon.raw"));
        Assert.False(Save(PixelSprite.Create("Moon", 2, 2, (_, _) => Color.White)));
        // The size entry is kept even though no pixels were stored, so an entry alone does not
        // mean that the picture is cached.
        Assert.Equal([2, 2], KytoUtils.GetData().SpriteDimensions["Moon"]);
    }

    [Theory]
    [InlineData(unchecked((int)0x80070070), true)]
    [InlineData(unchecked((int)0x80070027), true)]
    [InlineData(28, true)]
    [InlineData(122, true)]
    [InlineData(unchecked((int)0x80070005), false)]
    [InlineData(2, false)]
    public void StorageFullIsToldApartFromOtherFailures(int code, bool full)
    {
        // The code becomes the exception's HResult. The message is the same in each row, so the
        // decision can only rest on the code.
        Assert.Equal(full, KytoAssets.IsDiskFull(new IOException("x", code)));
    }

    [Fact]
    public void TwoRequestsForOnePackInOneFrameShareOneDownload()
    {
        using var fx = new ContentFixture();
        fx.Serve();
        var url = ResourcesManager.bodyUrl();
        var packs = new List<ContentPack?>();
        Sprite? braces = null, cyborg = null;
        KytoAssets.getSpriteFromAsset("braces", url, (s, _) => braces = s);
        KytoAssets.getSpriteFromAsset("cyborg", url, (s, _) => cyborg = s);
        KytoAssets.getBundle(url, packs.Add);
        KytoAssets.getBundle(url, packs.Add);
        // The four requests were made before any frame ran and share one address, so they must
        // share one entry, which is keyed by that address.
        Assert.Single(KytoAssets.dictPackRefs);
        Assert.True(ContentFixture.Pump(() => packs.Count == 2 && braces != null && cyborg != null));
        Assert.NotNull(packs[0]);
        Assert.Same(packs[0], packs[1]);
        // The pack hands out the very object that the earlier request received, not a second
        // decoded copy.
        Assert.Same(packs[0]!.Find("braces"), braces);
        // A picture the pack does not have: none, not from the cache.
        var (missing, fromCache, calls) = Fetch("nosuch", url);
        Assert.Null(missing);
        Assert.False(fromCache);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AFailedDownloadIsTriedAgainOnTheNextRequest()
    {
        using var fx = new ContentFixture();
        var address = ContentFixture.Offline();
        var first = Fetch("b_curl", ResourcesManager.bangUrl());
        Assert.Null(first.sprite);
        // The failed entry stays in the dictionary with its flag cleared; if it still counted as
        // downloading, the next request would wait for an answer that never comes.
        Assert.False(KytoAssets.dictPackRefs[ResourcesManager.bangUrl()].downloading);

        // The server starts on the same address that was closed before, so the second request has
        // the same key as the failed one.
        fx.Serve(urls: address);
        var second = Fetch("b_curl", ResourcesManager.bangUrl());
        Assert.NotNull(second.sprite);
    }

    [Fact]
    public void AServerPackWithABadEntryNameIsRejected()
    {
        using var fx = new ContentFixture();
        var png = ContentFixture.PngFrom("bangs", "b_curl.png");
        // The manifest takes its size from the real picture, so a wrong size cannot be the reason
        // for the rejection.
        var decoded = RawPicture.Decode(png, "b")!;
        fx.Serve(ContentFixture.PackFolder("bangs",
            ("manifest.json", ContentFixture.Manifest(("b_curl", "b_curl.png", (int)decoded.Width, (int)decoded.Height))),
            ("b_curl.png", png), ("../../escape.png", png)));
        // The requested picture and its manifest entry are valid; the one bad name among the
        // entries makes the whole pack unusable.
        var (sprite, _, _) = Fetch("b_curl", ResourcesManager.bangUrl());
        Assert.Null(sprite);
        // The rejected pack must not be kept on disk either, or it could be served later when
        // offline.
        Assert.False(Directory.Exists(PackDownloader.CacheFolder) && Directory.EnumerateFiles(PackDownloader.CacheFolder, "*.zip", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void APackOnceDownloadedIsServedFromTheKeptCopyWhenTheServerIsGone()
    {
        using var fx = new ContentFixture();
        fx.Serve();
        Assert.NotNull(Fetch("HAmilk2", ResourcesManager.handsUrl()).sprite);
        // Asking again revalidates against the server and keeps the copy.
        KytoAssets.unloadAll();
        // Memory is empty but the server still runs, so this request goes through the download
        // path with a kept copy already present.
        Assert.NotNull(Fetch("HAmilk2", ResourcesManager.handsUrl()).sprite);

        fx.StopServers();
        KytoAssets.unloadAll();
        Assert.NotNull(Fetch("HAmilk2", ResourcesManager.handsUrl()).sprite);
        // A category never fetched has nothing kept.
        Assert.Null(Fetch("se7", ResourcesManager.eyeUrl()).sprite);
    }

    [Fact]
    public void APackKeptByAnEarlierVersionIsServedOfflineAndMovedToItsPlace()
    {
        using var fx = new ContentFixture();
        ContentFixture.Offline();
        // Taken after Offline has set the base address, because the address is part of the URL
        // that gets hashed below.
        var url = ResourcesManager.handsUrl();
        // Earlier versions named the folder by the address's SHA-256.
        var earlierHash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(url)), 0, 12);
        // The folder name is the first 12 bytes of the hash as 24 lower-case hex digits, followed
        // by the pack version.
        var earlier = Path.Combine(PackDownloader.CacheFolder, earlierHash, Kyto.ContentServer.ContentCategories.PackVersion.ToString(System.Globalization.CultureInfo.InvariantCulture), "pack.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(earlier)!);
        File.WriteAllBytes(earlier, ContentFixture.BuiltPack("hands"));

        Assert.NotNull(Fetch("HAmilk2", url).sprite);
        // The old file is moved rather than copied, so the next fetch can only succeed from the
        // new place.
        Assert.False(File.Exists(earlier));
        // Found again at its new place.
        KytoAssets.unloadAll();
        Assert.NotNull(Fetch("HAmilk2", url).sprite);
    }

    /// <summary>
    /// Runs the probe as a routine on the current loop, since it answers over several frames, and
    /// returns the answer once it has come.
    /// </summary>
    static bool? Probe(bool checkCache)
    {
        bool? connected = null;
        FrameLoop.Current.Routines.Start(KytoAssets.checkInternetConnection(c => connected = c, checkCache));
        Assert.True(ContentFixture.Pump(() => connected != null));
        return connected;
    }

    [Fact]
    public void TheProbeAnswersFromTheServerOrFromAFullEarlierPreload()
    {
        using var fx = new ContentFixture();
        ContentFixture.Offline();
        // The preferences are new, so "cache" is not set and even the probe that may use it has to
        // report no connection.
        Assert.False(Probe(true));
        fx.Serve();
        Assert.True(Probe(false));

        // A full preload sets "cache"; afterwards the probe with its cache check needs no server.
        KytoAssets.LoadAll(Kyto.Editor.DressManager.getUrls());
        // The preference turns 1 only after the preload has finished, so waiting for it also waits
        // for the packs checked next.
        Assert.True(ContentFixture.Pump(() => PreferenceStore.Shared.GetInt("cache", 0) == 1));
        Assert.Equal(11, KytoAssets.dictPackRefs.Count);
        Assert.All(KytoAssets.dictPackRefs.Values, r => Assert.NotNull(r.pack));
        fx.StopServers();
        ResourcesManager.ContentBaseAddress = ContentFixture.ClosedPort();
        // With the server gone, only the stored preference can give a yes; the probe that ignores
        // it must say no.
        Assert.True(Probe(true));
        Assert.False(Probe(false));

        KytoAssets.unloadAll();
        Assert.Empty(KytoAssets.dictPackRefs);
    }

    [Fact]
    public void APreloadWithAMissingPackLeavesCacheAtZero()
    {
        using var fx = new ContentFixture();
        fx.Serve();
        // Starts at 1 so that the final 0 shows the failed preload actively cleared it. The
        // default of 1 in that last read means a missing value would fail too.
        PreferenceStore.Shared.SetInt("cache", 1);
        var urls = Kyto.Editor.DressManager.getUrls();
        // The server has no pack under this path, so one download out of the whole list fails.
        urls.Add(ResourcesManager.ContentBaseAddress + "/nosuch");
        KytoAssets.LoadAll(urls);
        Assert.True(ContentFixture.Pump(() => KytoAssets.dictPackRefs.Values.All(r => !r.downloading)));
        // The flags clear when the last download ends; one more frame lets the preload act on that
        // result.
        FrameLoop.Current.Step();
        Assert.Equal(0, PreferenceStore.Shared.GetInt("cache", 1));
    }

    [Fact]
    public void TheBuiltInServerStartsOnTheFirstRequestAndPathsResolveAgainstIt()
    {
        using var fx = new ContentFixture();
        // A bare path has no host to go to while neither a base address nor a built-in server is
        // set, so the request answers with nothing.
        Assert.Null(Fetch("braces", "/body").sprite);
        int made = 0;
        // Start only registers how to make the server; the counter shows when, and how often, it
        // is really made.
        EmbeddedContent.Start(() =>
        {
            made++;
            return Kyto.ContentServer.PackServer.Start(ContentFixture.BuiltPacks);
        });
        KytoAssets.unloadAll();
        // Set up, but nothing asked for content yet: no web host runs.
        Assert.False(EmbeddedContent.Running);
        Assert.Null(EmbeddedContent.Address);
        // This probe is the first request for content, so it is what starts the server.
        Assert.True(Probe(false));
        Assert.True(EmbeddedContent.Running);
        Assert.NotNull(Fetch("braces", "/body").sprite);
        // Later requests use the one server.
        Assert.Equal(1, made);
    }
}
