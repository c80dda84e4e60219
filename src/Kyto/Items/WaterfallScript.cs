/*
 * Drives the waterfall shader: Prepare puts a second texture on the material it is handed, and
 * updateParams copies the public fields into that shader's parameters, so a changed field reaches
 * the material only when updateParams runs again.
 */
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;

namespace Kyto.Items;

/// <summary>The animated waterfall picture on the "wf" layer; its light colour follows the picker.</summary>
public sealed class WaterfallScript : LayerShader
{
    public float _Alpha = 1f;
    public Sprite? __MainTex2;
    public float Liquid;
    public float Speed = -0.2f;
    public float EValue = -0.46f;
    public float TValue = -0.38f;
    public Color LightColor = new(0.2f, 0.5f, 1f, 1f);
    public float Light = -0.62f;

    public WaterfallScript() : base("WaterfallScript") { }

    protected override void Prepare(Material made)
    {
        __MainTex2 = ResourceLibrary.Current.LoadTexture("WaterfallTexture");
        if (__MainTex2 != null) made.SetTexture("_MainTex2", __MainTex2);
    }

    public override void updateParams()
    {
        if (Material is not { } material) return;
        // Sent as it is, while WaterScript sends 1 minus its own _Alpha: a field value of 1 gives
        // 1 here and 0 there.
        material.SetFloat("_Alpha", _Alpha);
        material.SetFloat("_Distortion", Liquid);
        material.SetFloat("_Speed", Speed);
        material.SetFloat("EValue", EValue);
        material.SetFloat("TValue", TValue);
        material.SetColor("Lightcolor", LightColor);
        material.SetFloat("Light", Light);
    }
}
