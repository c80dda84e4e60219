/*
 * Gives the water layer's image its own copy of a named material and feeds the tuning fields into
 * it. Awake finds the image, clones the material and calls updateParams; a field changed later
 * reaches the material only through another updateParams call.
 */
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;

namespace Kyto.items;

/// <summary>The animated water picture on the "wd" layer.</summary>
public sealed class WaterScript : Component
{
    /// <summary>A fresh water layer's colour, until the picker gives it another.</summary>
    public static readonly Color StartColor = new(0.42f, 0.74f, 1f, 1f);

    public string shader = "WaterScript";
    public float _Alpha = 0.57f;
    public float Heat = 0.2f;
    public float Speed = 0.46f;
    public float EValue = 0.393f;
    public float Light = 0.97f;
    public Image? CanvasImage;
    private Material? material;

    public Material? Material => material;

    protected override void Awake()
    {
        CanvasImage ??= View.GetComponent<Image>();
        if (CanvasImage == null) return;
        material = ResourceLibrary.Current.LoadMaterial(shader)?.Clone();
        CanvasImage.Material = material;
        updateParams();
    }

    public void updateParams()
    {
        if (material == null) return;
        // The material receives the complement of the field: the default 0.57 is sent as 0.43, so
        // raising _Alpha lowers the sent value.
        material.SetFloat("_Alpha", 1f - _Alpha);
        material.SetFloat("_Distortion", Heat);
        material.SetFloat("_Speed", Speed);
        material.SetFloat("EValue", EValue);
        material.SetFloat("Light", Light);
    }

    protected override void RemapReferences(IReadOnlyDictionary<object, object> copies) =>
        CanvasImage = Remap(CanvasImage, copies);

    protected override void OnDestroy()
    {
        // Lets go of the material only while the image still holds this component's clone, so one
        // assigned since then stays.
        if (CanvasImage != null && ReferenceEquals(CanvasImage.Material, material)) CanvasImage.Material = null;
    }
}
