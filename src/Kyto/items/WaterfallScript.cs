/*
 * Draws the waterfall by putting a cloned material on the layer's image and copying the tuning
 * fields into it. Awake does the setup in order: image, clone, second texture, then updateParams.
 * Fields written afterwards, LightColor included, show in the material once updateParams runs
 * again.
 */
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;

namespace Kyto.items;

/// <summary>The animated waterfall picture on the "wf" layer; its light colour follows the picker.</summary>
public sealed class WaterfallScript : Component
{
    public string shader = "WaterfallScript";
    public float _Alpha = 1f;
    public Sprite? __MainTex2;
    public float Liquid;
    public float Speed = -0.2f;
    public float EValue = -0.46f;
    public float TValue = -0.38f;
    public Color LightColor = new(0.2f, 0.5f, 1f, 1f);
    public float Light = -0.62f;
    public Image? CanvasImage;
    private Material? material;

    public Material? Material => material;

    protected override void Awake()
    {
        CanvasImage ??= View.GetComponent<Image>();
        if (CanvasImage == null) return;
        // Cloning keeps this layer's values out of the loaded material. If the load gives null,
        // the image's material becomes null and updateParams returns at once.
        material = ResourceLibrary.Current.LoadMaterial(shader)?.Clone();
        CanvasImage.Material = material;
        __MainTex2 = ResourceLibrary.Current.LoadTexture("WaterfallTexture");
        if (__MainTex2 != null) material?.SetTexture("_MainTex2", __MainTex2);
        updateParams();
    }

    public void updateParams()
    {
        if (material == null) return;
        material.SetFloat("_Alpha", _Alpha);
        material.SetFloat("_Distortion", Liquid);
        material.SetFloat("_Speed", Speed);
        material.SetFloat("EValue", EValue);
        material.SetFloat("TValue", TValue);
        material.SetColor("Lightcolor", LightColor);
        material.SetFloat("Light", Light);
    }

    protected override void RemapReferences(IReadOnlyDictionary<object, object> copies) =>
        CanvasImage = Remap(CanvasImage, copies);

    protected override void OnDestroy()
    {
        // The reference check leaves alone a material that other code has put on the image since
        // Awake.
        if (CanvasImage != null && ReferenceEquals(CanvasImage.Material, material)) CanvasImage.Material = null;
    }
}
