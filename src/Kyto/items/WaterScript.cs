using Kyto.Platform.Ui;

namespace Kyto.items;

/// <summary>The animated water picture on the "wd" layer.</summary>
public sealed class WaterScript : Component
{
    public string shader = "WaterScript";
    public float _Alpha = 0.57f;
    public float Heat = 0.2f;
    public float Speed = 0.46f;
    public float EValue = 0.393f;
    public float Light = 0.97f;
    public Image? CanvasImage;

    protected override void Awake() => CanvasImage ??= View.GetComponent<Image>();
}
