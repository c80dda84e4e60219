using Kyto.Platform.Rendering;

namespace Kyto.Platform.Text;

public enum LineHeightUnit { Percent, Pixels, Em }

/// <summary>A line height asked for by markup: a percent of the font's own line height, reference pixels, or ems.</summary>
public readonly record struct LineHeight(float Value, LineHeightUnit Unit)
{
    /// <summary>The height in pixels for a line whose natural height is <paramref name="natural"/> at <paramref name="fontSize"/>.</summary>
    public float Resolve(float natural, float fontSize, float pixelScale) => Unit switch
    {
        LineHeightUnit.Percent => natural * Value / 100f,
        LineHeightUnit.Em => fontSize * Value,
        _ => Value * pixelScale,
    };
}

/// <summary>
/// How a stretch of rich text looks. Size is a factor of the label's font size, or fixed reference
/// pixels when SizePixels is set; Color is multiplied into the label's colour (null keeps it).
/// </summary>
public readonly record struct TextStyle(
    bool Bold = false,
    bool Italic = false,
    bool Underline = false,
    float SizeScale = 1f,
    float? SizePixels = null,
    Color? Color = null,
    string? Link = null,
    LineHeight? LineHeight = null)
{
    // Named argument: a bare new() on a record struct skips the defaults above.
    public static readonly TextStyle Plain = new(Bold: false);
}

/// <summary>A piece of parsed text in one style; a sprite run carries a sprite name and no text.</summary>
public readonly record struct TextRun(string Text, TextStyle Style, string? Sprite = null)
{
    public bool IsSprite => Sprite != null;
}
