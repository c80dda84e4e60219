using System.Numerics;
using Kyto.Platform.Rendering;

namespace Kyto.Items;

/// <summary>The glitch pass on the portrait camera: scan-line jitter, vertical jump, shake and colour drift.</summary>
public sealed class Glitch : CameraEffect
{
    public override string Key => "GX";
    public override int Order => 50;

    /// <summary>Speed of the colour-drift phase; the layout's value keeps the drift moving.</summary>
    public float time = 2f;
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

    public override Material? PassMaterial => _material ??= MakeMaterial("Glitch");

    public override void BeforeFrame(float deltaTime, float appTime)
    {
        var m = PassMaterial;
        if (m == null) return;
        _verticalJumpTime += deltaTime * _verticalJump * 11.3f;
        float jitter = _scanLineJitter;
        m.SetVector("_ScanLineJitter", new Vector4(jitter * jitter * jitter * 0.05f + 0.002f, Math.Clamp(1f - 1.2f * jitter, 0f, 1f), 0, 0));
        m.SetVector("_VerticalJump", new Vector4(_verticalJump, _verticalJumpTime, 0, 0));
        m.SetFloat("_HorizontalShake", _horizontalShake * 0.2f);
        m.SetVector("_ColorDrift", new Vector4(_colorDrift * 0.04f, appTime * time, 0, 0));
    }
}
