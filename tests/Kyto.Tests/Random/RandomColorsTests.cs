/*
 * Checks how palette colours reach the portrait: the palette table itself, RandomizeColors on worn
 * items, skin, hair and eyes, and RandomizeBackground on the clear colour and the background
 * picture. The tests call these steps directly instead of pressing the button, so they hand the
 * randomizer its DressManager first. Random choices are seeded, and most results are checked as
 * belonging to a set of allowed colours, not as one exact value.
 */
using Kyto.Editor;
using Kyto.Platform.Particles;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using Kyto.Portrait;
using Kyto.Random;
using static Kyto.Portrait.itemType;

namespace Kyto.Tests.Random;

public class RandomColorsTests
{
    private static Color Rgb(byte r, byte g, byte b) => Color.FromBytes(r, g, b, 255);

    [Fact]
    public void PalettesHaveSixOrSevenOpaqueColoursAndTwoDrawsRepeatTheirNeighbour()
    {
        // Palettes are fetched by draw number, from 0 to Draws - 1. Distinct compares arrays by
        // reference, so 30 counts separate palette objects: draw 13 returns the very array of draw
        // 12, and draw 31 that of draw 30.
        var all = Enumerable.Range(0, RandomPalettes.Draws).Select(RandomPalettes.Palette).ToArray();
        Assert.All(all, p => Assert.InRange(p.Length, 6, 7));
        Assert.All(all.SelectMany(p => p), c => Assert.Equal(255, c.a));
        Assert.Same(all[12], all[13]);
        Assert.Same(all[30], all[31]);
        Assert.Equal(30, all.Distinct().Count());
        Assert.Equal(new Color32(255, 255, 255), all[18][0]);
        Assert.Equal(new Color32(226, 229, 234), all[31][5]);
        Assert.Equal(new Color32(151, 134, 129), all[29][0]);
    }

    [Fact]
    public void OnePaletteSkipsTheKeptNamesPaintsTheHeartsAndTheirParticles()
    {
        using var f = new RandomFixture();
        f.Editor.OpenPage(11);
        f.Randomizer.dm = f.Dm;
        // A picture whose name is on the kept list: it is passed to RandomizeColors like the
        // others, yet its colour must not change.
        var glasses = f.Wear(itemType.glasses, "glasses_hart");
        var keptGlasses = glasses.set!.Color;
        var hearts = f.Wear(harts);
        // The particles start out white, and the emitter must end up following the colour drawn
        // for the hearts: the first start colour equals it, the second is the same at alpha 0.2.
        f.Dm.setUpParticles(DressManager.HeartsParticle()!, 1, Color.White, true);
        var overalls = f.Wear(itemType.overalls);
        var palette = RandomPalettes.Palette(18);
        var colours = palette.Select(c => c.ToColor()).ToArray();

        RandomGen.Seed(5);
        f.Randomizer.RandomizeColors([glasses, hearts, overalls], palette);

        Assert.Equal(keptGlasses, glasses.set.Color);
        Assert.Contains(hearts.set!.Color, colours);
        Assert.Contains(overalls.set!.Color, colours);
        var emitter = f.Face.View.FindWithTag("Finish")!.Find(HartIc.ViewName)!.GetComponent<ParticleEmitter>()!;
        Assert.Equal(hearts.set.Color, emitter.Main.StartColor.First);
        Assert.Equal(hearts.set.Color.WithAlpha(0.2f), emitter.Main.StartColor.Second);
        // The skin is one of the palette's first two colours; brows, hair and bangs share one.
        Assert.Contains(f.Face.skin[1].Color, new[] { Rgb(255, 255, 255), Rgb(233, 233, 233) });
        Assert.Equal(f.Face.skin[1].Color, f.Face.skin[4].Color);
        Assert.Contains(f.Face.hair.Color, colours);
        Assert.Equal(f.Face.hair.Color, f.Face.bangs.Color);
        Assert.Equal(f.Face.hair.Color, f.Face.leftE[2].Color);
        Assert.Equal(f.Face.hair.Color, f.Face.rightE[2].Color);
        // Each eye is checked on its own against the first three colours, so left and right may
        // differ.
        Assert.Contains(f.Face.leftE[1].Color, colours[..3]);
        Assert.Contains(f.Face.rightE[1].Color, colours[..3]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(18)]
    [InlineData(25)]
    public void CancelGivesBackEveryColourChangedOutsideTheRecords(int d)
    {
        using var f = new RandomFixture();
        f.Editor.OpenPage(5);
        f.Randomizer.dm = f.Dm;
        // Unusual colours are set on skin, lips, one eye and the camera, so a cancel that merely
        // went back to defaults would be noticed.
        f.Face.skin[2].Color = new Color(0.9f, 0.8f, 0.7f, 1);
        f.Face.lips.Color = new Color(0.7f, 0.2f, 0.3f, 1);
        f.Face.leftE[1].Color = new Color(0.1f, 0.6f, 0.2f, 1);
        FaceManager.PortraitCamera!.BackgroundColor = new Color(0.3f, 0.3f, 0.5f, 1);
        f.Editor.Host.Step();
        // Brows, hair and bangs come back with their records, which every random portrait has.
        string[] recorded = ["left2", "right2", "hair", "bangs"];
        var before = PortraitState.Of(f.Face).Without(recorded);
        for (int seed = 0; seed < 6; seed++)
        {
            // Gives every round its own seed: with d = 5 the six rounds use 5, 12, 19, 26, 33 and
            // 40.
            RandomGen.Seed(seed * 7 + d);
            // With no worn items in the list, only the portrait's own layers and the background
            // are left to recolour.
            f.Randomizer.RandomizeColors([], RandomPalettes.Palette(d));
            f.Dm.x!.OnClick.Invoke();
            // The click handlers must go before the next round, or the next cancel would also run
            // those of this one, with its older colours.
            f.Dm.x.OnClick.RemoveAllListeners();
            before.AssertSame(PortraitState.Of(f.Face).Without(recorded));
        }
    }

    [Fact]
    public void APatternTakesTheSecondColourAndAPictureFadesOverTheFirst()
    {
        using var f = new RandomFixture();
        var camera = FaceManager.PortraitCamera!;
        var background = f.Face.background!;
        var one = new Color(0.8f, 0.6f, 0.4f, 1);
        var two = new Color(0.2f, 0.3f, 0.9f, 1);

        // The outcome depends on the picture's name. This one is a pattern: the camera's clear
        // colour takes the first colour and the picture is tinted with the second.
        f.Wear(bg, "bgpdots");
        randomize.RandomizeBackground(one, two);
        Assert.Equal(one, camera.BackgroundColor);
        Assert.Equal(two, background.Color);

        f.Wear(bg, "bgzsky");
        randomize.RandomizeBackground(one, two);
        Assert.Equal(one, camera.BackgroundColor);
        // A picture background stays white and is only made see-through: its alpha is 1 - 0.8 =
        // 0.2, where 0.8 is the red and also the largest channel of the first colour.
        Assert.Equal(new Color(1, 1, 1, 1 - 0.8f), background.Color);

        // With no background picture at all, the layer still takes the second colour.
        f.Face.faceSet(null, bg);
        randomize.RandomizeBackground(new Color32(10, 20, 30), new Color32(40, 50, 60));
        Assert.Equal(Color.FromBytes(40, 50, 60, 255), background.Color);
    }
}
