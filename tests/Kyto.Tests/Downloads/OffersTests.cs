/*
 * Runs the editor against a content server and checks which downloadable items join a category
 * page, what a tap on one does, and what shows when the server, the cache or a picture is missing.
 * Each test sets up its ContentFixture first, makes it serve or go offline, and only then builds
 * the EditorFixture. From there it opens pages and steps frames through Pump until the page has
 * settled. Slots are found by sprite name, because a page can be rebuilt between two checks.
 */
using Kyto.Downloads;
using Kyto.Platform.Loop;
using Kyto.Platform.Prefs;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Tests.Editor;

namespace Kyto.Tests.Downloads;

/// <summary>Downloadable items on the category pages, end to end with a real content server.</summary>
public class OffersTests
{
    /// <summary>
    /// Passes this editor's own frame step to the shared pump, so frames run while the condition is
    /// retried. The callers take a false result as a failure to get there in time.
    /// </summary>
    static bool Pump(EditorFixture f, Func<bool> condition, double seconds = 20) =>
        ContentFixture.Pump(condition, seconds, f.Host.Step);

    static string[] ShownNames(EditorFixture f) => f.Shown().Select(s => s.name).ToArray();

    /// <summary>
    /// Single throws when the name is missing or shown twice, so a lookup also checks that the item
    /// is on the page exactly once.
    /// </summary>
    static int SlotOf(EditorFixture f, string name) => f.Shown().Single(s => s.name == name).slot;

    static readonly string[] BangOffers = ["b_curl", "b_elf", "b_floof", "b_hallucineon", "b_infront", "b_pulledback", "b_toopoor"];

    /// <summary>
    /// Both editor sessions use one ContentFixture and so one data folder, which is how the second
    /// can find what the first one cached.
    /// </summary>
    [Fact]
    public void OffersAppearOnTheirPageAndATapWearsCachesAndMarksTheItemWhichStaysAfterARestartOffline()
    {
        using var content = new ContentFixture();
        content.Serve();
        using (var f = new EditorFixture())
        {
            f.OpenPage(6);
            Assert.True(Pump(f, () => BangOffers.All(ShownNames(f).Contains)), "the bang offers did not appear");
            // The number of built-in bangs is the first offer slot: with 10 of them, the seven
            // offers must fill slots 10 to 16.
            var bangs = ResourcesManager.Instance()!.bangs;
            // Offers follow the built-in bangs, in layout order, none marked.
            Assert.Equal(Enumerable.Range(bangs.Length, 7), BangOffers.Select(n => SlotOf(f, n)));
            Assert.All(BangOffers, n => Assert.False(f.Slot(SlotOf(f, n)).Mark.ActiveSelf));
            Assert.False(f.Dm.load!.isLoading);
            // Items still to download carry the badge; built-in ones never do, and the page is not offline.
            Assert.All(BangOffers, n => Assert.True(f.Slot(SlotOf(f, n)).DownloadBadge!.ActiveSelf));
            Assert.All(bangs, b => Assert.False(f.Slot(SlotOf(f, b.Name)).DownloadBadge!.ActiveSelf));
            Assert.False(f.Dm.OfflineBanner!.ActiveSelf);

            var curl = f.Slot(SlotOf(f, "b_curl"));
            // No frame is stepped between this click and the checks after it, so wearing and
            // caching the item must both be done inside the click.
            curl.Button.OnClick.Invoke();
            Assert.Equal("b_curl", f.Face.bangs.Sprite?.Name);
            Assert.NotNull(KytoAssets.LoadSpriteLocal("b_curl"));
            Assert.False(KytoAssets.dictPackRefs[ResourcesManager.bangUrl()].unloadAll);
            // Caching is per item: taking one picture from the pack must not write its neighbours.
            Assert.False(File.Exists(Path.Combine(content.DataDir, "AssetData", "b_elf.raw")));
            // The page was rebuilt: the button now stands for a cached, worn item.
            Assert.True(Pump(f, () => f.Shown().Any(s => s.name == "b_curl") && !f.Dm.load!.isLoading));
            Assert.True(f.Slot(SlotOf(f, "b_curl")).Mark.ActiveSelf);
            Assert.False(f.Slot(SlotOf(f, "b_curl")).DownloadBadge!.ActiveSelf);
            Assert.True(f.Slot(SlotOf(f, "b_elf")).DownloadBadge!.ActiveSelf);
        }

        // Next start, the server gone: only the kept item is offered, and it can be worn.
        content.StopServers();
        using (var f = new EditorFixture())
        {
            // The worn bang does not carry over to the new session, so the same check after the
            // tap below can only pass because of that tap.
            Assert.NotEqual("b_curl", f.Face.bangs.Sprite?.Name);
            f.OpenPage(6);
            Assert.True(Pump(f, () => !f.Dm.load!.isLoading));
            var shown = ShownNames(f);
            Assert.Contains("b_curl", shown);
            Assert.DoesNotContain("b_elf", shown);
            // The page says why the other downloadable items are missing.
            Assert.True(f.Dm.OfflineBanner!.ActiveInHierarchy);
            Assert.StartsWith("offline", f.Dm.OfflineBanner.Find("text")!.GetComponent<Label>()!.Text, StringComparison.Ordinal);
            Assert.False(f.Slot(SlotOf(f, "b_curl")).DownloadBadge!.ActiveSelf);
            Assert.Equal(ResourcesManager.Instance()!.bangs.Select(b => b.Name), shown.Take(ResourcesManager.Instance()!.bangs.Length));
            f.Slot(SlotOf(f, "b_curl")).Button.OnClick.Invoke();
            Assert.Equal("b_curl", f.Face.bangs.Sprite?.Name);
        }
    }

    [Fact]
    public void ATwoPartItemCachesItsCompanionTooAndOneWhoseCompanionIsCachedIsCachedAtOnce()
    {
        using var content = new ContentFixture();
        content.Serve();
        using var f = new EditorFixture();
        f.OpenPage(9);
        Assert.True(Pump(f, () => ShownNames(f).Contains("HAmilk")));
        f.Slot(SlotOf(f, "HAmilk")).Button.OnClick.Invoke();
        // Pumped, as the save need not finish within the click. The next check does not wait
        // again: once HAmilk is in the cache, HAmilk2 must be there too.
        Assert.True(Pump(f, () => KytoAssets.LoadSpriteLocal("HAmilk") != null));
        Assert.NotNull(KytoAssets.LoadSpriteLocal("HAmilk2"));
        Assert.Equal("HAmilk2", f.Face.getImage("HA2")?.Sprite?.Name);

        // cyborg2 kept already: tapping cyborg caches cyborg within the tap.
        KytoAssets.getSpriteFromAsset("cyborg2", ResourcesManager.bodyUrl(), (s, _) => KytoAssets.SaveSpriteToLocal(s!, _ => { }));
        Assert.True(Pump(f, () => KytoAssets.LoadSpriteLocal("cyborg2") != null));
        f.OpenPage(5);
        Assert.True(Pump(f, () => ShownNames(f).Contains("cyborg") && !f.Dm.load!.isLoading));
        f.Slot(SlotOf(f, "cyborg")).Button.OnClick.Invoke();
        // Read straight after the click, without Pump, as a wait here would also accept a save
        // that finished frames later.
        Assert.NotNull(KytoAssets.LoadSpriteLocal("cyborg"));
    }

    [Fact]
    public void WhenTheCacheCannotBeWrittenANoticeShowsAndTheItemStaysOnUncached()
    {
        using var content = new ContentFixture();
        content.Serve();
        using var f = new EditorFixture();
        f.OpenPage(7);
        Assert.True(Pump(f, () => ShownNames(f).Contains("bhside")));
        // A file where the cache folder belongs.
        File.WriteAllText(Path.Combine(content.DataDir, "AssetData"), "");
        // The blocking file goes in before anything is cached: with a folder already at that path,
        // File.WriteAllText would throw and the test would stop there.
        var side = f.Slot(SlotOf(f, "bhside"));
        side.Button.OnClick.Invoke();
        Assert.Equal("bhside", f.Face.hair.Sprite?.Name);
        Assert.Null(KytoAssets.LoadSpriteLocal("bhside"));
        // Only the end of the text is compared, so the words before the colon may vary. A missing
        // label gives null, which the comparison with true turns into no match.
        var notice = f.Editor.Root.SelfAndDescendants().FirstOrDefault(v => v.Name == "notice" && v.ActiveInHierarchy && v.ChildCount > 0
            && v.GetChild(0).GetComponent<Label>()?.Text.EndsWith(": Could not download bhside.png.", StringComparison.Ordinal) == true);
        Assert.NotNull(notice);
        // Not rebuilt: the same button still offers to cache on the next tap.
        Assert.Same(side, f.Slot(SlotOf(f, "bhside")));
        Assert.False(side.Mark.ActiveSelf);
    }

    [Fact]
    public void AnOfferMissingFromItsPackLeavesItsSlotHiddenAndThePageFillsAfterTheWait()
    {
        using var content = new ContentFixture();
        var png = ContentFixture.PngFrom("brow", "ebnatural.png");
        var size = Kyto.Platform.Resources.RawPicture.Decode(png, "x")!;
        // The pack holds a single picture, so an offer whose picture is not in it gets no sprite
        // and the page has to wait out its limit.
        content.Serve(ContentFixture.PackFolder("brow",
            ("manifest.json", ContentFixture.Manifest(("ebnatural", "ebnatural.png", (int)size.Width, (int)size.Height))),
            ("ebnatural.png", png)));
        using var f = new EditorFixture();
        f.OpenPage(8);
        // Read after page 8 has opened, so only the time spent on page 2 is measured.
        double opened = FrameLoop.Current.Time.Time;
        f.OpenPage(2);
        Assert.True(Pump(f, () => !f.Dm.load!.isLoading));
        // The 1e-3 leaves room for rounding: opened at 1.0, a page filled at 3.4995 passes and one
        // filled at 3.4 fails.
        Assert.True(FrameLoop.Current.Time.Time - opened >= 2.5 - 1e-3, "the page filled before the wait was over");
        var brows = ResourcesManager.Instance()!.brows;
        Assert.Equal([.. brows.Select(b => b.Name), "ebnatural"], ShownNames(f));
    }

    [Fact]
    public void WithoutAConnectionTheOfferSlotsStayHiddenAndThePageFillsAtOnce()
    {
        using var content = new ContentFixture();
        ContentFixture.Offline();
        using var f = new EditorFixture();
        f.OpenPage(7);
        Assert.True(Pump(f, () => !f.Dm.load!.isLoading, 5));
        Assert.Equal(ResourcesManager.Instance()!.hair.Select(h => h.Name), ShownNames(f));
        // Passes for a stored 0 and for a key that was never written, since 0 is also the default.
        Assert.Equal(0, PreferenceStore.Shared.GetInt("cache", 0));
        Assert.True(f.Dm.OfflineBanner!.ActiveInHierarchy);
        // A page without downloadable items has nothing missing to explain.
        f.Dm.CategoryBar.GetChild(4).GetComponent<Button>()!.OnClick.Invoke();
        f.Host.Step();
        Assert.False(f.Dm.OfflineBanner.ActiveSelf);
    }

    [Fact]
    public void AnswersThatArriveAfterThePageWasLeftDoNotReachTheNextPage()
    {
        using var content = new ContentFixture();
        content.Serve();
        using var f = new EditorFixture();
        f.OpenPage(4);
        Assert.True(Pump(f, () => KytoAssets.dictPackRefs.Values.All(r => !r.downloading)));
        // The prefetched packs let go, so the hair offers must wait for a download.
        KytoAssets.unloadAll();
        f.OpenPage(7);
        // Straight on to the nose page, which has no offers, before the hair offers could answer.
        f.Dm.CategoryBar.GetChild(4).GetComponent<Button>()!.OnClick.Invoke();
        // TryGetValue lets the pump go on while the hair pack has no entry, where the indexer
        // would throw.
        Assert.True(Pump(f, () => KytoAssets.dictPackRefs.TryGetValue(ResourcesManager.hairUrl(), out var r) && !r.downloading));
        // Extra frames give a late hair answer the chance to land on the nose page before it is
        // checked.
        f.Host.Steps(3);
        Assert.Equal(ResourcesManager.Instance()!.nose.Select(n => n.Name), ShownNames(f));
    }
}
