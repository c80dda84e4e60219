using Kyto.Platform.Rendering;

namespace Kyto.Items;

/// <summary>The animated water picture on the "wd" layer.</summary>
public sealed class WaterScript : LayerShader
{
    /// <summary>A fresh water layer's colour, until the picker gives it another.</summary>
    public static readonly Color StartColor = new(0.42f, 0.74f, 1f, 1f);

    public float _Alpha = 0.57f;
    public float Heat = 0.2f;
    public float Speed = 0.46f;
    public float EValue = 0.393f;
    public float Light = 0.97f;

    public WaterScript() : base("WaterScript") { }

    public override void updateParams()
    {
        if (Material is not { } material) return;
        material.SetFloat("_Alpha", 1f - _Alpha);
        material.SetFloat("_Distortion", Heat);
        material.SetFloat("_Speed", Speed);
        material.SetFloat("EValue", EValue);
        material.SetFloat("Light", Light);
    }
}
