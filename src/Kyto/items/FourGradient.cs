using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;

namespace Kyto.items;

/// <summary>A four-colour gradient over the bangs, its material shared by the hair.</summary>
public sealed class FourGradient : Component
{
    public Color _Color1 = new(0f, 0f, 0f, 1f);
    public Color _Color2 = new(0.54f, 0f, 0f, 1f);
    public Color _Color3 = new(1f, 0.54f, 0.68f, 1f);
    public Color _Color4 = new(0.69f, 0.91f, 1f, 1f);
    public float opacity = 0.55f;
    public Material? m;

    protected override void OnDestroy()
    {
        var image = View.GetComponent<Image>();
        if (image != null) image.Material = null;
    }
}
