using System.Globalization;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// The effect of an overlay pass whose shader is a colour filter (a glow), made on the GPU in three
/// small draws: the frame shrunk by a whole factor in one step (each pixel its block's average, read
/// as bilinear samples between pixel pairs) through the filter, then a blur along the rows and one
/// down the columns with the CPU glow's own kernel (three box blurs), neighbouring taps read as one
/// bilinear sample. Halving the frame again and again and Skia's own blur, which shrinks, blurs and
/// scales back up by several more passes, cost several times as much on software GL.
/// </summary>
internal static class GpuGlow
{
    /// <summary>Largest shrink factor taken: an odd one reads factor² pixels.</summary>
    public const int MaxFactor = 16;

    static readonly SKSamplingOptions Linear = new(SKFilterMode.Linear, SKMipmapMode.None);
    static readonly object gate = new();
    static readonly Dictionary<int, SKRuntimeEffect?> shrinks = new();
    static readonly Dictionary<int, SKRuntimeEffect?> blurs = new();

    /// <summary>
    /// The glow of <paramref name="m"/> over <paramref name="frame"/>, at the size
    /// <see cref="ShaderLibrary.MakeOverlay"/> makes it; null unless the context is a GPU's, the pass's
    /// shader a colour filter and its scale one over a whole factor up to <see cref="MaxFactor"/>.
    /// </summary>
    public static SKImage? TryMake(GRRecordingContext? context, SKImage frame, SKColorFilter? filter, Material m)
    {
        if (context == null || filter == null || m.ShaderScale <= 0 || m.ShaderScale > 1) return null;
        int factor = (int)MathF.Round(1f / m.ShaderScale);
        if (factor > MaxFactor || MathF.Abs(m.ShaderScale * factor - 1f) > 0.01f) return null;
        int w = Math.Max(1, (int)MathF.Round(frame.Width * m.ShaderScale)), h = Math.Max(1, (int)MathF.Round(frame.Height * m.ShaderScale));
        // A wide blur runs on the light halved (each pixel a 2 x 2 average of it) by half as much, and again, as
        // Skia's blur does: a quarter of the pixels, half the taps each. The halvings are read in the same
        // draw as the shrink, so the light is filtered at the glow's own scale; the glow is scaled up smoothly when laid.
        float sigma = m.Blur * w;
        int halvings = 0;
        while (sigma >= HalveFrom && (w + (1 << halvings) - 1) >> halvings > 1 && (h + (1 << halvings) - 1) >> halvings > 1)
        {
            halvings++;
            sigma /= 2;
        }
        int cells = 1 << halvings;
        var shrink = Shrink(factor, cells);
        if (shrink == null) return null;
        SKImage? light;
        using (var pixels = frame.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, Linear))
        using (var children = new SKRuntimeEffectChildren(shrink) { { "frame", new SKRuntimeEffectChild(pixels) }, { "bright", new SKRuntimeEffectChild(filter) } })
        using (var uniforms = new SKRuntimeEffectUniforms(shrink) { { "last", new[] { w - 1f, h - 1f } } })
        using (var lit = shrink.ToShader(uniforms, children))
            light = ShaderLibrary.Fill(context, (w + cells - 1) / cells, (h + cells - 1) / cells, SKColorType.RgbaF16, lit);
        if (light == null) return null;
        var kernel = PixelGlow.BoxesKernel(sigma);
        if (kernel.Length == 1) return light;
        using (light)
        {
            using var across = Blur(context, light, kernel, 1, 0, SKColorType.RgbaF16);
            return across == null ? null : Blur(context, across, kernel, 0, 1, SKColorType.Rgba8888);
        }
    }

    /// <summary>Blurs at least this wide (in the glow's pixels) are run on the light halved.</summary>
    public const float HalveFrom = 4f;

    /// <summary><paramref name="source"/> blurred along (dx, dy) by <paramref name="kernel"/> (centred), edges held.</summary>
    static SKImage? Blur(GRRecordingContext context, SKImage source, float[] kernel, float dx, float dy, SKColorType type)
    {
        int radius = kernel.Length / 2, taps = (kernel.Length + 1) / 2;
        var effect = BlurEffect(taps);
        if (effect == null) return null;
        // Two neighbouring weights a, b at t, t + 1 are one bilinear read at t + b / (a + b), weighted a + b.
        var offsets = new float[taps];
        var weights = new float[taps];
        for (int i = 0; i < taps; i++)
        {
            float a = kernel[2 * i], b = 2 * i + 1 < kernel.Length ? kernel[2 * i + 1] : 0f;
            weights[i] = a + b;
            offsets[i] = 2 * i - radius + (a + b > 0 ? b / (a + b) : 0f);
        }
        using var pixels = source.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, Linear);
        using var children = new SKRuntimeEffectChildren(effect) { { "light", pixels } };
        using var uniforms = new SKRuntimeEffectUniforms(effect) { { "along", new[] { dx, dy } }, { "offsets", offsets }, { "weights", weights } };
        using var shader = effect.ToShader(uniforms, children);
        return ShaderLibrary.Fill(context, source.Width, source.Height, type, shader);
    }

    /// <summary>
    /// Each output pixel the average of cells x cells glow pixels (the last row and column repeated past
    /// <c>last</c>), each glow pixel <c>bright</c> over its factor x factor block's average of <c>frame</c>:
    /// read between pixel pairs for an even factor, at pixel centres for an odd one.
    /// </summary>
    static SKRuntimeEffect? Shrink(int factor, int cells) => Compiled(shrinks, factor * 64 + cells, () =>
    {
        bool even = factor % 2 == 0;
        int reads = even ? factor / 2 : factor;
        string step = even ? "2.0" : "1.0", first = even ? "1.0" : "0.5";
        return string.Create(CultureInfo.InvariantCulture, $$"""
            uniform shader frame;
            uniform colorFilter bright;
            uniform float2 last;
            half4 main(float2 p) {
                float4 light = float4(0);
                for (int cy = 0; cy < {{cells}}; cy++)
                    for (int cx = 0; cx < {{cells}}; cx++) {
                        float2 cell = min(floor(p) * {{cells}}.0 + float2(cx, cy), last);
                        float2 corner = cell * {{factor}}.0 + {{first}};
                        float4 sum = float4(0);
                        for (int y = 0; y < {{reads}}; y++)
                            for (int x = 0; x < {{reads}}; x++)
                                sum += float4(frame.eval(corner + float2(x, y) * {{step}}));
                        // Each glow pixel is held at full, as the filter's output drawn to a picture is.
                        light += clamp(float4(bright.eval(half4(sum / {{reads * reads}}.0))), 0.0, 1.0);
                    }
                return half4(light / {{cells * cells}}.0);
            }
            """);
    });

    static SKRuntimeEffect? BlurEffect(int taps) => Compiled(blurs, taps, () => string.Create(CultureInfo.InvariantCulture, $$"""
        uniform shader light;
        uniform float2 along;
        uniform float offsets[{{taps}}];
        uniform float weights[{{taps}}];
        half4 main(float2 p) {
            float4 sum = float4(0);
            for (int i = 0; i < {{taps}}; i++)
                sum += float4(light.eval(p + along * offsets[i])) * weights[i];
            return half4(sum);
        }
        """));

    static SKRuntimeEffect? Compiled(Dictionary<int, SKRuntimeEffect?> cache, int key, Func<string> source)
    {
        lock (gate)
        {
            if (cache.TryGetValue(key, out var known)) return known;
            var effect = SKRuntimeEffect.CreateShader(source(), out var errors);
            if (effect == null) Services.Log.Error($"glow shader ({key}) does not compile: {errors}");
            cache[key] = effect;
            return effect;
        }
    }
}
