using Kyto.Platform.Rendering;
using Kyto.Portrait;

namespace Kyto.Items;

/// <summary>
/// Swatch colours of the screen-effect buttons: the effect's own colours while it is on, the
/// starting look (grey, white, red over blue) while it is off.
/// </summary>
public static class EffectSwatches
{
    public static readonly Color RampTop = new(1f, 0f, 0f, 1f);
    public static readonly Color RampBottom = new(0f, 0f, 1f, 1f);

    /// <summary>The colour-tint button: the tint colour.</summary>
    public static Color ColourEffect =>
        On<ColorFX>() is { } fx ? fx.color : ColorFX.StartColor;

    /// <summary>The two-tone button: its second (light) colour.</summary>
    public static Color TwoToneSecond =>
        On<Dithering>() is { } fx ? fx._color1 : Color.White;

    /// <summary>The ramp icon's top (<c>one</c>) and bottom (<c>two</c>) colours: the ramp's second and first colours.</summary>
    public static (Color one, Color two) Ramp =>
        On<Ramp>() is { } fx ? (fx._color2, fx._color1) : (RampTop, RampBottom);

    static T? On<T>() where T : CameraEffect =>
        FaceManager.PortraitCamera is { } camera && CameraEffects.Find<T>(camera) is { Enabled: true } fx ? fx : null;
}
