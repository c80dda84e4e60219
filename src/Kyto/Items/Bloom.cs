using Kyto.Platform.Rendering;

namespace Kyto.Items;

/// <summary>The bloom pass on the portrait camera: bright parts glow over their surroundings.</summary>
public sealed class Bloom : CameraEffect
{
    public override string Key => "BM";
    public override int Order => 10;

    /// <summary>Glow reach, 1..7 on the panel's slider.</summary>
    public float radius = 4f;
    /// <summary>Glow strength, 0..0.3 on the panel's slider.</summary>
    public float intensity = 0.15f;
    private const float ReachPerRadius = 1f / 90f;
    private Material? material;

    public override Material? PassMaterial
    {
        get
        {
            if (material != null) return material;
            material = MakeMaterial("Bloom");
            if (material != null) UpdateParam();
            return material;
        }
    }

    public void UpdateParam()
    {
        var m = material ?? PassMaterial;
        if (m == null) return;
        m.SetFloat("radius", radius);
        // The glow reaches radius / 90 of the frame's width; a blur of about half that spreads it as far.
        m.Blur = radius * ReachPerRadius * 0.46f;
        m.SetFloat("intensity", intensity);
    }
}
