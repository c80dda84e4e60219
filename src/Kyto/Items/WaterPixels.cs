using System.Runtime.Intrinsics;
using Kyto.Platform.Rendering;

namespace Kyto.Items;

/// <summary>
/// The water shader (assets/shaders/WaterScript.sksl) in our own vector code, eight pixels at a time:
/// the same sums in the same order, so the CPU draws what the shader draws within a level, at a few
/// percent of Skia's cost for it. Keep the two in step: a test compares them.
/// </summary>
public sealed class WaterPixels : PixelProgram
{
    public const string ShaderName = "WaterScript";

    public override void ShadeRow(Span<uint> row, float x0, float dx, float y, in PixelInputs inputs, bool bgra)
    {
        var m = inputs.Material;
        float alpha = m.GetFloat("_Alpha"), distortion = m.GetFloat("_Distortion"), speed = m.GetFloat("_Speed");
        float ripples = m.GetFloat("EValue"), light = m.GetFloat("Light");
        float width = inputs.Width, height = inputs.Height;
        float aspect = width / height, t = inputs.Time * speed * 2f, scale = 5f + ripples * 10f;
        float qy = y / height * scale;
        // Along a row the depth, and the sideways bend that follows from y alone, stay the same.
        float depth = y / height;
        float bend = qy * 0.9f + t * 0.7f;
        float shiftX = distortion * 3f * MathF.Sin(bend);
        float bodyScale = 1.05f + (0.7f - 1.05f) * depth;
        var tint = inputs.Tint;
        var (bodyR, bodyG, bodyB) = (tint.R * bodyScale, tint.G * bodyScale, tint.B * bodyScale);
        float baseAlpha = (1f - alpha) * (0.75f + 0.25f * depth);

        Span<uint> tail = stackalloc uint[8];
        var lanes = Vector256.Create(0f, 1, 2, 3, 4, 5, 6, 7);
        for (int i = 0; i < row.Length; i += 8)
        {
            var px = Vector256.Create(x0 + i * dx) + lanes * dx;
            var qx = px / width * aspect * scale;
            var bentX = qx + Vector256.Create(shiftX);
            var bentY = Vector256.Create(qy) + distortion * 3f * Cos(qx * 0.8f - Vector256.Create(t * 0.6f));
            var w1 = Waves(bentX, bentY, t);
            var w2 = Waves(bentX * 1.7f + Vector256.Create(3.1f), bentY * 1.7f + Vector256.Create(3.1f), -t * 1.2f);
            var one = Vector256<float>.One;
            var a1 = one - Vector256.Abs(w1);
            var a2 = one - Vector256.Abs(w2);
            var a1s = a1 * a1;
            var a2s = a2 * a2;
            var a1e = a1s * a1s * a1s * a1s;
            var a2e = a2s * a2s * a2s * a2s;
            var caustic = a1e * a1s * 0.7f + a2e * a2s * a2s * a2s * 0.5f;
            var lit = caustic * light;
            var r = Vector256.Min(Vector256.Create(bodyR) + lit * 0.9f, one);
            var g = Vector256.Min(Vector256.Create(bodyG) + lit * 0.97f, one);
            var b = Vector256.Min(Vector256.Create(bodyB) + lit, one);
            var a = Vector256.Min(Vector256.Max(Vector256.Create(baseAlpha) + caustic * 0.25f, Vector256<float>.Zero), one) * tint.A;
            var (first, third) = bgra ? (b, r) : (r, b);
            var packed = Byte(first * a) | Byte(g * a) << 8 | Byte(third * a) << 16 | Byte(a) << 24;
            if (i + 8 <= row.Length) packed.AsUInt32().CopyTo(row[i..]);
            else
            {
                packed.AsUInt32().CopyTo(tail);
                tail[..(row.Length - i)].CopyTo(row[i..]);
            }
        }
    }

    private static Vector256<float> Waves(Vector256<float> x, Vector256<float> y, float t)
    {
        var sum = Sin(x + Vector256.Create(t)) + Sin(y * 1.21f - Vector256.Create(t * 0.83f));
        sum += Sin((x + y) * 0.71f + Vector256.Create(t * 1.31f)) + Sin((x - y) * 0.93f - Vector256.Create(t * 1.07f));
        return sum * 0.25f;
    }

    /// <summary>0..1 to a byte, rounded, as a shader's result is stored.</summary>
    private static Vector256<int> Byte(Vector256<float> v) =>
        Vector256.ConvertToInt32(Vector256.Min(Vector256.Max(v, Vector256<float>.Zero), Vector256<float>.One) * 255f + Vector256.Create(0.5f));

    private static Vector256<float> Cos(Vector256<float> x) => Sin(x + Vector256.Create(MathF.PI / 2));

    /// <summary>sin x to about a millionth: taken to -pi..pi, folded to -pi/2..pi/2, then its series to the ninth power.</summary>
    private static Vector256<float> Sin(Vector256<float> x)
    {
        var turns = Vector256.Round(x * (1f / (2 * MathF.PI)));
        x -= turns * (2 * MathF.PI);
        var halfPi = Vector256.Create(MathF.PI / 2);
        var pi = Vector256.Create(MathF.PI);
        x = Vector256.ConditionalSelect(Vector256.GreaterThan(x, halfPi), pi - x, x);
        x = Vector256.ConditionalSelect(Vector256.LessThan(x, -halfPi), -pi - x, x);
        var x2 = x * x;
        var series = Vector256.Create(1f / 362880f) * x2 - Vector256.Create(1f / 5040f);
        series = series * x2 + Vector256.Create(1f / 120f);
        series = series * x2 - Vector256.Create(1f / 6f);
        return x + x * x2 * series;
    }
}
