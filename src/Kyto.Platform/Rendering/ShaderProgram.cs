using System.Text.RegularExpressions;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// A compiled SkSL shader with the uniforms and child shaders it declares. A source whose
/// <c>main</c> takes a colour (<c>half4 main(half4 c)</c>) is a colour filter: it changes each
/// pixel's colour alone, which Skia runs far cheaper than a shader that samples the picture.
/// </summary>
public sealed partial class ShaderProgram
{
    /// <summary>A numeric uniform: how many components, and whether they are ints.</summary>
    public readonly record struct Uniform(int Components, bool IsInt);

    public string Name { get; }
    public SKRuntimeEffect Effect { get; }
    /// <summary>Numeric uniforms by name; arrays and unknown types are left out (they stay zero).</summary>
    public IReadOnlyDictionary<string, Uniform> Uniforms { get; }
    /// <summary>Names of <c>uniform shader</c> children.</summary>
    public IReadOnlyList<string> Children { get; }
    /// <summary>True for a colour filter (its main takes a colour, not a position).</summary>
    public bool IsColorFilter { get; }

    readonly Dictionary<string, int> reads;

    ShaderProgram(string name, SKRuntimeEffect effect, Dictionary<string, Uniform> uniforms, List<string> children, bool isColorFilter, Dictionary<string, int> reads)
    {
        Name = name;
        IsColorFilter = isColorFilter;
        this.reads = reads;
        Effect = effect;
        Uniforms = uniforms;
        Children = children;
    }

    public bool Declares(string name) => Uniforms.ContainsKey(name) || Children.Contains(name);

    /// <summary>
    /// How many times a pixel's colour reads the child shader (its <c>eval</c> calls), for running a
    /// pass's input inside it; <see cref="int.MaxValue"/> when a loop or a helper function may read it more often.
    /// </summary>
    public int Reads(string child) => reads.GetValueOrDefault(child);

    /// <summary>Compiles <paramref name="source"/>; on failure returns null and the compiler's message.</summary>
    public static ShaderProgram? Compile(string name, string source, out string? errors)
    {
        bool colorFilter = ColorMain().IsMatch(StripComments(source));
        var effect = colorFilter ? SKRuntimeEffect.CreateColorFilter(source, out errors) : SKRuntimeEffect.CreateShader(source, out errors);
        if (effect == null)
        {
            if (string.IsNullOrWhiteSpace(errors)) errors = "compile failed";
            return null;
        }
        errors = null;

        // Skia reports names and total size only, so the types come from the declarations.
        var declared = new Dictionary<string, (string Type, bool IsArray)>(StringComparer.Ordinal);
        foreach (Match match in UniformDeclaration().Matches(StripComments(source)))
            declared[match.Groups["name"].Value] = (match.Groups["type"].Value, match.Groups["array"].Success);

        var uniforms = new Dictionary<string, Uniform>(StringComparer.Ordinal);
        foreach (var u in effect.Uniforms)
        {
            if (declared.TryGetValue(u, out var d) && !d.IsArray && TypeSize(d.Type) is { } size)
                uniforms[u] = size;
        }
        var code = StripComments(source);
        bool repeats = Loop().IsMatch(code) || Functions().Matches(code).Any(f => f.Groups["name"].Value != "main"
            && f.Groups["type"].Value is not ("else" or "return") && f.Groups["name"].Value is not ("if" or "for" or "while" or "switch"));
        var reads = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var child in effect.Children)
        {
            int count = Regex.Count(code, $@"\b{Regex.Escape(child)}\s*\.\s*eval\s*\(");
            reads[child] = count > 0 && repeats ? int.MaxValue : count;
        }
        return new ShaderProgram(name, effect, uniforms, effect.Children.ToList(), colorFilter, reads);
    }

    static Uniform? TypeSize(string type) => type switch
    {
        "float" or "half" => new(1, false),
        "float2" or "half2" or "vec2" => new(2, false),
        "float3" or "half3" or "vec3" => new(3, false),
        "float4" or "half4" or "vec4" or "float2x2" or "half2x2" => new(4, false),
        "float3x3" or "half3x3" => new(9, false),
        "float4x4" or "half4x4" => new(16, false),
        "int" => new(1, true),
        "int2" => new(2, true),
        "int3" => new(3, true),
        "int4" => new(4, true),
        _ => null,
    };

    static string StripComments(string source) => Comments().Replace(source, " ");

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comments();

    [GeneratedRegex(@"\b(for|while|do)\b")]
    private static partial Regex Loop();

    [GeneratedRegex(@"\b(?<type>\w+)\s+(?<name>\w+)\s*\([^;{}]*\)\s*\{")]
    private static partial Regex Functions();

    [GeneratedRegex(@"\bmain\s*\(\s*(half4|float4|vec4)\b")]
    private static partial Regex ColorMain();

    [GeneratedRegex(@"\buniform\s+(?<type>\w+)\s+(?<name>\w+)\s*(?<array>\[[^\]]*\])?\s*;")]
    private static partial Regex UniformDeclaration();
}
