/*
 * Writes the settings of one named portrait effect onto an emitter and its view. The switch in
 * Setup sets what differs between effects, with Falling and Fade filling in groups of settings
 * that several of them share, and the lines after the switch apply prewarming, start colours and
 * material to whichever effect was chosen. Falling overwrites position, rotation, gravity,
 * lifetime and sideways velocity, so a case that wants another value must set it after that call.
 * A name that matches no case gets only the common settings.
 */
using System.Numerics;
using Kyto.Platform.Particles;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;

namespace Kyto.Platform.Tests.Particles;

/// <summary>
/// The portrait's ten particle effects set up setting by setting on the emitter API, the way the
/// editor configures them, on a screen 1920 pixels high. Random start sizes use their middle values.
/// </summary>
internal static class PortraitEffects
{
    public const int ScreenHeight = 1920;

    /// <summary>
    /// Must stay in step with the cases in Setup, since a name missing here is left out when all
    /// effects are drawn together.
    /// </summary>
    public static readonly string[] Names = ["P0", "P1", "P2", "P3", "P4", "P5", "P6", "P7", "P8", "hartic"];

    /// <summary>
    /// Sets only what an effect needs and resets nothing, so it expects a fresh emitter: P1, for
    /// example, leaves the shape type and gravity as it finds them.
    /// </summary>
    public static void Setup(string name, View view, ParticleEmitter e, Color opt, Material material)
    {
        var one = opt;
        // The second start colour is the chosen colour at alpha 0.2, unless a case replaces that
        // alpha.
        var two = opt.WithAlpha(0.2f);
        var main = e.Main;
        switch (name)
        {
            case "P0":
                // 3 births a second over a lifetime of 15.5 seconds would give 46, so the maximum
                // of 40 is what limits this effect.
                main.MaxParticles = 40;
                main.StartSpeed = new MinMax(0.1f, 2);
                main.StartSize = new MinMax(0.3f, 0.5f);
                e.Emission.RateOverTime = 3;
                Falling(view, e, 0.25f, 0.01f, 15.5f);
                break;
            case "P1":
                main.StartLifetime = 5;
                main.MaxParticles = 15;
                main.StartSpeed = new MinMax(0.05f, 0.6f);
                main.StartSize = new MinMax(0.2f, 0.8f);
                // Even the lowest rate, 3 a second for 5 seconds, reaches the maximum of 15.
                e.Emission.RateOverTime = new MinMax(3, 6);
                view.LocalPosition = Vector2.Zero;
                e.Shape.Angle = 15.53f;
                e.Shape.Radius = 2.8f;
                e.Shape.RadiusThickness = 0.7f;
                e.Shape.Rotation = new Vector3(-10, 0, 0);
                // Each key is an alpha and a moment in the life. With a lifetime of 5 seconds the
                // alpha is 0 at 2 s, 1 at 4.45 s and 0 again at 5 s.
                Fade(e.ColorOverLifetime, new(0, 0.4f), new(1, 0.89f), new(0, 1));
                break;
            case "P2":
                main.MaxParticles = 20;
                main.StartRotation = new MinMax(0, 3);
                main.StartSpeed = new MinMax(0.1f, 3);
                main.StartSize = new MinMax(0.25f, 0.5f);
                e.Emission.RateOverTime = 1;
                Falling(view, e, 0.25f, 0.01f, 15.5f);
                break;
            case "P3":
                // Changes only the first start colour, giving a pair of alphas 0.7 and 0.2.
                one = one.WithAlpha(0.7f);
                main.MaxParticles = 20;
                main.StartSize = new MinMax(0.7f, 0.3f);
                main.StartSpeed = new MinMax(0.05f, 0.1f);
                e.Emission.RateOverTime = 1;
                Falling(view, e, 0.1f, 0.01f, 15.5f);
                break;
            case "P4":
                one = one.WithAlpha(0.8f);
                main.MaxParticles = 35;
                main.StartSize = new MinMax(0.4f, 0.2f);
                main.StartSpeed = 0.6f;
                e.Emission.RateOverTime = 2;
                Falling(view, e, 0.1f, 0, 17);
                break;
            case "P5":
                main.MaxParticles = 20;
                main.StartRotation = new MinMax(0, 2);
                main.StartSize = new MinMax(0.7f, 0.2f);
                main.StartSpeed = new MinMax(0.03f, 0.1f);
                e.Emission.RateOverTime = 1;
                Falling(view, e, 0.25f, 0.01f, 19.5f);
                break;
            case "P6":
                main.MaxParticles = 20;
                main.StartSize = new MinMax(0.9f, 0.1f);
                // Falling turns the emitter to face down, so negative speeds are what send these
                // particles up.
                main.StartSpeed = new MinMax(-0.8f, -0.2f);
                e.Emission.RateOverTime = 1;
                Falling(view, e, 0.3f, 0, 19);
                // Has to follow Falling, which sets Y to 970; the flip puts the emitter at -970,
                // below the bottom edge.
                view.LocalPosition = view.LocalPosition with { Y = -view.LocalPosition.Y };
                Fade(e.ColorOverLifetime, new(1, 0.89f), new(0, 1));
                break;
            case "P7":
                // Raises the second alpha from 0.2 to 0.9, so these particles differ little in
                // opacity.
                two = two.WithAlpha(0.9f);
                main.MaxParticles = 10;
                main.StartRotation3D = true;
                main.StartRotationX = new MinMax(0, 0.5f);
                main.StartRotationY = new MinMax(0, 1);
                main.StartRotationZ = new MinMax(0, 3);
                main.StartSize = new MinMax(0.8f, 1.5f);
                main.StartSpeed = new MinMax(0.05f, 0.1f);
                e.Emission.RateOverTime = new MinMax(0, 1);
                e.RotationOverLifetime.Enabled = true;
                e.RotationOverLifetime.Z = new MinMax(0, 0.3f);
                Falling(view, e, 0.4f, 0.02f, 12);
                break;
            case "P8":
                two = two.WithAlpha(0.7f);
                main.MaxParticles = 10;
                main.StartSize3D = true;
                main.StartSizeX = new MinMax(14, 10);
                main.StartSizeY = new MinMax(8, 5);
                main.StartSizeZ = new MinMax(1, 1);
                main.StartSpeed = new MinMax(0.01f, 0.1f);
                main.GravityModifier = 0;
                main.StartLifetime = 15;
                // One birth a second for 15 seconds would give 15, so the maximum of 10 applies.
                e.Emission.RateOverTime = 1;
                view.LocalPosition = new Vector2(0, ScreenHeight / 4);
                e.Shape.ShapeType = ParticleShapeType.Rectangle;
                e.Shape.Scale = new Vector3(5, 5, 1);
                e.VelocityOverLifetime.Enabled = true;
                e.VelocityOverLifetime.X = new MinMax(0.25f, -0.25f);
                e.VelocityOverLifetime.Y = new MinMax(0, 0);
                e.VelocityOverLifetime.Z = new MinMax(0, 0);
                // Two keys of alpha 0 hold the particle invisible for the first quarter of its
                // life, 3.75 of its 15 seconds.
                Fade(e.ColorOverLifetime, new(0, 0), new(0, 0.25f), new(1, 0.89f), new(0, 1));
                break;
            case "hartic":
                main.StartLifetime = 3;
                main.MaxParticles = 8;
                main.StartSpeed = new MinMax(0.1f, 0.4f);
                main.StartSize = new MinMax(0.3f, 0.9f);
                main.StartRotation = new MinMax(-0.45f, 0.45f);
                e.Emission.RateOverTime = 3;
                // Dividing by 3.5f gives a float, about 548.6, where the other positions come from
                // whole-number division.
                view.LocalPosition = new Vector2(0, ScreenHeight / 3.5f);
                e.Shape.ShapeType = ParticleShapeType.SingleSidedEdge;
                e.Shape.Radius = 2.473689f;
                // Only switched on here; the size curve is the one the module already has.
                e.SizeOverLifetime.Enabled = true;
                Fade(e.ColorOverLifetime, new(0, 0.4f), new(1, 0.89f), new(0, 1));
                break;
        }
        main.Prewarm = true;
        // Built after the switch because the cases change the alphas of one and two; built
        // earlier, it would miss them.
        main.StartColor = new MinMaxColor(one, two);
        e.Renderer.Material = material;
    }

    /// <summary>Falls from just above the top edge, facing down, drifting sideways.</summary>
    public static void Falling(View view, ParticleEmitter e, float velocityX, float gravity, float lifetime)
    {
        // The origin is the screen centre, so the top edge is at 960 and the emitter sits at 970.
        view.LocalPosition = new Vector2(0, ScreenHeight / 2 + 10);
        view.LocalEulerAngles = new Vector3(90, 0, 0);
        e.Shape.ShapeType = ParticleShapeType.SingleSidedEdge;
        e.Shape.Scale = new Vector3(3.5f, 0, 1);
        // P4 and P6 pass 0, which leaves their vertical motion to the start speed.
        e.Main.GravityModifier = gravity;
        e.Main.StartLifetime = lifetime;
        e.VelocityOverLifetime.Enabled = true;
        // The two ends have opposite signs, so the drift can go to either side.
        e.VelocityOverLifetime.X = new MinMax(velocityX, -velocityX);
        e.VelocityOverLifetime.Y = new MinMax(0, 0);
        e.VelocityOverLifetime.Z = new MinMax(0, 0);
    }

    public static void Fade(ColorOverLifetimeModule module, params GradientAlphaKey[] keys)
    {
        module.Enabled = true;
        // A single white key keeps the colour constant through the life, so only the alpha keys
        // have an effect.
        module.Color.SetKeys([new GradientColorKey(Color.White, 0)], keys);
    }
}
