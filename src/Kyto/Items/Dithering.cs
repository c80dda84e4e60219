using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;

namespace Kyto.Items;

/// <summary>The two-tone pass on the portrait camera: ordered dithering between a dark and a light colour.</summary>
public sealed class Dithering : CameraEffect
{
    public override string Key => "BN";
    public override int Order => 40;

    public Color _color0 = new(0.13f, 0.09f, 0.22f, 1f);
    public Color _color1 = Color.White;
    public float _opacity = 1f;
    private Material? material;

    public override Material? PassMaterial
    {
        get
        {
            if (material != null) return material;
            material = MakeMaterial("Dither");
            if (material == null) return null;
            // One dot is about 1/300 of the width: crisp on a phone-sized window, still visible when large.
            material.Cells = new CellPass("DitherCells", 300);
            // The threshold map; without it the material's plain white makes a hard two-tone cut.
            if (ResourceLibrary.Current.LoadTexture("BN") is { } map) material.SetTexture("_Pattern", map);
            updateColor();
            return material;
        }
    }

    public void updateColor()
    {
        var m = material ?? PassMaterial;
        if (m == null) return;
        m.SetColor("_color0", _color0);
        m.SetColor("_color1", _color1);
        m.SetFloat("_opacity", _opacity);
        // At full strength each dot is all tone: of the frame the pass keeps only its alpha.
        m.FrameAlphaOnly = _opacity >= 1f;
    }
}
