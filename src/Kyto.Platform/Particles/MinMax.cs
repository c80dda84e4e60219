using Kyto.Platform.Rendering;
using Kyto.Platform.Services;

namespace Kyto.Platform.Particles;

/// <summary>
/// A setting that is either a constant or random between two constants (<c>First..Second</c>,
/// kept in the order given). Each particle draws its own value when it is born.
/// </summary>
public readonly record struct MinMax(float First, float Second)
{
    public MinMax(float constant) : this(constant, constant) { }

    public bool IsConstant => First == Second;
    public float Min => MathF.Min(First, Second);
    public float Max => MathF.Max(First, Second);
    /// <summary>The largest value either way from zero.</summary>
    public float Extent => MathF.Max(MathF.Abs(First), MathF.Abs(Second));

    /// <summary>A value for one particle; a constant takes no random number, so seeded runs stay aligned.</summary>
    public float Draw() => IsConstant ? First : RandomGen.Range(First, Second);

    public static implicit operator MinMax(float constant) => new(constant);

    public override string ToString() => IsConstant ? $"{First}" : $"{First}..{Second}";
}

/// <summary>A colour random between two colours (one blend factor for all channels, so each channel stays between its two ends).</summary>
public readonly record struct MinMaxColor(Color First, Color Second)
{
    public MinMaxColor(Color constant) : this(constant, constant) { }

    public bool IsConstant => First == Second;

    public Color Draw() => IsConstant ? First : Color.Lerp(First, Second, RandomGen.Value);

    public static implicit operator MinMaxColor(Color constant) => new(constant);
}
