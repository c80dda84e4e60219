/*
 * Builds a Material from text, one setting to a line. Parse cuts each line into words and passes
 * them to Apply, which picks a case by the first word, checks the word count and numbers, and only
 * then changes the material. Apply reports a problem as text instead of throwing, so Parse can log
 * it and go on with the next line. Lines are applied in order to the same material, so a later
 * shader, blend, scale or blur line replaces an earlier one.
 */
using System.Globalization;
using System.Numerics;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;

namespace Kyto.Platform.Resources;

/// <summary>
/// Reads a material definition: lines of <c>shader NAME|none</c>, <c>blend normal|additive|multiply|screen</c>,
/// <c>scale S</c> (the share of the drawn resolution a shader runs at), <c>blur B</c> (a pass's blur as a share of the frame's width), <c>float P V</c>, <c>color P R G B [A]</c>, <c>vector P X [Y [Z [W]]]</c>, <c>texture P PATH</c>.
/// Blank and '#' lines are skipped; bad lines are logged and skipped.
/// </summary>
public static class MaterialFile
{
    /// <summary>
    /// A material comes back even when no line was usable; source serves only to label the
    /// warnings.
    /// </summary>
    public static Material Parse(string name, IEnumerable<string> lines, string source, Func<string, Sprite?> loadTexture)
    {
        var m = new Material(name);
        int lineNumber = 0;
        foreach (var raw in lines)
        {
            // Counted before blank and '#' lines are skipped, so the logged number matches the
            // line's place in the input.
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            // A null separator splits at any run of whitespace, so names and paths cannot contain
            // spaces. A '#' after a setting is just another word: "float P 1 # x" has five words
            // and is rejected.
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var error = Apply(m, parts, loadTexture);
            if (error != null)
                Log.Warn($"{source}:{lineNumber}: {error}; line skipped");
        }
        return m;
    }

    /// <summary>Applies one line to the material; returns what was wrong with it, or null.</summary>
    static string? Apply(Material m, string[] parts, Func<string, Sprite?> loadTexture)
    {
        var kind = parts[0].ToLowerInvariant();
        switch (kind)
        {
            case "shader":
                if (parts.Length != 2) return "shader needs one name";
                m.ShaderName = parts[1].Equals("none", StringComparison.OrdinalIgnoreCase) ? null : parts[1];
                return null;
            case "blend":
                if (parts.Length != 2) return "blend needs one mode";
                switch (parts[1].ToLowerInvariant())
                {
                    case "normal": m.Blend = BlendMode.Normal; return null;
                    case "additive": m.Blend = BlendMode.Additive; return null;
                    case "multiply": m.Blend = BlendMode.Multiply; return null;
                    case "screen": m.Blend = BlendMode.Screen; return null;
                    default: return $"unknown blend mode '{parts[1]}'";
                }
            case "scale":
            {
                // The count is tested first, so v[0] exists when the range is checked.
                if (parts.Length != 2 || !TryFloats(parts, 1, out var v) || v[0] <= 0 || v[0] > 1) return "scale needs one number in (0, 1]";
                m.ShaderScale = v[0];
                return null;
            }
            case "blur":
            {
                if (parts.Length != 2 || !TryFloats(parts, 1, out var v) || v[0] < 0) return "blur needs one number, 0 or more";
                m.Blur = v[0];
                return null;
            }
            case "float":
            {
                // Testing the count before TryFloats matters: a lone "float" would otherwise ask
                // for an array of 1 - 2 = -1 items and throw.
                if (parts.Length != 3 || !TryFloats(parts, 2, out var v)) return "float needs a name and a number";
                m.SetFloat(parts[1], v[0]);
                return null;
            }
            case "color":
            {
                if (parts.Length is not (5 or 6) || !TryFloats(parts, 2, out var v)) return "color needs a name and 3 or 4 numbers";
                // Five words give three numbers and an alpha of 1; a sixth word is the alpha.
                m.SetColor(parts[1], new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f));
                return null;
            }
            case "vector":
            {
                if (parts.Length is < 3 or > 6 || !TryFloats(parts, 2, out var v)) return "vector needs a name and 1 to 4 numbers";
                // Missing components become 0: "vector P 2 3" gives (2, 3, 0, 0).
                m.SetVector(parts[1], new Vector4(v[0], At(v, 1), At(v, 2), At(v, 3)));
                return null;
            }
            case "texture":
            {
                if (parts.Length != 3) return "texture needs a name and a path";
                var sprite = loadTexture(parts[2]);
                if (sprite == null) return $"texture '{parts[2]}' not found";
                m.SetTexture(parts[1], sprite);
                return null;
            }
            default:
                return $"unknown line kind '{parts[0]}'";
        }
    }

    static float At(float[] v, int i) => i < v.Length ? v[i] : 0f;

    /// <summary>
    /// Parses every word from start on, with '.' as the decimal point whatever the system's
    /// culture. On false the array may be partly filled, so callers must not use it.
    /// </summary>
    static bool TryFloats(string[] parts, int start, out float[] values)
    {
        values = new float[parts.Length - start];
        for (int i = 0; i < values.Length; i++)
        {
            // The finite check turns away NaN, which would slip through the range tests in Apply,
            // and overflowing input such as 1e50, which parses as infinity.
            if (!float.TryParse(parts[start + i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                return false;
        }
        return true;
    }
}
