/*
 * Sets up particle effects by name over the live portrait and checks their counts, places, colours
 * and drawn result. Make seeds the random generator and adds an emitter to the face's particle
 * container; a single host step then has to show the effect as if it had been running for a while.
 * Points turns the live particles into canvas positions, and Draw renders the stage to a bitmap
 * for comparing pixels.
 */
using System.Numerics;
using Kyto.Editor;
using Kyto.Platform.Particles;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Tests.Editor;

/// <summary>The ten particle effects, made from the editor's table over the live portrait, behave as the portrait needs once warmed up.</summary>
public sealed class ParticleEffectsTests : IDisposable
{
    /// <summary>
    /// The effects hang on the face, so the editor stays closed.
    /// </summary>
    private readonly EditorFixture f = new(open: false);

    public void Dispose() => f.Dispose();

    private View Container => f.Face.particles!;

    // A plain white picture named like the effect, so what is drawn is the effect's spread, not its artwork.
    private ParticleEmitter Make(string name, Color colour)
    {
        // A fixed seed makes counts and places repeat from run to run, which the narrow ranges
        // below rely on.
        RandomGen.Seed(11);
        return ParticleEffects.SetUp(Container, new Sprite(name, 16, 16, ResourceLibrary.Current.WhiteTexture.Source), 99, colour);
    }

    /// <summary>The live particles' places on the canvas, relative to the container (reference pixels, y up).</summary>
    private List<Vector2> Points(ParticleEmitter e)
    {
        // A particle's position is relative to its emitter and in units, so it is scaled to pixels
        // and added to the emitter's offset from the container.
        var origin = e.View.CanvasPosition - Container.CanvasPosition;
        return e.LiveParticles.ToArray().Select(p => origin + new Vector2(p.Position.X, p.Position.Y) * ParticleEmitter.PixelsPerUnit).ToList();
    }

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
        var e = Make(name, Color.White);
        f.Host.Step();
        // One frame is all the effect gets, so a system that began empty and filled up slowly
        // would fall short of the lower bound.
        Assert.InRange(e.ParticleCount, least, most);
        int max = e.Main.MaxParticles;
        // Ten waits of 2 seconds follow the effect for 20 seconds, in which births must never push
        // it over its maximum.
        for (int i = 0; i < 10; i++)
        {
            f.Host.Wait(2);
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
        var e = Make(name, Color.White);
        // The 540 by 960 window shows a canvas 1920 high, whose top edge is at 960, so the emitter
        // sits 10 above it.
        Assert.Equal(970, e.View.LocalPosition.Y);
        f.Host.Step();
        var points = Points(e);
        Assert.All(points, p => Assert.True(p.Y <= 970.5f, $"{p}"));
        // Halfway from the middle to the bottom edge: particles this low after one frame show that
        // the fall was run ahead.
        Assert.Contains(points, p => p.Y < -480);
        // The edge overhangs the 1080-px canvas on both sides, so the sides are not left bare.
        Assert.Contains(points, p => p.X < -400);
        Assert.Contains(points, p => p.X > 400);
    }

    [Fact]
    public void RisingEffectSitsBelowTheBottomEdgeAndCarriesParticlesUp()
    {
        // The mirror of the falling effects: the emitter lies 10 below the bottom edge, and after
        // one frame some particles must already be past the middle.
        var e = Make("P6", Color.White);
        Assert.Equal(-970, e.View.LocalPosition.Y);
        f.Host.Step();
        var points = Points(e);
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
        var pink = new Color(1, 0.4f, 0.7f);
        var e = Make(name, pink);
        Assert.Equal(pink.WithAlpha(first), e.Main.StartColor.First);
        Assert.Equal(pink.WithAlpha(second), e.Main.StartColor.Second);
        f.Host.Step();
        // Each particle draws its alpha from between the two colours, for P3 from 0.2 to 0.7; the
        // small margin absorbs float rounding.
        Assert.All(e.LiveParticles.ToArray(), p => Assert.InRange(p.Color.A, second - 1e-5f, first + 1e-5f));
    }

    [Fact]
    public void AllTenEffectsTogetherDrawOverThePortrait()
    {
        // Taken before any effect exists, as the picture to compare with.
        using var before = Draw();
        foreach (var name in ParticleEffects.Names) Make(name, Color.White);
        f.Host.Step();
        // Children of the container without an emitter count as 0.
        int total = Container.Children.Sum(c => c.GetComponent<ParticleEmitter>()?.ParticleCount ?? 0);
        // The first-frame ranges tested above add up to 174 to 189, which lies inside these
        // bounds.
        Assert.InRange(total, 150, 220);

        using var after = Draw();
        int changed = 0;
        for (int y = 0; y < after.Height; y++)
            for (int x = 0; x < after.Width; x++)
            {
                SKColor a = before.GetPixel(x, y), b = after.GetPixel(x, y);
                // Sums the differences of the three channels and ignores up to 30, so faint
                // changes don't count.
                if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > 30) changed++;
            }
        // In the 540 by 960 window this asks for more than 129,600 changed pixels.
        Assert.True(changed > after.Width * after.Height / 4, $"{changed} pixels changed");
    }

    /// <summary>
    /// Renders the stage as it stands without stepping, so the caller decides which frame is drawn;
    /// the caller also owns and disposes the bitmap.
    /// </summary>
    private SKBitmap Draw()
    {
        var engine = f.Host.Engine;
        using var surface = SKSurface.Create(new SKImageInfo(f.Host.Width, f.Host.Height, SKColorType.Rgba8888, SKAlphaType.Premul))!;
        engine.Camera.Render(surface, canvas => engine.Renderer.Draw(engine.Stage, canvas, 1f), 1f);
        using var image = surface.Snapshot();
        // The pixels are copied into a bitmap because the surface and the snapshot are disposed on
        // return.
        return SKBitmap.FromImage(image);
    }
}
