/*
 * Checks how a stored profile is put back onto the portrait. Each test opens a ProfilesFixture,
 * writes raw records into its preferences, calls Sm.Load with a slot number and reads the result
 * from the face. A record's key is the slot number followed by the kind's code, as in 4bo, and its
 * fields are separated by bars: for most kinds a picture name, a colour as three bytes, then a
 * size or a path. Loading builds on what the face already wears, so tests dress it first, or load
 * twice, to tell what is replaced, removed or left alone.
 */
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;
using Kyto.Storage;

namespace Kyto.Tests.Storage;

public class ProfileLoadingTests
{
    private static ResourcesManager Catalogue()
    {
        var rm = ResourcesManager.Instance()!;
        rm.LoadAll();
        return rm;
    }

    /// <summary>
    /// Dresses the face directly and writes no record, so a later load finds the item worn but not
    /// stored.
    /// </summary>
    private static void Wear(FaceManager face, itemType it, string name = "") => face.faceSet(Catalogue().getSprite(it, name), it);

    [Fact]
    public void KindsWithoutARecordComeOffButTheBackgroundAndTheDefaultsStay()
    {
        using var f = new ProfilesFixture().OpenSaveTab();
        var face = f.Face;
        Wear(face, itemType.glasses);
        Wear(face, itemType.bg, "bgt");
        // Kept as an object, so that the later check proves the very same sprite stayed and not an
        // equal one put back.
        var bangs = face.bangs.Sprite;
        f.Prefs.SetString("4SAVE", "");
        // Of the kinds checked below, only bo has a record in slot 4, so glasses, background and
        // bangs show what a missing record does.
        f.Prefs.SetString("4bo", "bood|10,20,30");

        f.Sm.Load(4);
        Assert.False(face.xtraStuff.ContainsKey("gl"));
        Assert.Equal("bgt", face.background!.Sprite!.Name);
        Assert.Same(bangs, face.bangs.Sprite);
        Assert.Equal("10,20,30", RecordText.ColorToString(face.getImage("bo")!.Color));
        // No frame is stepped after Load, so with built-in pictures the loading state must already
        // be over when the call returns.
        Assert.False(f.Dm.load!.isLoading);
    }

    [Fact]
    public void ARemovedBlushIsSavedAsAbsentAndLoadsHidden()
    {
        using var f = new ProfilesFixture().OpenSaveTab();
        var face = f.Face;
        var blush = face.skin[6].View;
        // An unworn blush gives an empty save value, and the save then writes no key for it: 0bl
        // exists below, while 1bl does not.
        Assert.Equal("", SaveManager.getSaveValue(itemType.blush, "bl"));
        Wear(face, itemType.blush);
        f.SaveNew("on");
        face.Remove("bl");
        Assert.False(blush.ActiveSelf);
        f.SaveNew("off");
        Assert.True(f.Prefs.HasKey("0bl"));
        Assert.False(f.Prefs.HasKey("1bl"));

        f.Sm.Load(0);
        Assert.True(blush.ActiveSelf);
        f.Sm.Load(1);
        Assert.False(blush.ActiveSelf);
        // Shown without its entry (as an older profile's record leaves it), it still comes off.
        f.Sm.Load(0);
        // Only the entry goes and the view stays active, so the next load must hide the blush by
        // its view and cannot rely on xtraStuff.
        face.xtraStuff.Remove("bl");
        f.Sm.Load(1);
        Assert.False(blush.ActiveSelf);
    }

    [Fact]
    public void RecordsAreReadAsTheirStoredForms()
    {
        using var f = new ProfilesFixture().OpenSaveTab();
        var face = f.Face;
        var p = f.Prefs;
        // The eye record has its own form: 0.8 becomes the alpha of skin 5 and 7, and 12.5 the
        // vertical position of both views.
        p.SetString("2ey", "0.8|12.5|0");
        p.SetString("2bh", "bh9|139,0,0|900,1200");
        p.SetString("2ea", "120|90");
        // Stored names need not be sprite names: bgsky loads as bgzsky, and t_tur below loads as
        // t_c.
        p.SetString("2bg", "bgsky|255,255,255");
        p.SetString("2t_", "t_tur|1,2,3");

        f.Sm.Load(2);
        Assert.Equal(new Color(0.16f, 0, 0, 0.8f), face.skin[5].Color);
        Assert.Equal(face.skin[5].Color, face.skin[7].Color);
        Assert.Equal(12.5f, face.skin[5].View.AnchoredPosition.Y);
        Assert.Equal(12.5f, face.skin[7].View.AnchoredPosition.Y);
        Assert.Equal("bh9", face.hair.Sprite!.Name);
        Assert.Equal("139,0,0", RecordText.ColorToString(face.hair.Color));
        Assert.Equal(new System.Numerics.Vector2(900, 1200), face.hair.View.RectSize);
        Assert.Equal(new System.Numerics.Vector2(120, 90), face.skin[9].View.RectSize);
        Assert.Equal(new System.Numerics.Vector2(120, 90), face.skin[10].View.RectSize);
        Assert.Equal("bgzsky", face.background!.Sprite!.Name);
        Assert.Equal("t_c", face.clothes.Sprite!.Name);

        p.SetString("2bh", "bh9|139,0,0");
        // Differs from the 900 by 1200 loaded above, so the check proves that a record without a
        // size field keeps the current size and does not restore an earlier one.
        face.hair.View.SetSize(new(1000, 1500));
        f.Sm.Load(2);
        Assert.Equal(new System.Numerics.Vector2(1000, 1500), face.hair.View.RectSize);
    }

    [Fact]
    public void AnOlderParticleKeyStandsInForAMissingOne()
    {
        using var f = new ProfilesFixture().OpenSaveTab();
        f.Prefs.SetString("3particle_snow", " |255,0,0");
        f.Sm.Load(3);
        Assert.True(f.Face.xtraStuff.ContainsKey("P0"));
        var snow = f.Face.particles!.Find("P0");
        Assert.NotNull(snow);
        var emitter = snow.GetComponent<Kyto.Platform.Particles.ParticleEmitter>()!;
        Assert.Equal(new Color(1, 0, 0, 1), emitter.Main.StartColor.First);

        // Now both keys exist and disagree, red under the older one and blue under P0; blue must
        // win.
        f.Prefs.SetString("3P0", " |0,0,255|P0");
        f.Sm.Load(3);
        Assert.Equal(new Color(0, 0, 1, 1), f.Face.particles!.Find("P0")!.GetComponent<Kyto.Platform.Particles.ParticleEmitter>()!.Main.StartColor.First);

        // Both keys have to go, because the older one alone would bring the particles back.
        f.Prefs.DeleteKey("3P0");
        f.Prefs.DeleteKey("3particle_snow");
        f.Sm.Load(3);
        Assert.False(f.Face.xtraStuff.ContainsKey("P0"));
        Assert.Null(f.Face.particles!.Find("P0"));
    }

    [Fact]
    public void DamagedRecordsAreSkippedAndTheRestOfThePortraitLoads()
    {
        using var f = new ProfilesFixture().OpenSaveTab();
        var face = f.Face;
        var p = f.Prefs;
        // The records break in different ways: empty fields, words for numbers, a colour with too
        // few parts, a channel above 255, text where a float is read. An exception from one would
        // stop the load and fail the test.
        p.SetString("1bh", "|||,,");
        p.SetString("1ey", "lots|of|words");
        p.SetString("1e_", "e_x|999,abc|nope");
        p.SetString("1HD", "wide|tall");
        p.SetString("1bg", "bgt|300,2,3");
        p.SetString("1mo", "");
        // The one whole record; its colour on the face shows that the damage around it did not end
        // the load.
        p.SetString("1bo", "bood|10,20,30");
        p.SetString("1HE", "not a float");
        p.SetString("1S", "1,2");
        var head = face.skin[1].View.RectSize;
        var skin = face.skin[1].Color;

        f.Sm.Load(1);
        Assert.Equal("10,20,30", RecordText.ColorToString(face.getImage("bo")!.Color));
        Assert.Equal(head, face.skin[1].View.RectSize);
        Assert.Equal(skin, face.skin[1].Color);
        // The picture name in this record is good and only its colour is not, so the picture is
        // applied and the camera colour is white.
        Assert.Equal("bgt", face.background!.Sprite!.Name);
        Assert.Equal(Color.White, FaceManager.PortraitCamera!.BackgroundColor);
        Assert.Equal(0f, face.HorzEye);
        Assert.False(f.Dm.load!.isLoading);
    }

    [Fact]
    public void APictureNotBuiltInIsFetchedAndAMissedFetchLeavesTheKindAsItWas()
    {
        // Declared before the profile fixture, so it is disposed after it and the content outlives
        // the portrait that fetches from it.
        using var content = new Kyto.Tests.Downloads.ContentFixture();
        using var f = new ProfilesFixture().OpenSaveTab();
        content.Serve();
        var face = f.Face;
        var hairPack = ResourcesManager.getUrlFromName("bhgab");

        // A download in the pack arrives after the overlay is gone and is applied like a built-in picture.
        Kyto.Downloads.KytoAssets.unloadAll();
        f.Prefs.SetString("5bh", "bhgab|1,2,3|900,1200");
        f.Sm.Load(5);
        Assert.False(f.Dm.load!.isLoading);
        // Pump steps the host until the condition holds, since the picture arrives some frames
        // after Load returned.
        Assert.True(Kyto.Tests.Downloads.ContentFixture.Pump(() => face.hair.Sprite?.Name == "bhgab", step: f.Host.Step), "the hair was not fetched");
        Assert.Equal("1,2,3", RecordText.ColorToString(face.hair.Color));
        Assert.Equal(new System.Numerics.Vector2(900, 1200), face.hair.View.RectSize);

        // A picture the pack lacks is asked for, and the hair stays as it was.
        Kyto.Downloads.KytoAssets.unloadAll();
        var hair = face.hair.Sprite;
        var colour = face.hair.Color;
        f.Prefs.SetString("5bh", "bhnowhere|4,5,6|700,800");
        f.Sm.Load(5);
        Assert.True(Kyto.Downloads.KytoAssets.dictPackRefs.ContainsKey(hairPack), "no download was tried");
        // The download has to end before the hair is checked, and three more frames give a late
        // change the chance to show.
        Assert.True(Kyto.Tests.Downloads.ContentFixture.Pump(() => !Kyto.Downloads.KytoAssets.dictPackRefs[hairPack].downloading, step: f.Host.Step));
        f.Host.Steps(3);
        // The pack itself arrived, so what failed is finding the picture in it, not the download.
        Assert.NotNull(Kyto.Downloads.KytoAssets.dictPackRefs[hairPack].pack);
        Assert.Same(hair, face.hair.Sprite);
        Assert.Equal(colour, face.hair.Color);
        // The 700 by 800 of the failed record is not applied either: without its picture, neither
        // its colour nor its size is taken.
        Assert.Equal(new System.Numerics.Vector2(900, 1200), face.hair.View.RectSize);
    }

    [Fact]
    public void AMissingUserPictureIsNamedInOneNoticeAndItsPathIsKeptForTheNextSave()
    {
        using var f = new ProfilesFixture().OpenSaveTab();
        var face = f.Face;
        // The path holds a comma and a bar, which also separate colour bytes and fields, so a
        // reader that splits at every bar would cut it short.
        var path = "/nowhere/my pics, old/tee|shirt.png";
        f.Prefs.SetString("6t_", "t_shirt|10,20,30|" + path);
        f.Prefs.SetString("6bg", "P!/nowhere/sky, blue.png|255,255,255");

        f.Sm.Load(6);
        f.Host.Steps(2);
        var notices = f.Dm.View.Root.Children.SelectMany(c => c.SelfAndDescendants()).Where(v => v.Name == NotificationManager.TemplateName && v.ActiveSelf)
            .Select(v => v.GetChild(0).GetComponent<Label>()!.Text).ToList();
        // A notice shows the path from its last slash on, and each missing picture has its own.
        Assert.Equal(["Can't find /tee|shirt.png", "Can't find /sky, blue.png"], notices);
        // The path is kept as the view's name, and the save value below still ends with it
        // although the file was not found.
        Assert.Equal(path, face.clothes.View.Name);
        Assert.Equal("10,20,30", RecordText.ColorToString(face.clothes.Color));
        Assert.Equal("t_shirt|10,20,30|" + path, SaveManager.getSaveValue(itemType.t_clothes, "t_"));
        Assert.StartsWith("P!/nowhere/sky, blue.png|", SaveManager.getSaveValue(itemType.bg, "bg"));
    }

    [Fact]
    public void BronzerAndBracesShareOneRecordThatOnlyItsOwnKindTakes()
    {
        using var f = new ProfilesFixture().OpenSaveTab();
        f.Prefs.SetString("7br", "bronzer|200,100,50|200,100,50");
        f.Sm.Load(7);
        var bronzer = f.Face.getImage("br");
        Assert.Equal("bronzer", bronzer?.Sprite?.Name);
        Assert.Equal("200,100,50", RecordText.ColorToString(bronzer!.Color));

        // Same key, other kind: the bronzer worn from the first load must come off, and the braces
        // record must not be taken for a bronzer.
        f.Prefs.SetString("7br", "brbraces|1,1,1");
        f.Sm.Load(7);
        f.Host.Wait(0.5);
        Assert.False(f.Face.xtraStuff.ContainsKey("br"));
    }
}
