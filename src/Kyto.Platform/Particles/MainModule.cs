using Kyto.Platform.Rendering;

namespace Kyto.Platform.Particles;

/// <summary>
/// What every particle starts with. Lengths are world units (see <see cref="ParticleEmitter.PixelsPerUnit"/>),
/// times seconds, rotations radians.
/// </summary>
public sealed class MainModule
{
    /// <summary>Live particles never exceed this; emission waits while the system is full.</summary>
    public int MaxParticles { get; set; } = 1000;
    public MinMax StartLifetime { get; set; } = 5f;
    /// <summary>Along the shape's emission direction; negative speeds run against it.</summary>
    public MinMax StartSpeed { get; set; } = 5f;

    public MinMax StartSize { get; set; } = 1f;
    /// <summary>When on, <see cref="StartSizeX"/>/<see cref="StartSizeY"/>/<see cref="StartSizeZ"/> replace <see cref="StartSize"/>.</summary>
    public bool StartSize3D { get; set; }
    public MinMax StartSizeX { get; set; } = 1f;
    public MinMax StartSizeY { get; set; } = 1f;
    public MinMax StartSizeZ { get; set; } = 1f;

    /// <summary>Turn in the canvas plane, radians, counter-clockwise.</summary>
    public MinMax StartRotation { get; set; } = 0f;
    /// <summary>When on, the quad turns about x, y and z (applied z, x, y, as views do) and is drawn foreshortened.</summary>
    public bool StartRotation3D { get; set; }
    public MinMax StartRotationX { get; set; } = 0f;
    public MinMax StartRotationY { get; set; } = 0f;
    public MinMax StartRotationZ { get; set; } = 0f;

    /// <summary>Multiplies <see cref="ParticleEmitter.Gravity"/>; pulls down the canvas whatever way the emitter faces.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Start as if the emitter had already run for the longest lifetime, so the effect is full at once.</summary>
    public bool Prewarm { get; set; }
    public MinMaxColor StartColor { get; set; } = Color.White;
    /// <summary>Start playing when the emitter becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    internal MainModule Clone() => (MainModule)MemberwiseClone();
}
