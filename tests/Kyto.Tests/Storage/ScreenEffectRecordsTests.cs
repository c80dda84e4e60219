/*
 * Checks that four camera effects (dithering, bloom, ramp and ColorFX) survive a save and a load
 * in a newly booted app. The first fixture sets and saves them; the second, on the same store,
 * loads the profile and compares. A last step removes one record and loads again, to show that a
 * missing record turns its effect off.
 */
using Kyto.Items;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Portrait;
using Kyto.Storage;

namespace Kyto.Tests.Storage;

public class ScreenEffectRecordsTests
{
    [Fact]
    public void ScreenEffectsComeBackOnWithTheirColoursAndStrengths()
    {
        var store = PreferenceStore.OpenInMemory();
        // The block disposes the first app before the second boots, because both use the static
        // FaceManager.Instance. Only the store carries over.
        using (var f = new ProfilesFixture(store).OpenSaveTab())
        {
            var camera = FaceManager.PortraitCamera!;
            f.Face.faceSet(null, itemType.BNry);
            var dither = CameraEffects.Get<Dithering>(camera);
            dither.Enabled = true;
            (dither._color0, dither._color1, dither._opacity) = (Color.FromBytes(5, 6, 7), Color.FromBytes(250, 240, 230), 0.5f);
            f.Face.faceSet(null, itemType.BMlm);
            var bloom = CameraEffects.Get<Bloom>(camera);
            bloom.Enabled = true;
            (bloom.radius, bloom.intensity) = (6f, 0.25f);
            f.Face.faceSet(null, itemType.RPamp);
            var ramp = CameraEffects.Get<Ramp>(camera);
            ramp.Enabled = true;
            (ramp._color1, ramp._color2, ramp._opacity) = (Color.FromBytes(1, 2, 3), Color.FromBytes(9, 8, 7), 0.6f);
            f.Face.faceSet(null, itemType.CXolor);
            var cx = CameraEffects.Get<ColorFX>(camera);
            cx.Enabled = true;
            (cx.color, cx.Amount) = (Color.FromBytes(100, 0, 50), 0.3f);
            // The first piece is a lone space, then come both colours as bytes and the opacity.
            // Bloom's record below puts intensity before radius, the reverse of the assignment
            // above.
            Assert.Equal(" |1,2,3|9,8,7|0.6", SaveManager.getSaveValue(itemType.RPamp, "RP"));
            Assert.Equal(" |0.25|6", SaveManager.getSaveValue(itemType.BMlm, "BM"));
            f.SaveNew("effects");
        }

        using var g = new ProfilesFixture(store).OpenSaveTab();
        var cam = FaceManager.PortraitCamera!;
        // Shows that the ramp is off after a fresh boot, so finding it on later proves the load
        // did it. Find may return null here, which counts as off.
        Assert.False(CameraEffects.Find<Ramp>(cam)?.Enabled ?? false);
        g.Sm.Load(0);
        string C(Color c) => RecordText.ColorToString(c);
        var d = CameraEffects.Find<Dithering>(cam)!;
        var b = CameraEffects.Find<Bloom>(cam)!;
        var r = CameraEffects.Find<Ramp>(cam)!;
        var x = CameraEffects.Find<ColorFX>(cam)!;
        Assert.True(d.Enabled && b.Enabled && r.Enabled && x.Enabled);
        Assert.Equal(("5,6,7", "250,240,230", 0.5f), (C(d._color0), C(d._color1), d._opacity));
        Assert.Equal((6f, 0.25f), (b.radius, b.intensity));
        Assert.Equal(("1,2,3", "9,8,7", 0.6f), (C(r._color1), C(r._color2), r._opacity));
        Assert.Equal(("100,0,50", 0.3f), (C(x.color), x.Amount));
        foreach (var key in new[] { "BN", "BM", "RP", "CX" }) Assert.True(g.Face.xtraStuff.ContainsKey(key), key);

        // Removes just the ramp's record of profile 0 while the ramp is still on from the first
        // load. The second load has to switch off that same component and drop its key from
        // xtraStuff.
        g.Prefs.DeleteKey("0RP");
        g.Sm.Load(0);
        Assert.False(r.Enabled);
        Assert.False(g.Face.xtraStuff.ContainsKey("RP"));
    }
}
