using System.Numerics;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;

namespace Kyto.Editor;

/// <summary>
/// The hue/saturation/brightness picker of the adjustment panel. Its view's children 0, 1 and 2
/// are the hue, saturation and brightness sliders; the preview swatch is the child named "preview".
/// </summary>
public sealed partial class ColorPicker : Behaviour
{
    public const int TextureSize = 256;

    public float H = 0.5f;
    public float S;
    public float B = 1f;
    /// <summary>The current colour: set by the owner before <see cref="Reset"/>, and by every slider move.</summary>
    public Color Color = Color.White;
    /// <summary>Runs after every colour change a slider makes (never on <see cref="Reset"/>).</summary>
    public event Action? UpdateColorAction;
    public Image? img;
    public Image? satu;
    public bool reseting;

    Slider? hue, saturation, brightness;
    Image? brightnessBar;

    public Slider? HueSlider => hue;
    public Slider? SaturationSlider => saturation;
    public Slider? BrightnessSlider => brightness;

    protected override void Awake()
    {
        hue = BindSlider(ColorPickerParts.Hue, coloringSpectrum);
        saturation = BindSlider(ColorPickerParts.Saturation, Saturation);
        brightness = BindSlider(ColorPickerParts.Brightness, Brightness);
        img = View.Find(ColorPickerParts.Preview)?.GetComponent<Image>();
        satu = View.Require<Image>(ColorPickerParts.Saturation + "/" + ColorPickerParts.Gradient);
        brightnessBar = View.Require<Image>(ColorPickerParts.Brightness + "/" + ColorPickerParts.Gradient);
        View.Require<Image>(ColorPickerParts.Hue + "/" + ColorPickerParts.Gradient).Sprite = ColorPickerTextures.HueBar();
        if (brightnessBar != null) brightnessBar.Sprite = ColorPickerTextures.BrightnessRamp();
        FitBars();
        createTexture(H);
        hue?.SetValueWithoutNotify(H);
        saturation?.SetValueWithoutNotify(S);
        brightness?.SetValueWithoutNotify(B);
        ShowPreview();
    }

    protected override void Update() => FitBars();

    // The bars take their size from the panel: round their ends and turn the saturation picture to fit.
    void FitBars()
    {
        for (int i = 0; i < ColorPickerParts.Sliders.Length; i++)
        {
            var slider = View.Require(ColorPickerParts.Sliders[i]);
            var frame = slider.Find(ColorPickerParts.Frame);
            if (frame == null) continue;
            var size = frame.RectSize;
            if (i < barSizes.Length && barSizes[i] == size) continue;
            if (size.X < 2 || size.Y < 2) continue;
            barSizes[i] = size;
            ColorPickerTextures.RoundBar(frame);
            ColorPickerTextures.RoundBar(slider.Find(ColorPickerParts.Edge));
            if (slider.Find(ColorPickerParts.Gradient) is { } gradient && MathF.Abs(MathF.Abs(gradient.LocalEulerAngles.Z) - 90f) < 0.5f)
            {
                gradient.AnchorMin = gradient.AnchorMax = new Vector2(0.5f, 0.5f);
                gradient.SizeDelta = new Vector2(size.Y, size.X);
            }
        }
    }

    readonly Vector2[] barSizes = new Vector2[3];

    Slider BindSlider(string name, Action<float> handler)
    {
        var view = View.Require(name);
        var slider = view.GetComponent<Slider>() ?? ColorPickerParts.MakeSlider(view);
        slider.MinValue = 0;
        slider.MaxValue = 1;
        // Bound as part of the layout, so clearing code-added listeners keeps the picker working.
        slider.OnValueChanged.AddLayoutListener((_, v) => handler(v));
        return slider;
    }

    /// <summary>Takes <see cref="Color"/> as the current colour and moves the sliders to it, without notifying.</summary>
    public void Reset()
    {
        reseting = true;
        try
        {
            var hsb = HSBColor.FromColor(Color);
            H = hsb.h;
            S = hsb.s;
            B = hsb.b;
            ShowPreview();
            if (hue != null) hue.Value = H;
            if (saturation != null) saturation.Value = S;
            if (brightness != null) brightness.Value = B;
            createTexture(H);
        }
        finally
        {
            reseting = false;
        }
    }

    /// <summary>Redraws the saturation bar for a hue: white at the bottom, the pure hue at the top.</summary>
    public void createTexture(float hueValue)
    {
        var rows = new Color[TextureSize];
        for (int y = 0; y < TextureSize; y++) rows[y] = HSBColor.ToColor(new HSBColor(hueValue, y / 255f, 1, 1));
        if (satu != null) satu.Sprite = PixelSprite.Create("saturation", TextureSize, TextureSize, (_, y) => rows[y], new Vector2(0, 1));
    }

    public void coloringSpectrum(float v)
    {
        if (reseting) return;
        createTexture(v);
        UpdateColor(new HSBColor(v, S, B));
    }

    public void Saturation(float v)
    {
        if (reseting) return;
        UpdateColor(new HSBColor(H, v, B));
    }

    public void Brightness(float v)
    {
        if (reseting) return;
        UpdateColor(new HSBColor(H, S, v));
    }

    public void UpdateColor(HSBColor c)
    {
        Color = HSBColor.ToColor(c);
        H = c.h;
        S = c.s;
        B = c.b;
        UpdateColor();
    }

    public void UpdateColor()
    {
        ShowPreview();
        UpdateColorAction?.Invoke();
    }

    public void clearUpdateColor() => UpdateColorAction = null;

    public bool HasUpdateColorListeners => UpdateColorAction != null;

    void ShowPreview()
    {
        if (img != null) img.Color = Color;
        if (brightnessBar != null) brightnessBar.Color = HSBColor.ToColor(new HSBColor(H, S, 1, 1));
    }
}
