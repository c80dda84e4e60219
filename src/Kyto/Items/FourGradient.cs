/*
 * Gives the image on its view a private copy of the gradient material and keeps that material's
 * four corner colours up to date. Awake creates it, and after changing the colour or opacity
 * fields callers use updateParams for all corners or updateSingleParam for one.
 */
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;

namespace Kyto.Items;

/// <summary>A four-colour gradient (one colour per corner) over the bangs, its material shared by the hair.</summary>
public sealed class FourGradient : Component
{
    public Color _Color1 = new(0f, 0f, 0f, 1f);
    public Color _Color2 = new(0.54f, 0f, 0f, 1f);
    public Color _Color3 = new(1f, 0.54f, 0.68f, 1f);
    public Color _Color4 = new(0.69f, 0.91f, 1f, 1f);
    public float opacity = 0.55f;
    public Material? m;

    protected override void Awake() => Create();

    private void Create()
    {
        var image = View.GetComponent<Image>();
        if (image == null) return;
        // Cloned so that the colours set here do not reach other users of the library's material.
        var made = ResourceLibrary.Current.LoadMaterial("4Gradient")?.Clone();
        if (made == null) return;
        image.Material = made;
        m = image.Material;
        Push();
    }

    public void updateParams()
    {
        // Creation may have failed for lack of an image or material, so it is tried again; Create
        // pushes the colours itself.
        if (m == null) { Create(); return; }
        Push();
    }

    private void Push()
    {
        for (int k = 1; k <= 4; k++) updateSingleParam(k);
    }

    /// <summary>Pushes corner colour <paramref name="k"/> (1..4); any other k changes nothing.</summary>
    public void updateSingleParam(int k)
    {
        if (m == null) return;
        switch (k)
        {
            case 1: m.SetColor("_Color1", withOpacity(_Color1)); break;
            case 2: m.SetColor("_Color2", withOpacity(_Color2)); break;
            case 3: m.SetColor("_Color3", withOpacity(_Color3)); break;
            case 4: m.SetColor("_Color4", withOpacity(_Color4)); break;
        }
    }

    /// <summary>
    /// The colour's own alpha is replaced, not multiplied: alpha 1 becomes 0.55 at the starting
    /// opacity.
    /// </summary>
    public Color withOpacity(Color c) => new(c.R, c.G, c.B, opacity);

    protected override void OnDestroy()
    {
        var image = View.GetComponent<Image>();
        if (image != null) image.Material = null;
    }
}
