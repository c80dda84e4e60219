using Kyto.Platform.Rendering;

namespace Kyto.items;

/// <summary>The glitch pass on the portrait camera: scan-line jitter, vertical jump, shake and colour drift.</summary>
public sealed class Glitch : CameraEffect
{
    public override string Key => "GX";

    /// <summary>Speed of the colour-drift phase.</summary>
    public float time;
    public float _scanLineJitter;
    public float _verticalJump;
    public float _horizontalShake;
    public float _colorDrift;
    public Material? _material;
    public float _verticalJumpTime;

    public float scanLineJitter { get => _scanLineJitter; set => _scanLineJitter = value; }
    public float verticalJump { get => _verticalJump; set => _verticalJump = value; }
    public float horizontalShake { get => _horizontalShake; set => _horizontalShake = value; }
    public float colorDrift { get => _colorDrift; set => _colorDrift = value; }
}
