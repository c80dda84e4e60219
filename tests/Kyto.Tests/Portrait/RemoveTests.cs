/*
 * Pins down what FaceManager.Remove does with a key: it ignores some keys, hides one layer,
 * destroys others, and also cleans up emitters, camera effects and the material on the bangs. Each
 * test boots its own PortraitFixture, puts items on through faceSet, removes them by key, then
 * reads the views and xtraStuff, the register in which a worn item's key is looked up. Where
 * Remove must also clean up something outside that register, the test builds that part by hand
 * first, so the removal has something to find.
 */
using Kyto.Editor;
using Kyto.Items;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using Kyto.Portrait;

namespace Kyto.Tests.Portrait;

public class RemoveTests
{
    /// <summary>
    /// Writes a view and its descendants as one string, recursively: a shown "a" with one hidden
    /// child "b" becomes "a(b-())". Comparing two such strings catches a view that was added,
    /// destroyed, moved, renamed or hidden, but not a change of colour, size or picture.
    /// </summary>
    private static string Tree(View v) =>
        v.Name + (v.ActiveSelf ? "" : "-") + "(" + string.Join(",", v.Children.Select(Tree)) + ")";

    [Theory]
    [InlineData("bg")]
    [InlineData("t_")]
    [InlineData("ea")]
    [InlineData("bh")]
    [InlineData("HD")]
    [InlineData("nothere")]
    public void DefaultKeysTheBackgroundAndUnknownKeysChangeNothing(string key)
    {
        using var p = new PortraitFixture();
        // Clothes go on first so that the "t_" case meets a key that is really registered; without
        // this it would be just another unknown key.
        p.Face.faceSet(p.Res.getSprite(itemType.t_clothes, ""), itemType.t_clothes);
        var tree = Tree(p.Root);
        // ToList takes the snapshot now; a lazy query would read the keys only after Remove and
        // compare them with themselves. Sorting keeps dictionary order out of the comparison.
        var keys = p.Face.xtraStuff.Keys.Order().ToList();

        p.Face.Remove(key);

        Assert.Equal(tree, Tree(p.Root));
        Assert.Equal(keys, p.Face.xtraStuff.Keys.Order().ToList());
    }

    [Fact]
    public void BlushIsHiddenNotDestroyedAndComesBack()
    {
        using var p = new PortraitFixture();
        // Held before the item goes on, so the last assertion can show that wearing blush again
        // reuses this very layer instead of making a new image.
        var blush = p.Face.skin[6];
        p.Face.faceSet(p.PictureOf(itemType.blush), itemType.blush);
        Assert.True(blush.View.ActiveSelf);

        p.Face.Remove("bl");

        Assert.False(blush.View.ActiveSelf);
        Assert.False(blush.View.IsDestroyed);
        // The layer lives on but its key must go, otherwise the portrait would still count blush
        // as worn.
        Assert.False(p.Face.xtraStuff.ContainsKey("bl"));
        p.Face.faceSet(p.PictureOf(itemType.blush), itemType.blush);
        Assert.True(blush.View.ActiveSelf);
        Assert.Same(blush, p.Face.xtraStuff["bl"]);
    }

    [Theory]
    [InlineData(itemType.se, "se")]
    [InlineData(itemType.bDaid, "bD")]
    [InlineData(itemType.UEye, "UE")]
    public void RemovingAPairDestroysBothImages(itemType it, string key)
    {
        using var p = new PortraitFixture();
        // The record returned by faceSet holds both images of a pair in set and set2. The second
        // one's key is the first with a "2" added, so "se" goes with "se2", and both must be free
        // afterwards.
        var ui = p.Face.faceSet(p.PictureOf(it), it);
        p.Face.Remove(key);
        Assert.True(ui.set!.View.IsDestroyed);
        Assert.True(ui.set2!.View.IsDestroyed);
        Assert.False(p.Face.xtraStuff.ContainsKey(key));
        Assert.False(p.Face.xtraStuff.ContainsKey(key + "2"));
    }

    [Fact]
    public void RemovingASingleLayerDestroysItAndFreesTheKey()
    {
        using var p = new PortraitFixture();
        var ui = p.Face.faceSet(p.PictureOf(itemType.glasses), itemType.glasses);
        p.Face.Remove("gl");
        Assert.True(ui.set!.View.IsDestroyed);
        Assert.Null(p.Face.getImage("gl"));
        // Wearing the item again shows that the key was really freed: the image is a new one and
        // the record's before is null, so nothing of the destroyed layer was picked up.
        var again = p.Face.faceSet(p.PictureOf(itemType.glasses), itemType.glasses);
        Assert.NotSame(ui.set, again.set);
        Assert.Null(again.before);
    }

    [Fact]
    public void RemovingHeartsTakesTheirEmitterAlong()
    {
        using var p = new PortraitFixture();
        var particles = p.Root.FindWithTag("Finish")!;
        var hearts = p.Face.faceSet(p.PictureOf(itemType.harts), itemType.harts);
        // The emitter is made by hand, because it hangs under the view tagged "Finish" and not
        // under the hearts' own image; destroying the image alone would leave it there.
        var emitter = new View(HartIc.ViewName);
        emitter.AddComponent(new HartIc());
        emitter.SetParent(particles);

        p.Face.Remove("ha");

        Assert.True(hearts.set!.View.IsDestroyed);
        Assert.True(emitter.IsDestroyed);
        Assert.Null(particles.Find(HartIc.ViewName));
        Assert.False(p.Face.xtraStuff.ContainsKey("ha"));
    }

    [Fact]
    public void RemovingAParticleEffectDestroysItsEmitterByName()
    {
        using var p = new PortraitFixture();
        var particles = p.Root.FindWithTag("Finish")!;
        p.Face.faceSet(PortraitFixture.Picture("P3"), itemType.P3);
        var p3 = new View("P3");
        p3.SetParent(particles);
        // A sibling with a similar name that must survive, which shows that Remove picks the
        // emitter matching the key and does not empty the container.
        var p4 = new View("P4");
        p4.SetParent(particles);

        p.Face.Remove("P3");

        Assert.True(p3.IsDestroyed);
        Assert.False(p4.IsDestroyed);
        Assert.False(p.Face.xtraStuff.ContainsKey("P3"));
    }

    [Fact]
    public void RemovingACameraEffectSwitchesItOff()
    {
        using var p = new PortraitFixture();
        var camera = p.Host.Engine.Camera;
        p.Face.faceSet(p.PictureOf(itemType.GXlitch), itemType.GXlitch);
        var bloom = CameraEffects.Get<Bloom>(camera);
        // Bloom is switched on by hand and its kind registered with a null picture, so two camera
        // effects are on when "GX" is removed. Bloom staying on shows that a removal touches the
        // effect of its own key.
        bloom.Enabled = true;
        p.Face.faceSet(null, itemType.BMlm);

        p.Face.Remove("GX");
        Assert.False(CameraEffects.Find<Glitch>(camera)!.Enabled);
        Assert.True(bloom.Enabled);
        Assert.False(p.Face.xtraStuff.ContainsKey("GX"));

        p.Face.Remove("BM");
        Assert.False(bloom.Enabled);
        Assert.False(p.Face.xtraStuff.ContainsKey("BM"));

        // Switched off, the glitch comes back on with the item.
        p.Face.faceSet(p.PictureOf(itemType.GXlitch), itemType.GXlitch);
        Assert.True(CameraEffects.Find<Glitch>(camera)!.Enabled);
    }

    [Fact]
    public void RemovingTheGradientGivesTheBangsBackTheirMaskAndShine()
    {
        using var p = new PortraitFixture();
        var bangs = p.Face.bangs.View;
        var mask = bangs.GetComponent<SoftMask>()!;
        var gradientMaterial = new Material("gradient");
        p.Face.faceSet(null, itemType.FRGradient);
        // From here the test sets up by hand the state a gradient leaves: mask off, the first
        // child (the shine) hidden, a FourGradient on the bangs, and one material shared by bangs
        // and hair. Remove has to undo all of it, the hair's material included.
        mask.Enabled = false;
        bangs.GetChild(0).SetActive(false);
        bangs.AddComponent(new FourGradient { m = gradientMaterial });
        p.Face.bangs.Material = gradientMaterial;
        p.Face.hair.Material = gradientMaterial;

        p.Face.Remove("FR");

        Assert.Null(bangs.GetComponent<FourGradient>());
        Assert.Null(p.Face.bangs.Material);
        Assert.Null(p.Face.hair.Material);
        Assert.True(mask.Enabled);
        Assert.True(bangs.GetChild(0).ActiveSelf);
        Assert.False(p.Face.xtraStuff.ContainsKey("FR"));
    }

    [Fact]
    public void RemovingTwoPartItemsTakesBothParts()
    {
        using var p = new PortraitFixture();
        var cyborg = p.Face.faceSet(PortraitFixture.Picture("cyborg"), itemType.cyborg);
        var hand = p.Face.faceSet(PortraitFixture.Picture("HAheart"), itemType.HANDS);
        // Gives the hand its second part. The record goes in by ref, and its set2 is read after
        // the removal.
        p.Face.SetPositionSensitiveItem(ref hand, "HA", "HAmilk", true);

        p.Face.Remove("cy");
        p.Face.Remove("HA");

        Assert.True(cyborg.set!.View.IsDestroyed);
        Assert.True(cyborg.set2!.View.IsDestroyed);
        Assert.True(hand.set!.View.IsDestroyed);
        Assert.True(hand.set2!.View.IsDestroyed);
        // Checks by prefix, so a second part left behind under a longer key such as "cy2" would
        // also be found.
        Assert.DoesNotContain(p.Face.xtraStuff.Keys, k => k.StartsWith("cy", StringComparison.Ordinal) || k.StartsWith("HA", StringComparison.Ordinal));
    }
}
