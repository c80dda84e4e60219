using Kyto.Platform.Ui;

namespace Kyto.Editor;

/// <summary>
/// The view names inside the picker part. Each slider view holds "frame" (the rounded bar with its
/// "gradient" picture) and "area" (the track the handle "area/handle" runs along).
/// </summary>
public static class ColorPickerParts
{
    public const string Frame = "frame";
    /// <summary>A light rim around the bar.</summary>
    public const string Edge = "edge";
    public const string Gradient = "frame/gradient";
    public const string Handle = "area/handle";
    public const string Preview = "preview";
    public const string Hue = "hue";
    public const string Saturation = "saturation";
    public const string Brightness = "brightness";

    /// <summary>The three slider views, in the order their bars are fitted.</summary>
    public static readonly string[] Sliders = { Hue, Saturation, Brightness };

    /// <summary>A left-to-right 0..1 slider on a slider view of the part; the handle dims while pressed.</summary>
    public static Slider MakeSlider(View view)
    {
        var handle = view.Find(Handle);
        var slider = view.AddComponent(new Slider());
        slider.Direction = SliderDirection.LeftToRight;
        slider.HandleRect = handle;
        if (handle?.GetComponent<Image>() is { } knob) slider.TargetGraphic = knob;
        return slider;
    }
}
