using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;

namespace Kyto.Items;

/// <summary>An effect that draws its layer's picture through its own copy of a shader material.</summary>
public abstract class LayerShader : Component
{
    public string shader;
    public Image? CanvasImage;
    private Material? material;

    protected LayerShader(string shaderName) => shader = shaderName;

    public Material? Material => material;

    protected override void Awake()
    {
        CanvasImage ??= View.GetComponent<Image>();
        if (CanvasImage == null) return;
        material = ResourceLibrary.Current.LoadMaterial(shader)?.Clone();
        CanvasImage.Material = material;
        if (material != null) Prepare(material);
        updateParams();
    }

    /// <summary>Once, when the material is made: textures and other fixed settings.</summary>
    protected virtual void Prepare(Material made) { }

    /// <summary>Pushes the effect's values into the material.</summary>
    public abstract void updateParams();

    protected override void RemapReferences(IReadOnlyDictionary<object, object> copies) =>
        CanvasImage = Remap(CanvasImage, copies);

    protected override void OnDestroy()
    {
        if (CanvasImage != null && ReferenceEquals(CanvasImage.Material, material)) CanvasImage.Material = null;
    }
}
