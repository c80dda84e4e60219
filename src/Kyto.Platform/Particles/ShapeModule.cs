using System.Numerics;
using Kyto.Platform.Services;

namespace Kyto.Platform.Particles;

public enum ParticleShapeType
{
    /// <summary>From a disc of <c>Radius</c>, spreading outwards by up to <c>Angle</c> degrees from the axis.</summary>
    Cone,
    /// <summary>From a line along x from −Radius to +Radius, all to one side.</summary>
    SingleSidedEdge,
    /// <summary>From a unit square in the x-y plane.</summary>
    Rectangle,
}

/// <summary>
/// Where particles are born and which way they set off. Every shape emits along its own +z axis;
/// <see cref="Rotation"/> and then the emitter view's rotation turn that axis, so a view turned
/// 90° about x sends particles down the canvas while an unturned one sends them into depth,
/// where the orthographic view only shows their sideways spread.
/// </summary>
public sealed class ShapeModule
{
    public bool Enabled { get; set; } = true;
    public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;
    /// <summary>Cone spread, degrees.</summary>
    public float Angle { get; set; } = 25f;
    public float Radius { get; set; } = 1f;
    /// <summary>Share of the cone's radius, from the rim inwards, that emits: 0 the rim only, 1 the whole disc.</summary>
    public float RadiusThickness { get; set; } = 1f;
    /// <summary>Euler angles in degrees, applied z, x, y as views do.</summary>
    public Vector3 Rotation { get; set; }
    /// <summary>Scales birth positions (not directions) in the shape's own space.</summary>
    public Vector3 Scale { get; set; } = Vector3.One;

    internal ShapeModule Clone() => (ShapeModule)MemberwiseClone();

    /// <summary>A birth position and unit direction in the shape's space (before its rotation).</summary>
    internal (Vector3 Position, Vector3 Direction) Sample()
    {
        if (!Enabled) return (Vector3.Zero, Vector3.UnitZ);
        switch (ShapeType)
        {
            case ParticleShapeType.SingleSidedEdge:
            {
                float x = RandomGen.Range(-Radius, Radius);
                return (new Vector3(x, 0, 0) * Scale, Vector3.UnitZ);
            }
            case ParticleShapeType.Rectangle:
            {
                float x = RandomGen.Range(-0.5f, 0.5f);
                float y = RandomGen.Range(-0.5f, 0.5f);
                return (new Vector3(x, y, 0) * Scale, Vector3.UnitZ);
            }
            default:
            {
                // Uniform over the ring's area: r² is uniform between the inner and outer radius squared.
                float inner = 1f - Math.Clamp(RadiusThickness, 0f, 1f);
                float u = RandomGen.Range(inner * inner, 1f);
                float fraction = MathF.Sqrt(u);
                float phi = RandomGen.Range(0f, MathF.Tau);
                float cos = MathF.Cos(phi), sin = MathF.Sin(phi);
                // Particles further out lean further out, as from a cone's apex behind the disc.
                float tilt = Math.Clamp(Angle, 0f, 90f) * MathF.PI / 180f * fraction;
                var dir = new Vector3(cos * MathF.Sin(tilt), sin * MathF.Sin(tilt), MathF.Cos(tilt));
                var pos = new Vector3(cos * fraction * Radius, sin * fraction * Radius, 0) * Scale;
                return (pos, dir);
            }
        }
    }
}
