using Kyto.Platform.Rendering;

namespace Kyto.Platform.Particles;

/// <summary>A steady drift added to each particle's own motion, in the emitter's turned frame (world units per second).</summary>
public sealed class VelocityOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMax X { get; set; } = 0f;
    public MinMax Y { get; set; } = 0f;
    public MinMax Z { get; set; } = 0f;

    internal VelocityOverLifetimeModule Clone() => (VelocityOverLifetimeModule)MemberwiseClone();
}

/// <summary>Spin in the canvas plane, radians per second, drawn once per particle.</summary>
public sealed class RotationOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMax Z { get; set; } = MathF.PI / 4;

    internal RotationOverLifetimeModule Clone() => (RotationOverLifetimeModule)MemberwiseClone();
}

/// <summary>Multiplies the start size by a curve over the particle's life (0 at birth, 1 at death).</summary>
public sealed class SizeOverLifetimeModule
{
    public bool Enabled { get; set; }
    public Curve Size { get; set; } = Curve.Default;

    internal SizeOverLifetimeModule Clone() => (SizeOverLifetimeModule)MemberwiseClone();
}

/// <summary>Multiplies the start colour by a gradient over the particle's life.</summary>
public sealed class ColorOverLifetimeModule
{
    public bool Enabled { get; set; }
    public Gradient Color { get; set; } = new();

    internal ColorOverLifetimeModule Clone()
    {
        var c = (ColorOverLifetimeModule)MemberwiseClone();
        c.Color = Color.Clone();
        return c;
    }
}

/// <summary>How particles are drawn: camera-facing quads showing the material's main texture with its blend.</summary>
public sealed class RendererModule
{
    public const string MainTextureName = "_MainTex";

    /// <summary>Its <c>_MainTex</c> is the picture, its shader and blend are used; null draws soft white dots.</summary>
    public Material? Material { get; set; }

    public Sprite? Texture => Material?.GetTexture(MainTextureName);

    /// <summary>
    /// Longest side a particle may reach on screen, as a share of the canvas height; larger ones are
    /// drawn at this size, keeping their shape. Stops huge soft particles from flooding the frame.
    /// </summary>
    public float MaxParticleSize { get; set; } = 0.5f;

    internal RendererModule Clone() => (RendererModule)MemberwiseClone();
}
