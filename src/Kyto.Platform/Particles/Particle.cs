using System.Numerics;
using Kyto.Platform.Rendering;

namespace Kyto.Platform.Particles;

/// <summary>One live particle, in world units in the emitter's unturned space (origin at the view's pivot, y up).</summary>
internal struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Velocity over lifetime, added on top of <see cref="Velocity"/> and untouched by gravity.</summary>
    public Vector3 Drift;
    /// <summary>Radians about x, y and z.</summary>
    public Vector3 Rotation;
    /// <summary>Radians per second about z.</summary>
    public float Spin;
    public Vector3 Size;
    public Color Color;
    public float Age;
    public float Lifetime;

    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}
