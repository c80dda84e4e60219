namespace Kyto.Platform.Particles;

public readonly record struct CurveKey(float Time, float Value);

/// <summary>A value over a 0..1 span, linear between keys and flat beyond them. Immutable, so emitters share curves freely.</summary>
public sealed class Curve
{
    private readonly CurveKey[] keys;

    /// <summary>Rises straight from 0 at birth to 1 at the end of life: what size over lifetime uses until told otherwise.</summary>
    public static Curve Default { get; } = new(new CurveKey(0, 0), new CurveKey(1, 1));

    public Curve(params CurveKey[] keys)
    {
        this.keys = keys.Length > 0 ? keys.OrderBy(k => k.Time).ToArray() : [new CurveKey(0, 1)];
    }

    public IReadOnlyList<CurveKey> Keys => keys;

    public float MaxValue => keys.Max(k => k.Value);

    public float Evaluate(float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.Time - a.Time;
            return span <= 0 ? b.Value : a.Value + (b.Value - a.Value) * (t - a.Time) / span;
        }
        return keys[^1].Value;
    }
}
