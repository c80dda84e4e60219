using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;

namespace Kyto.Items;

/// <summary>A repeating picture drawn over the clothes layer, multiplied into the clothes' own colour.</summary>
public sealed class Pattern : Component
{
    public const string PlainName = "cloth";

    public float _Alpha = 1f;
    public Sprite? __MainTex2;
    public float _OffsetX;
    public float _OffsetY;
    public Image? CanvasImage;
    private Material? material;

    public Material? Material => material;

    protected override void Awake()
    {
        CanvasImage ??= View.GetComponent<Image>();
        material = ResourceLibrary.Current.LoadMaterial("Pattern")?.Clone();
        if (CanvasImage != null) CanvasImage.Material = material;
        resetTexture();
    }

    /// <summary>No pattern picture: full strength, plain white, the view named "cloth".</summary>
    public void resetTexture()
    {
        _Alpha = 1f;
        View.Name = PlainName;
        setTexture(ResourceLibrary.Current.WhiteTexture);
        updateParams();
    }

    public void setTexture(Sprite tex)
    {
        __MainTex2 = tex;
        material?.SetTexture("_MainTex2", tex);
        UpdateInert();
    }

    public Sprite? getTexture() => __MainTex2;

    public void updateParams()
    {
        if (material == null) return;
        material.SetFloat("_OffsetY", _OffsetY);
        material.SetFloat("_OffsetX", _OffsetX);
        material.SetFloat("_Alpha", 1f - _Alpha);
        UpdateInert();
    }

    // A plain white or clear picture, or a pattern at zero strength, multiplies in nothing: the
    // clothes draw as their tinted picture without running the shader.
    private void UpdateInert()
    {
        if (material == null) return;
        material.Inert = _Alpha <= 0f || __MainTex2 == null || PlainPictures.IsWhiteOrClear(__MainTex2);
    }

    protected override void RemapReferences(IReadOnlyDictionary<object, object> copies) =>
        CanvasImage = Remap(CanvasImage, copies);

    protected override void OnDestroy()
    {
        if (CanvasImage != null && ReferenceEquals(CanvasImage.Material, material)) CanvasImage.Material = null;
    }
}
