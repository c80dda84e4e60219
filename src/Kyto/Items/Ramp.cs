using Kyto.Platform.Rendering;

namespace Kyto.Items;

/// <summary>The two-colour ramp pass on the portrait camera: dark parts take the first colour, light parts the second.</summary>
public sealed class Ramp : CameraEffect
{
    public override string Key => "RP";
    public override int Order => 30;

    public Color _color1 = new(0f, 0f, 1f, 1f);
    public Color _color2 = new(1f, 0f, 0f, 1f);
    public float _opacity = 0.8f;
    private Material? material;

    public override Material? PassMaterial
    {
        get
        {
            if (material != null) return material;
            material = MakeMaterial("Ramp");
            if (material != null) updateColors();
            return material;
        }
    }

    public void updateColors()
    {
        var m = material ?? PassMaterial;
        if (m == null) return;
        m.SetColor("_color1", _color1);
        m.SetColor("_color2", _color2);
        m.SetFloat("_opacity", _opacity);
    }
}
