using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;

namespace Kyto.items;

/// <summary>The animated waterfall picture on the "wf" layer.</summary>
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

    protected override void Awake() => CanvasImage ??= View.GetComponent<Image>();
}
