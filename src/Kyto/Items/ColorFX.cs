using Kyto.Platform.Rendering;

namespace Kyto.Items;

/// <summary>The colour-tint pass on the portrait camera: the frame in shades of one colour, mixed in by <see cref="Amount"/>.</summary>
public sealed class ColorFX : CameraEffect
{
    public static readonly Color StartColor = new(0.4f, 0.4f, 0.4f, 1f);

    public override string Key => "CX";
    public override int Order => 20;

    public float Amount = 1f;
    public Color color = StartColor;
    public Material? curMaterial;

    /// <summary>The pass material, made (with the current colour and amount) on first use.</summary>
    public Material? material
    {
        get
        {
            if (curMaterial != null) return curMaterial;
            curMaterial = MakeMaterial("SepiaFX");
            if (curMaterial != null) Push(curMaterial);
            return curMaterial;
        }
    }

    public override Material? PassMaterial => material;

    // The material goes with the effect and is made again on next use.
    protected override void OnDisable() => curMaterial = null;

    public void updateColor()
    {
        if (material is { } m) Push(m);
    }

    private void Push(Material m)
    {
        m.SetFloat("_EffectAmount", Amount);
        // As 8-bit channels, the way every colour reaches the screen.
        m.SetFloat("_r", Color.ToByte(color.R) / 255f);
        m.SetFloat("_g", Color.ToByte(color.G) / 255f);
        m.SetFloat("_b", Color.ToByte(color.B) / 255f);
    }
}
