using System.Numerics;
using Kyto.Platform.Particles;
using Kyto.Platform.Ui;

namespace Kyto.Editor;

/// <summary>
/// The hearts that float up with the hearts item: the settings of the "hartic" emitter. It sits
/// on the emitter's view, so the hearts' own numbers stay next to the particles they make.
/// </summary>
public sealed class HartIc : Component
{
    public const string ViewName = "hartic";

    public float startLifetime = 3f;
    public int maxParticles = 8;
    public MinMax startSpeed = new(0.1f, 0.4f);
    public MinMax startSize = new(0.3f, 0.9f);
    public MinMax startRotation = new(-0.45f, 0.45f);
    public float rateOverTime = 3f;
    public float shapeRadius = 2.473689f;
    /// <summary>Height above the canvas centre as a share of the screen height.</summary>
    public float heightShare = 1f / 3.5f;
    public bool sizeOverLifetime = true;

    /// <summary>Puts the hearts' settings on the emitter of this view.</summary>
    public void ApplyTo(ParticleEmitter e, float screenHeight)
    {
        var main = e.Main;
        main.StartLifetime = startLifetime;
        main.MaxParticles = maxParticles;
        main.StartSpeed = startSpeed;
        main.StartSize = startSize;
        main.StartRotation = startRotation;
        e.Emission.RateOverTime = rateOverTime;
        View.LocalPosition = new Vector2(0, screenHeight * heightShare);
        e.Shape.ShapeType = ParticleShapeType.SingleSidedEdge;
        e.Shape.Radius = shapeRadius;
        e.SizeOverLifetime.Enabled = sizeOverLifetime;
        DressManager.fadeOutParticles(e.ColorOverLifetime, new(0, 0.4f), new(1, 0.89f), new(0, 1));
    }
}
