/*
 * Checks how emitters behave over time, without drawing, by reading the live particles after
 * stepping a virtual clock. A test adds emitters to a ParticleRig, which applies their settings
 * before they start, then runs frames of 1/24 s and compares counts, ages or positions with values
 * worked out by hand. Where movement is measured, a first frame runs so that a particle exists,
 * and later readings are compared with that starting state. Random choices come from the rig's
 * seed, which makes the asserted ranges repeatable.
 */
using System.Numerics;
using Kyto.Platform.Particles;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;

namespace Kyto.Platform.Tests.Particles;

public class ParticleSimulationTests
{
    // Still particles that live long: only emission changes the count.
    private static void Steady(View _, ParticleEmitter e)
    {
        e.Main.StartLifetime = 100;
        e.Main.StartSpeed = 0;
    }

    [Fact]
    public void EmissionFollowsTheRateOverTime()
    {
        using var rig = new ParticleRig();
        var constant = rig.Add("constant", (v, e) => { Steady(v, e); e.Emission.RateOverTime = 3; });
        var between = rig.Add("between", (v, e) => { Steady(v, e); e.Emission.RateOverTime = new MinMax(3, 6); });
        var off = rig.Add("off", (v, e) => { Steady(v, e); e.Emission.Enabled = false; });

        rig.Seconds(2);
        Assert.Equal(6, constant.ParticleCount);
        Assert.Equal(0, off.ParticleCount);

        rig.Seconds(18);
        Assert.Equal(60, constant.ParticleCount);
        // A random rate averages 4.5 per second over 20 s.
        Assert.InRange(between.ParticleCount, 80, 100);
    }

    [Fact]
    public void TheMaximumCountCapsEmissionAndFreedPlacesRefill()
    {
        using var rig = new ParticleRig();
        var e = rig.Add("busy", (v, e) =>
        {
            e.Main.MaxParticles = 15;
            e.Main.StartLifetime = 0.5f;
            e.Emission.RateOverTime = 1000;
        });
        int highest = 0;
        // 48 frames are 2 s, or four lifetimes, so the particles are replaced several times. The
        // count is read after each frame to catch a moment above the cap, not just a wrong final
        // count.
        for (int i = 0; i < 48; i++)
        {
            rig.Frames(1);
            highest = Math.Max(highest, e.ParticleCount);
        }
        Assert.Equal(15, highest);
        Assert.Equal(15, e.ParticleCount);

        // Lowering the maximum of a full system drops the excess at once.
        e.Main.MaxParticles = 4;
        rig.Frames(1);
        Assert.Equal(4, e.ParticleCount);
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifetimeAndStopLetsThemPlayOut()
    {
        using var rig = new ParticleRig();
        var e = rig.Add("short", (v, e) =>
        {
            e.Main.StartLifetime = 1;
            e.Emission.RateOverTime = 10;
        });
        rig.Seconds(3);
        // Ten born each second, each living one second.
        Assert.InRange(e.ParticleCount, 9, 11);
        Assert.All(e.LiveParticles.ToArray(), p => Assert.True(p.Age < 1));

        // Stop ends births but leaves living particles to age. Half a second later those born in
        // the last 0.5 s remain, about 5. The next 0.55 s is rounded to 13 frames, making 25
        // frames or 1.04 s in all, longer than the lifetime of 1 s.
        e.Stop();
        Assert.False(e.IsPlaying);
        rig.Seconds(0.5);
        Assert.InRange(e.ParticleCount, 4, 6);
        rig.Seconds(0.55);
        Assert.Equal(0, e.ParticleCount);

        e.Play();
        rig.Seconds(1);
        Assert.InRange(e.ParticleCount, 9, 11);
        // Clear empties the system without a frame in between and leaves it playing, whereas Stop
        // does the opposite.
        e.Clear();
        Assert.Equal(0, e.ParticleCount);
        Assert.True(e.IsPlaying);
    }

    [Fact]
    public void PrewarmFillsTheSystemBeforeTheFirstFrameWithAgesSpreadOverALifetime()
    {
        using var rig = new ParticleRig();
        var warm = rig.Add("warm", (v, e) =>
        {
            e.Main.StartLifetime = 15.5f;
            e.Main.MaxParticles = 100;
            e.Emission.RateOverTime = 3;
            e.Main.Prewarm = true;
        });
        var cold = rig.Add("cold", (v, e) =>
        {
            e.Main.StartLifetime = 15.5f;
            e.Emission.RateOverTime = 3;
        });

        rig.Frames(1);

        // 3 a second over 15.5 s gives 46.5 living particles, well under the cap of 100. The cold
        // emitter has had one frame, worth 0.125 of a birth, so it holds one at most.
        Assert.InRange(warm.ParticleCount, 45, 47);
        Assert.InRange(cold.ParticleCount, 0, 1);
        var ages = warm.LiveParticles.ToArray().Select(p => p.Age).ToList();
        // Births are a third of a second apart, so the youngest is under 0.5 s old and the oldest
        // close to 15.5 s. A warm-up that made them in one go would give them equal ages.
        Assert.True(ages.Min() < 0.5f && ages.Max() > 14.5f, $"ages {ages.Min()}..{ages.Max()}");

        // Hiding clears the system; showing it again warms it up afresh.
        warm.View.SetActive(false);
        Assert.Equal(0, warm.ParticleCount);
        warm.View.SetActive(true);
        rig.Frames(1);
        Assert.InRange(warm.ParticleCount, 45, 47);
    }

    [Fact]
    public void GravityPullsDownTheCanvasAtItsModifierTimesNinePointEightOne()
    {
        using var rig = new ParticleRig();
        var e = rig.Add("drop", (v, e) =>
        {
            e.Main.StartSpeed = 0;
            e.Main.GravityModifier = 0.5f;
            e.Main.MaxParticles = 1;
            e.Emission.RateOverTime = 1000;
            e.Shape.Enabled = false;
            // Turned any way, gravity still points down the canvas.
            v.LocalEulerAngles = new Vector3(30, 0, 70);
        });
        rig.Frames(1);
        // The particle may already have aged and fallen a little in its birth frame, so the checks
        // below use differences from this moment.
        float age0 = e.LiveParticles[0].Age;
        float y0 = e.LiveParticles[0].Position.Y;
        rig.Seconds(1);
        var p = e.LiveParticles[0];
        float t = p.Age;
        Assert.Equal(age0 + 1f, t, 3);
        Assert.Equal(0f, p.Position.X, 4);
        // Falling from rest covers half the acceleration times the age squared, so the distance
        // since the first reading uses t² − age0². One 0.5 is that half, the other the gravity
        // modifier. Position is measured along the canvas axes, which is why X stays 0 though the
        // emitter is turned.
        Assert.Equal(-0.5f * 0.5f * ParticleEmitter.Gravity * (t * t - age0 * age0), p.Position.Y - y0, 3);
    }

    [Theory]
    // Unturned, the shape's axis points into depth: no movement on the canvas.
    [InlineData(0, 0, 1, 0, 0)]
    // Turned 90° about x it faces down the canvas; a negative speed runs back up.
    [InlineData(90, 0, 1, 0, -1)]
    [InlineData(90, 0, -1, 0, 1)]
    [InlineData(-90, 0, 1, 0, 1)]
    // Turned about y it faces sideways.
    [InlineData(0, 90, 1, 1, 0)]
    [InlineData(0, 90, -1, -1, 0)]
    public void SpeedCarriesParticlesAlongTheTurnedAxis(float rx, float ry, float speed, float dx, float dy)
    {
        using var rig = new ParticleRig();
        var e = rig.Add("axis", (v, e) =>
        {
            e.Main.StartSpeed = speed;
            e.Main.MaxParticles = 1;
            e.Emission.RateOverTime = 1000;
            e.Shape.Enabled = false;
            v.LocalEulerAngles = new Vector3(rx, ry, 0);
        });
        rig.Frames(1);
        var before = ParticleRig.CanvasPoint(e, 0);
        rig.Seconds(1);
        // Canvas points are in reference pixels; dividing by PixelsPerUnit gives units, so 1 unit
        // a second for 1 s must come out as 1. Motion into depth does not show in them.
        var moved = (ParticleRig.CanvasPoint(e, 0) - before) / ParticleEmitter.PixelsPerUnit;
        Assert.Equal(dx, moved.X, 3);
        Assert.Equal(dy, moved.Y, 3);
    }

    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(90, 0, 1, 0)]   // facing down keeps the drift sideways
    [InlineData(0, 90, 0, 1)]   // the drift turns with the emitter
    public void VelocityOverLifetimeDriftsInTheEmittersFrame(float rx, float rz, float dx, float dy)
    {
        using var rig = new ParticleRig();
        var e = rig.Add("drift", (v, e) =>
        {
            e.Main.StartSpeed = 0;
            e.Main.MaxParticles = 1;
            e.Emission.RateOverTime = 1000;
            e.Shape.Enabled = false;
            e.VelocityOverLifetime.Enabled = true;
            // Equal bounds leave nothing to chance: 0.5 units a second for 2 s is a drift of 1
            // unit along the emitter's own x axis.
            e.VelocityOverLifetime.X = new MinMax(0.5f, 0.5f);
            v.LocalEulerAngles = new Vector3(rx, 0, rz);
        });
        rig.Frames(1);
        var before = e.LiveParticles[0].Position;
        rig.Seconds(2);
        var moved = e.LiveParticles[0].Position - before;
        Assert.Equal(dx, moved.X, 3);
        Assert.Equal(dy, moved.Y, 3);
    }

    [Fact]
    public void RotationOverLifetimeSpinsAndShapesPlaceBirthsWhereTheySay()
    {
        using var rig = new ParticleRig();
        var spin = rig.Add("spin", (v, e) =>
        {
            e.Main.StartSpeed = 0;
            e.Main.MaxParticles = 1;
            e.Emission.RateOverTime = 1000;
            e.RotationOverLifetime.Enabled = true;
            e.RotationOverLifetime.Z = new MinMax(0.3f, 0.3f);
        });
        var edge = rig.Add("edge", (v, e) =>
        {
            // At rest a particle stays where it was born, so positions read a second later are
            // still birth places.
            e.Main.StartSpeed = 0;
            e.Emission.RateOverTime = 200;
            e.Shape.ShapeType = ParticleShapeType.SingleSidedEdge;
            e.Shape.Radius = 2;
            e.Shape.Scale = new Vector3(3.5f, 0, 1);
        });
        var ring = rig.Add("ring", (v, e) =>
        {
            e.Main.StartSpeed = 0;
            e.Emission.RateOverTime = 200;
            e.Shape.Radius = 2.8f;
            // A thickness of 0.25 leaves births between 2.8 × 0.75 = 2.1 and 2.8 from the centre.
            e.Shape.RadiusThickness = 0.25f;
        });
        var square = rig.Add("square", (v, e) =>
        {
            e.Main.StartSpeed = 0;
            e.Emission.RateOverTime = 200;
            e.Shape.ShapeType = ParticleShapeType.Rectangle;
            e.Shape.Scale = new Vector3(5, 2, 1);
        });
        rig.Frames(1);
        // Rotation may already have advanced in the first frame, so only the 0.3 added during the
        // next second is checked.
        float start = spin.LiveParticles[0].Rotation.Z;
        rig.Seconds(1);
        Assert.Equal(start + 0.3f, spin.LiveParticles[0].Rotation.Z, 3);

        var onEdge = edge.LiveParticles.ToArray().Select(p => p.Position).ToList();
        // The edge reaches radius times scale to either side, 2 × 3.5 = 7. The check after this
        // one asks for particles beyond 6 at both ends, so births bunched in the middle would
        // fail.
        Assert.All(onEdge, p => Assert.True(MathF.Abs(p.X) <= 7.0001f && p.Y == 0, $"{p}"));
        Assert.True(onEdge.Min(p => p.X) < -6 && onEdge.Max(p => p.X) > 6);

        // The outer quarter of the radius only.
        Assert.All(ring.LiveParticles.ToArray(), p => Assert.InRange(new Vector2(p.Position.X, p.Position.Y).Length(), 2.1f - 1e-4f, 2.8f + 1e-4f));

        // Scale is the rectangle's full size, so 5 × 2 reaches 2.5 and 1 from the centre.
        var inSquare = square.LiveParticles.ToArray().Select(p => p.Position).ToList();
        Assert.All(inSquare, p => Assert.True(MathF.Abs(p.X) <= 2.5001f && MathF.Abs(p.Y) <= 1.0001f, $"{p}"));
        Assert.True(inSquare.Max(p => p.X) > 2 && inSquare.Min(p => p.Y) < -0.8f);
    }

    [Fact]
    public void ConeParticlesLeanOutwardsByUpToTheAngle()
    {
        using var rig = new ParticleRig();
        var e = rig.Add("cone", (v, e) =>
        {
            e.Main.StartSpeed = 1;
            e.Emission.RateOverTime = 300;
            e.Shape.Angle = 15.53f;
            e.Shape.Radius = 2.8f;
        });
        rig.Frames(1);
        // The emitter isn't turned, so the cone's axis is depth, and X and Y hold the sideways
        // part of a velocity of length 1. The full lean gives sin 15.53° ≈ 0.268; the small
        // addition allows for rounding.
        float limit = MathF.Sin(15.53f * MathF.PI / 180) + 1e-4f;
        foreach (var p in e.LiveParticles.ToArray())
        {
            var side = new Vector2(p.Velocity.X, p.Velocity.Y);
            Assert.True(side.Length() <= limit, $"{p.Velocity}");
            // Outwards: the sideways motion points away from the axis.
            Assert.True(Vector2.Dot(side, new Vector2(p.Position.X, p.Position.Y)) >= -1e-5f);
        }
    }

    [Fact]
    public void StartColourIsRandomBetweenItsTwoColoursAndFirstReadsBack()
    {
        using var rig = new ParticleRig();
        var one = new Color(1, 0.5f, 0, 0.7f);
        var two = new Color(0, 0.5f, 1, 0.2f);
        var e = rig.Add("colours", (v, e) =>
        {
            e.Main.StartColor = new MinMaxColor(one, two);
            e.Main.StartLifetime = 100;
            e.Emission.RateOverTime = 200;
        });
        rig.Seconds(1);

        Assert.Equal(one, e.Main.StartColor.First);
        var colours = e.LiveParticles.ToArray().Select(p => p.Color).ToList();
        Assert.True(colours.Count > 150);
        // A blend factor t gives red 1 − t, blue t and alpha 0.7 − 0.5t: halfway that is (0.5,
        // 0.5, 0.5, 0.45). Separate factors per channel would break the sum of red and blue.
        foreach (var c in colours)
        {
            Assert.InRange(c.R, 0f, 1f);
            Assert.Equal(0.5f, c.G, 5);
            Assert.InRange(c.A, 0.2f, 0.7f);
            // One blend factor for every channel: red and blue stay on the line between the two colours.
            Assert.Equal(1f, c.R + c.B, 4);
        }
        Assert.True(colours.Min(c => c.A) < 0.25f && colours.Max(c => c.A) > 0.65f);
    }

    [Fact]
    public void TheSameSeedRepeatsEveryParticle()
    {
        static Particle[] Run(int seed)
        {
            // Building the rig reseeds the random numbers, so a run doesn't depend on how many the
            // previous one used.
            using var rig = new ParticleRig(seed);
            var e = rig.Add("seeded", (v, e) =>
            {
                e.Main.StartSpeed = new MinMax(0.1f, 2);
                e.Main.StartSize = new MinMax(0.2f, 0.6f);
                e.Main.StartRotation = new MinMax(0, 3);
                e.Main.StartColor = new MinMaxColor(Color.White, Color.White.WithAlpha(0.2f));
                e.Main.Prewarm = true;
                e.Emission.RateOverTime = new MinMax(3, 6);
                e.VelocityOverLifetime.Enabled = true;
                e.VelocityOverLifetime.X = new MinMax(0.25f, -0.25f);
            });
            rig.Seconds(2);
            return e.LiveParticles.ToArray();
        }

        var a = Run(5);
        Assert.Equal(a, Run(5));
        Assert.NotEqual(a, Run(6));
    }

    [Fact]
    public void InstantiateCopiesTheSettingsButNotTheParticles()
    {
        using var rig = new ParticleRig();
        var material = ParticleRig.Textured(ParticleRig.Solid(SkiaSharp.SKColors.White));
        var original = rig.Add("rect", (v, e) =>
        {
            e.Main.MaxParticles = 10;
            e.Main.StartSize3D = true;
            e.Main.StartSizeX = new MinMax(14, 10);
            e.Main.StartColor = new MinMaxColor(Color.White, Color.White.WithAlpha(0.7f));
            e.Main.StartLifetime = 15;
            e.Main.Prewarm = true;
            v.LocalPosition = new Vector2(0, 480);
            e.Shape.ShapeType = ParticleShapeType.Rectangle;
            e.Shape.Scale = new Vector3(5, 5, 1);
            e.ColorOverLifetime.Enabled = true;
            e.ColorOverLifetime.Color.SetKeys([new GradientColorKey(Color.White, 0)], [new(0, 0), new(0, 0.25f), new(1, 0.89f), new(0, 1)]);
            e.Renderer.Material = material;
        });
        rig.Frames(2);
        int before = original.ParticleCount;
        Assert.True(before > 0);

        var copyView = View.Instantiate(original.View, rig.Root);
        var copy = copyView.GetComponent<ParticleEmitter>()!;

        Assert.NotSame(original, copy);
        // No frame has run since the copy was made, so it is still empty; its warm-up comes with
        // the next frame.
        Assert.Equal(0, copy.ParticleCount);
        Assert.Equal(before, original.ParticleCount);
        Assert.Equal(original.Main.StartSizeX, copy.Main.StartSizeX);
        Assert.Equal(original.Main.StartColor, copy.Main.StartColor);
        Assert.Equal(ParticleShapeType.Rectangle, copy.Shape.ShapeType);
        Assert.Equal(original.ColorOverLifetime.Color.AlphaKeys, copy.ColorOverLifetime.Color.AlphaKeys);
        // The material is shared by reference, whereas the settings changed below belong to one
        // emitter.
        Assert.Same(material, copy.Renderer.Material);
        Assert.Equal(original.View.LocalPosition, copyView.LocalPosition);

        // Settings are the copy's own.
        copy.Main.MaxParticles = 3;
        // Emptying the copy's keys must leave the original's four in place, which would fail if
        // both held the same gradient object.
        copy.ColorOverLifetime.Color.SetKeys([], []);
        Assert.Equal(10, original.Main.MaxParticles);
        Assert.Equal(4, original.ColorOverLifetime.Color.AlphaKeys.Count);

        // The copy runs on the frame loop by itself and warms up like the original did.
        rig.Frames(1);
        // The copy's cap was lowered to 3 before its first frame, so the warm-up stops there.
        Assert.Equal(3, copy.ParticleCount);
        Assert.Equal(before, original.ParticleCount);
    }

    [Fact]
    public void AnEmitterIsNeverHitByTouches()
    {
        using var rig = new ParticleRig();
        rig.Root.AddComponent(new InputReceiver());
        // The view covers the whole 1080 × 1920 canvas, so the tested centre point lies inside it
        // and a null result can't come from missing the emitter.
        var e = rig.Add("over", (v, e) => v.SizeDelta = new Vector2(1080, 1920));
        Assert.False(e.RaycastTarget);
        Assert.Null(rig.Stage.HitTest(Vector2.Zero));
    }
}
