namespace Kyto.Platform.Text;

/// <summary>Where text sits in its rect.</summary>
public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// What happens to text that does not fit its rect: drawn past the rect; cut at its edges (whole
/// lines are dropped); or shortened at its end to the longest start that fits with "…" after it.
/// </summary>
public enum TextOverflow { Overflow, Truncate, Ellipsis }

/// <summary>
/// How a text is laid out in its rect. Sizes are reference pixels. LineSpacing adds hundredths of
/// the font size between lines (0 keeps the font's spacing, negative tightens). With BestFit the
/// largest size from MinSize to MaxSize that fits the rect is used instead of FontSize.
/// </summary>
public readonly record struct TextSettings(
    float FontSize = 36f,
    TextAlignment Alignment = TextAlignment.TopLeft,
    bool WordWrap = true,
    float LineSpacing = 0f,
    bool BestFit = false,
    float MinSize = 10f,
    float MaxSize = 40f,
    TextOverflow Overflow = TextOverflow.Overflow);
