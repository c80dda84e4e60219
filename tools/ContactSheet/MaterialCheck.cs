/*
 * Validates the shaders and material files under the assets folder and reports into the caller's
 * errors list. Run first compiles each .sksl file, then passes each material file to
 * CheckMaterial, which reads it line by line and uses Numbers for the numeric kinds. A material
 * only has its shader's file looked up, since compile errors are already reported once per shader.
 * Either folder may be absent.
 */
using System.Globalization;
using SkiaSharp;

namespace Kyto.Tools.ContactSheet;

/// <summary>
/// Checks assets/materials/*.txt: known line kinds, numbers that parse, shaders that exist and
/// compile as SkSL runtime shaders, and texture paths that exist.
/// </summary>
public static class MaterialCheck
{
    public static void Run(string assets, List<string> errors)
    {
        string shaders = Path.Combine(assets, "shaders");
        if (Directory.Exists(shaders))
            foreach (var file in Directory.GetFiles(shaders, "*.sksl").Order(StringComparer.Ordinal))
            {
                // CreateShader answers bad SkSL with null and a message, so a broken shader
                // becomes an error entry and the loop goes on.
                using var effect = SKRuntimeEffect.CreateShader(File.ReadAllText(file), out var message);
                if (effect == null) errors.Add($"{file}: does not compile: {message}");
            }
        string materials = Path.Combine(assets, "materials");
        if (!Directory.Exists(materials)) return;
        foreach (var file in Directory.GetFiles(materials, "*.txt").Order(StringComparer.Ordinal))
            CheckMaterial(file, assets, errors);
    }

    static void CheckMaterial(string file, string assets, List<string> errors)
    {
        var lines = File.ReadAllLines(file);
        bool hasShader = false, hasBlend = false;
        for (int i = 0; i < lines.Length; i++)
        {
            var p = lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 0 || p[0].StartsWith('#')) continue;
            string where = $"{file}:{i + 1}";
            switch (p[0])
            {
                case "shader" when p.Length == 2:
                    hasShader = true;
                    if (p[1] != "none" && !File.Exists(Path.Combine(assets, "shaders", p[1] + ".sksl")))
                        errors.Add($"{where}: shader '{p[1]}' has no .sksl file");
                    break;
                case "blend" when p.Length == 2:
                    hasBlend = true;
                    if (p[1] is not ("normal" or "additive" or "multiply" or "screen"))
                        errors.Add($"{where}: unknown blend '{p[1]}'");
                    break;
                // The numbers start at p[2], so float takes one and color and vector take four. A
                // wrong count or an unreadable number fails the guard and falls to default, which
                // reports the whole line.
                case "float" when p.Length == 3 && Numbers(p, 2):
                case "color" when p.Length == 6 && Numbers(p, 2):
                case "vector" when p.Length == 6 && Numbers(p, 2):
                    break;
                case "texture" when p.Length == 3:
                    if (!File.Exists(Path.Combine(assets, p[2])))
                        errors.Add($"{where}: texture '{p[2]}' does not exist");
                    break;
                default:
                    errors.Add($"{where}: cannot read '{lines[i]}'");
                    break;
            }
        }
        // A shader or blend line with an unknown value has still set its flag, so it is reported
        // once above and not again here.
        if (!hasShader || !hasBlend) errors.Add($"{file}: needs a shader line and a blend line");
    }

    static bool Numbers(string[] p, int from)
    {
        for (int k = from; k < p.Length; k++)
            if (!float.TryParse(p[k], NumberStyles.Float, CultureInfo.InvariantCulture, out _)) return false;
        return true;
    }
}
