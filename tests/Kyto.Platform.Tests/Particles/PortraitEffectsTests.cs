/*
 * Runs the effects from PortraitEffects.Setup in a ParticleRig and checks particle counts,
 * positions, start colours and drawn pixels. Each test adds its emitters, advances the rig so that
 * prewarming takes effect, and then reads the particles or renders a frame. The expected numbers
 * follow from the rates, lifetimes, maxima and positions in Setup, so a change there has to be
 * matched here.
 */
using Kyto.Platform.Particles;
using Kyto.Platform.Rendering;
using SkiaSharp;

namespace Kyto.Platform.Tests.Particles;

/// <summary>The ten portrait effects, set up on the emitter API, behave as the portrait needs once warmed up.</summary>
public class PortraitEffectsTests
{
    // Count after the first frame: the system is full at once, or holds one lifetime of births.
    [Theory]
    [InlineData("P0", 40, 40)]
    [InlineData("P1", 15, 15)]
    [InlineData("P2", 15, 16)]
    [InlineData("P3", 15, 16)]
    [InlineData("P4", 33, 35)]
    [InlineData("P5", 19, 20)]
    [InlineData("P6", 18, 19)]
    [InlineData("P7", 1, 10)]
    [InlineData("P8", 10, 10)]
    [InlineData("hartic", 8, 8)]
    public void EachEffectIsFullFromItsFirstFrameAndKeepsToItsMaximum(string name, int least, int most)
    {
        using var rig = new ParticleRig(11);
        var e = rig.Add(name, (v, e) => PortraitEffects.Setup(name, v, e, Color.White, ParticleRig.Textured(ParticleRig.Solid(SKColors.White))));
        rig.Frames(1);
        // The bounds come from rate times lifetime, cut at the maximum: P4 has 2 * 17 = 34, P6 has
        // 1 * 19 with one birth of slack, and P7 can draw a rate from 0 to 1 over 12 seconds,
        // hence 1 to 10.
        Assert.InRange(e.ParticleCount, least, most);
        int max = e.Main.MaxParticles;
        for (int i = 0; i < 10; i++)
        {
            // Ten steps of 2 seconds outlast the longest lifetime, 19.5 seconds in P5, so the
            // particles present at first have been replaced by the end.
            rig.Seconds(2);
            Assert.InRange(e.ParticleCount, 0, max);
        }
    }

    [Theory]
    [InlineData("P0")]
    [InlineData("P2")]
    [InlineData("P3")]
    [InlineData("P4")]
    [InlineData("P5")]
    public void FallingEffectsStartAboveTheTopEdgeAndReachTheLowerPortrait(string name)
    {
        using var rig = new ParticleRig(11);
        var e = rig.Add(name, (v, e) => PortraitEffects.Setup(name, v, e, Color.White, ParticleRig.Textured(ParticleRig.Solid(SKColors.White))));
        Assert.Equal(970, e.View.LocalPosition.Y);
        rig.Frames(1);
        var points = ParticleRig.CanvasPoints(e);
        // Y grows upward from the centre. Nothing may be above the emitter, give or take half a
        // pixel.
        Assert.All(points, p => Assert.True(p.Y <= 970.5f, $"{p}"));
        // Halfway from the centre to the bottom edge at -960; only particles that have already
        // aged get there in the first frame.
        Assert.Contains(points, p => p.Y < -480);
        // The edge overhangs the 1080-px canvas on both sides, so the sides are not left bare.
        Assert.Contains(points, p => p.X < -400);
        Assert.Contains(points, p => p.X > 400);
    }

    [Fact]
    public void RisingEffectSitsBelowTheBottomEdgeAndCarriesParticlesUp()
    {
        using var rig = new ParticleRig(11);
        var e = rig.Add("P6", (v, e) => PortraitEffects.Setup("P6", v, e, Color.White, ParticleRig.Textured(ParticleRig.Solid(SKColors.White))));
        Assert.Equal(-970, e.View.LocalPosition.Y);
        rig.Frames(1);
        var points = ParticleRig.CanvasPoints(e);
        // The mirror image of the falling effects: nothing may be below the emitter.
        Assert.All(points, p => Assert.True(p.Y >= -970.5f, $"{p}"));
        Assert.Contains(points, p => p.Y > 0);
    }

    [Theory]
    [InlineData("P3", 0.7f, 0.2f)]
    [InlineData("P4", 0.8f, 0.2f)]
    [InlineData("P7", 1f, 0.9f)]
    [InlineData("P8", 1f, 0.7f)]
    [InlineData("P1", 1f, 0.2f)]
    public void StartColoursPairTheChosenColourWithTheEffectsAlphas(string name, float first, float second)
    {
        using var rig = new ParticleRig(11);
        var pink = new Color(1, 0.4f, 0.7f);
        var e = rig.Add(name, (v, e) => PortraitEffects.Setup(name, v, e, pink, ParticleRig.Textured(ParticleRig.Solid(SKColors.White))));
        Assert.Equal(pink.WithAlpha(first), e.Main.StartColor.First);
        Assert.Equal(pink.WithAlpha(second), e.Main.StartColor.Second);
        rig.Frames(1);
        // The range needs the smaller alpha second in the test data. P1 and P8 also fade to 0 over
        // their lives, so Color has to be the start colour without the fade.
        Assert.All(e.LiveParticles.ToArray(), p => Assert.InRange(p.Color.A, second - 1e-5f, first + 1e-5f));
    }

    [Fact]
    public void AllTenEffectsTogetherDrawOverThePortrait()
    {
        using var rig = new ParticleRig(11);
        var material = ParticleRig.Textured(ParticleRig.Solid(SKColors.White));
        foreach (var name in PortraitEffects.Names)
            rig.Add(name, (v, e) => PortraitEffects.Setup(name, v, e, Color.White, material));
        rig.Frames(1);
        int total = rig.Root.Children.Sum(c => c.GetComponent<ParticleEmitter>()!.ParticleCount);
        // The bounds per effect in the first test add up to between 174 and 189.
        Assert.InRange(total, 150, 220);

        using var frame = rig.Render(270, 480, SKColors.Black);
        int lit = 0;
        for (int y = 0; y < 480; y++)
            for (int x = 0; x < 270; x++)
                if (frame.GetPixel(x, y).Red > 30) lit++;
        // At least a quarter of the frame, 32,400 pixels, must be clearly brighter than the black
        // background.
        Assert.True(lit > 270 * 480 / 4, $"{lit} lit pixels");
    }
}
