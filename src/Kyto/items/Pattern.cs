using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;

namespace Kyto.items;

/// <summary>A repeating picture drawn over the clothes layer.</summary>
public sealed class Pattern : Component
{
    public float _Alpha = 1f;
    public Sprite? __MainTex2;
    public float _OffsetX;
    public float _OffsetY;
    public Image? CanvasImage;

    protected override void Awake() => CanvasImage ??= View.GetComponent<Image>();
}
