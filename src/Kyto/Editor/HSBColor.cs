/*
 * Converts colours between red, green, blue and hue, saturation, brightness, with alpha passed
 * through unchanged. The arithmetic sits in the static FromColor and ToColor, to which the Color
 * constructor and the instance ToColor forward. Components are stored as given; range handling
 * waits until ToColor.
 */
using Kyto.Platform.Rendering;

namespace Kyto.Editor;

/// <summary>A colour as hue (a fraction of a full turn), saturation, brightness and alpha, all 0..1.</summary>
public struct HSBColor
{
    public float h;
    public float s;
    public float b;
    public float a;

    public HSBColor(float h, float s, float b, float a)
    {
        this.h = h;
        this.s = s;
        this.b = b;
        this.a = a;
    }

    public HSBColor(float h, float s, float b) : this(h, s, b, 1f) { }

    public HSBColor(Color col) => this = FromColor(col);

    public static HSBColor FromColor(Color color)
    {
        float r = color.R, g = color.G, bl = color.B;
        float max = MathF.Max(r, MathF.Max(g, bl));
        // Black returns early, which also keeps the division by max below from dividing by zero.
        if (max <= 0) return new HSBColor(0, 0, 0, color.A);
        float min = MathF.Min(r, MathF.Min(g, bl));
        float dif = max - min;
        // Greys keep hue 0 and get saturation 0, so their hue does not survive a round trip.
        float hue = 0;
        if (max > min)
        {
            // Green is tested first, then blue: a tie takes the first formula that matches.
            if (g == max) hue = (bl - r) / dif * 60f + 120f;
            else if (bl == max) hue = (r - g) / dif * 60f + 240f;
            else if (bl > g) hue = (g - bl) / dif * 60f + 360f;
            else hue = (g - bl) / dif * 60f;
            if (hue < 0) hue += 360f;
        }
        return new HSBColor(hue / 360f, dif / max, max, color.A);
    }

    public static Color ToColor(HSBColor hsb)
    {
        float r, g, bl;
        // Without saturation the hue has no effect, so all three channels equal the brightness.
        if (hsb.s == 0)
        {
            r = g = bl = hsb.b;
        }
        else
        {
            float max = hsb.b;
            // The channels span min to max, and each 60-degree sector ramps one of them. For h
            // 0.5, s 0.5, b 0.8: dif 0.4, min 0.4, hue 180, giving (0.4, 0.8, 0.8).
            float dif = hsb.b * hsb.s;
            float min = hsb.b - dif;
            float hue = hsb.h * 360f;
            if (hue < 60f) (r, g, bl) = (max, hue * dif / 60f + min, min);
            else if (hue < 120f) (r, g, bl) = (-(hue - 120f) * dif / 60f + min, max, min);
            else if (hue < 180f) (r, g, bl) = (min, max, (hue - 120f) * dif / 60f + min);
            else if (hue < 240f) (r, g, bl) = (min, -(hue - 240f) * dif / 60f + min, max);
            else if (hue < 300f) (r, g, bl) = ((hue - 240f) * dif / 60f + min, min, max);
            else if (hue <= 360f) (r, g, bl) = (max, min, -(hue - 360f) * dif / 60f + min);
            else (r, g, bl) = (0, 0, 0);
        }
        // Only the colour channels are clamped; a hue above 1 has already become black.
        return new Color(Math.Clamp(r, 0, 1), Math.Clamp(g, 0, 1), Math.Clamp(bl, 0, 1), hsb.a);
    }

    public readonly Color ToColor() => ToColor(this);

    public override readonly string ToString() => $"H:{h} S:{s} B:{b} A:{a}";
}
