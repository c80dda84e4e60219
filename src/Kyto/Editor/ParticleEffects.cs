using System.Numerics;
using Kyto.Platform.Particles;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Portrait;

namespace Kyto.Editor;

/// <summary>
/// The ten particle effects over the portrait: each is one emitter on a child of the particle
/// container (the face view's view tagged "Finish"), named like the effect's picture. This class
/// holds every effect's settings; <see cref="DressManager.setUpParticles"/> adds the picker.
/// </summary>
public static class ParticleEffects
{
    public const string ContainerTag = "Finish";
    /// <summary>Alpha of the fainter start colour of an effect coloured from the picker or from data.</summary>
    public const float FadedAlpha = 0.2f;

    /// <summary>Effects in the table; any other name gets only the default material.</summary>
    public static readonly string[] Names = ["P0", "P1", "P2", "P3", "P4", "P5", "P6", "P7", "P8", HartIc.ViewName];

    /// <summary>
    /// The height the effects are placed by, in canvas pixels: the canvas is scaled into the window,
    /// so the reference height is what "the screen" spans for the portrait.
    /// </summary>
    public static float ScreenHeight => Stage.Current.ReferenceSize.Y;

    public static View? Container(FaceManager? face) =>
        face == null ? Stage.Current.FindWithTag(ContainerTag) : face.particles ?? face.View.FindWithTag(ContainerTag);

    /// <summary>The live emitter view of an effect, or null.</summary>
    public static View? Find(View? container, string name)
    {
        if (container == null) return null;
        foreach (var child in container.Children)
            if (child.Name == name && !child.IsDestroyed) return child;
        return null;
    }

    /// <summary>Colours an existing emitter: random between <paramref name="c"/> and its faded copy.</summary>
    public static void Recolour(ParticleEmitter e, Color c) => e.Main.StartColor = new MinMaxColor(c, c.WithAlpha(FadedAlpha));

    /// <summary>
    /// Makes the inactive emitter view of an effect under the container with the effect's settings.
    /// <paramref name="one"/> and <paramref name="two"/> are the start colours the effect asks for.
    /// Finish it with <see cref="Start"/>.
    /// </summary>
    public static ParticleEmitter Create(View container, Sprite particle, int index, Color opt, out Color one, out Color two)
    {
        var view = new View(particle.Name);
        view.SetActive(false);
        view.SetParent(container);
        if (index < container.ChildCount) view.SetSiblingIndex(index);
        var e = view.AddComponent(new ParticleEmitter());
        one = opt;
        two = opt.WithAlpha(FadedAlpha);
        Apply(particle.Name, view, e, ref one, ref two);
        return e;
    }

    /// <summary>Prewarms, colours and textures a new emitter and shows it.</summary>
    public static void Start(ParticleEmitter e, Sprite particle, Color one, Color two)
    {
        e.Main.Prewarm = true;
        e.Main.StartColor = new MinMaxColor(one, two);
        var material = e.Renderer.Material ?? OwnMaterial("Hart");
        material.SetTexture(RendererModule.MainTextureName, particle);
        e.Renderer.Material = material;
        e.View.SetActive(true);
    }

    /// <summary>Creates and starts an effect in one go (loading, the randomizer: no picker involved).</summary>
    public static ParticleEmitter SetUp(View container, Sprite particle, int index, Color opt)
    {
        var e = Create(container, particle, index, opt, out var one, out var two);
        Start(e, particle, one, two);
        return e;
    }

    // Each emitter gets its own copy of the shared material, so setting its picture changes no other.
    private static Material OwnMaterial(string name) =>
        ResourceLibrary.Current.LoadMaterial(name)?.Clone() ?? new Material(name, name);

    /// <summary>An effect's settings by its name.</summary>
    public static void Apply(string name, View view, ParticleEmitter e, ref Color one, ref Color two)
    {
        var main = e.Main;
        float h = ScreenHeight;
        switch (name)
        {
            case "P0":
                main.MaxParticles = 40;
                main.StartSpeed = new MinMax(0.1f, 2f);
                main.StartSize = new MinMax(RandomGen.Range(0.2f, 0.4f), RandomGen.Range(0.45f, 0.6f));
                e.Emission.RateOverTime = 3;
                DressManager.fallDownParticles(e, 0.25f, 0.01f, 15.5f);
                e.Renderer.Material = OwnMaterial("Hart");
                break;
            case "P1":
                main.StartLifetime = 5;
                main.MaxParticles = 15;
                main.StartSpeed = new MinMax(0.05f, 0.6f);
                main.StartSize = new MinMax(0.2f, 0.8f);
                e.Emission.RateOverTime = new MinMax(3, 6);
                view.LocalPosition = Vector2.Zero;
                e.Shape.ShapeType = ParticleShapeType.Cone;
                e.Shape.Angle = 15.53f;
                e.Shape.Radius = 2.8f;
                e.Shape.RadiusThickness = 0.7f;
                e.Shape.Rotation = new Vector3(-10, 0, 0);
                DressManager.fadeOutParticles(e.ColorOverLifetime, new(0, 0.4f), new(1, 0.89f), new(0, 1));
                e.Renderer.Material = OwnMaterial("Star");
                break;
            case "P2":
                main.MaxParticles = 20;
                main.StartRotation = new MinMax(0, 3);
                main.StartSpeed = new MinMax(0.1f, 3f);
                main.StartSize = new MinMax(RandomGen.Range(0.2f, 0.3f), RandomGen.Range(0.45f, 0.6f));
                e.Emission.RateOverTime = 1;
                DressManager.fallDownParticles(e, 0.25f, 0.01f, 15.5f);
                e.Renderer.Material = OwnMaterial("Hart");
                break;
            case "P3":
                one = one.WithAlpha(0.7f);
                main.MaxParticles = 20;
                main.StartSize = new MinMax(0.7f, 0.3f);
                main.StartSpeed = new MinMax(0.05f, 0.1f);
                e.Emission.RateOverTime = 1;
                DressManager.fallDownParticles(e, 0.1f, 0.01f, 15.5f);
                e.Renderer.Material = OwnMaterial("Hart");
                break;
            case "P4":
                one = one.WithAlpha(0.8f);
                main.MaxParticles = 35;
                main.StartSize = new MinMax(0.4f, 0.2f);
                main.StartSpeed = 0.6f;
                e.Emission.RateOverTime = 2;
                DressManager.fallDownParticles(e, 0.1f, 0f, 17f);
                e.Renderer.Material = OwnMaterial("Hart");
                break;
            case "P5":
                main.MaxParticles = 20;
                main.StartRotation = new MinMax(0, 2);
                main.StartSize = new MinMax(0.7f, 0.2f);
                main.StartSpeed = new MinMax(0.03f, 0.1f);
                e.Emission.RateOverTime = 1;
                DressManager.fallDownParticles(e, 0.25f, 0.01f, 19.5f);
                e.Renderer.Material = OwnMaterial("Hart");
                break;
            case "P6":
                main.MaxParticles = 20;
                main.StartSize = new MinMax(0.9f, 0.1f);
                main.StartSpeed = new MinMax(-0.8f, -0.2f);
                e.Emission.RateOverTime = 1;
                DressManager.fallDownParticles(e, 0.3f, 0f, 19f);
                // From the bottom edge; the negative speed carries the particles up.
                view.LocalPosition = view.LocalPosition with { Y = -view.LocalPosition.Y };
                DressManager.fadeOutParticles(e.ColorOverLifetime, new(1, 0.89f), new(0, 1));
                e.Renderer.Material = OwnMaterial("Hart");
                break;
            case "P7":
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
                DressManager.fallDownParticles(e, 0.4f, 0.02f, 12f);
                e.Renderer.Material = OwnMaterial("Hart");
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
                e.Emission.RateOverTime = 1;
                view.LocalPosition = new Vector2(0, (int)h / 4);
                e.Shape.ShapeType = ParticleShapeType.Rectangle;
                e.Shape.Scale = new Vector3(5, 5, 1);
                e.VelocityOverLifetime.Enabled = true;
                e.VelocityOverLifetime.X = new MinMax(0.25f, -0.25f);
                e.VelocityOverLifetime.Y = new MinMax(0, 0);
                e.VelocityOverLifetime.Z = new MinMax(0, 0);
                DressManager.fadeOutParticles(e.ColorOverLifetime, new(0, 0), new(0, 0.25f), new(1, 0.89f), new(0, 1));
                e.Renderer.Material = OwnMaterial("Hart");
                break;
            case HartIc.ViewName:
                view.AddComponent(new HartIc()).ApplyTo(e, h);
                e.Renderer.Material = OwnMaterial("Hart");
                break;
        }
    }
}
