/*
 * Translates blend modes to Skia's through one switch.
 */
using SkiaSharp;

namespace Kyto.Platform.Rendering;

public static class BlendModeExtensions
{
    /// <summary>
    /// A value without its own arm, even an undefined one, becomes SrcOver instead of throwing.
    /// </summary>
    public static SKBlendMode ToSKBlendMode(this BlendMode blend) => blend switch
    {
        BlendMode.Additive => SKBlendMode.Plus,
        BlendMode.Multiply => SKBlendMode.Multiply,
        BlendMode.Screen => SKBlendMode.Screen,
        _ => SKBlendMode.SrcOver,
    };
}
