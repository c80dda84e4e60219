using Kyto.Platform.Rendering;

namespace Kyto.Platform.Particles;

public readonly record struct GradientColorKey(Color Color, float Time);

public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// Colour over a 0..1 span: colour keys give the rgb, alpha keys the alpha, each blended linearly
/// between neighbouring keys and held flat before the first and after the last.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] colorKeys = [new(Color.White, 0), new(Color.White, 1)];
    private GradientAlphaKey[] alphaKeys = [new(1, 0), new(1, 1)];

    public IReadOnlyList<GradientColorKey> ColorKeys => colorKeys;
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => alphaKeys;

    /// <summary>Replaces both key lists (sorted by time); an empty list means plain white or fully opaque.</summary>
    public void SetKeys(IEnumerable<GradientColorKey> colors, IEnumerable<GradientAlphaKey> alphas)
    {
        var c = colors.OrderBy(k => k.Time).ToArray();
        var a = alphas.OrderBy(k => k.Time).ToArray();
        colorKeys = c.Length > 0 ? c : [new(Color.White, 0)];
        alphaKeys = a.Length > 0 ? a : [new(1, 0)];
    }

    public Color Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var rgb = EvaluateColor(t);
        return new Color(rgb.R, rgb.G, rgb.B, EvaluateAlpha(t));
    }

    private Color EvaluateColor(float t)
    {
        var keys = colorKeys;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.Time - a.Time;
            return span <= 0 ? b.Color : Color.Lerp(a.Color, b.Color, (t - a.Time) / span);
        }
        return keys[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = alphaKeys;
        if (t <= keys[0].Time) return keys[0].Alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.Time - a.Time;
            return span <= 0 ? b.Alpha : a.Alpha + (b.Alpha - a.Alpha) * (t - a.Time) / span;
        }
        return keys[^1].Alpha;
    }

    public Gradient Clone() => new() { colorKeys = colorKeys, alphaKeys = alphaKeys };
}
