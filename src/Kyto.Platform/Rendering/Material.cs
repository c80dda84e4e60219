using System.Numerics;

namespace Kyto.Platform.Rendering;

public enum BlendMode { Normal, Additive, Multiply, Screen }

/// <summary>
/// How an image is drawn: an optional named shader (SkSL, compiled once) with its parameters,
/// and a blend mode. Images share a material until one asks for its own copy.
/// </summary>
public sealed class Material
{
    public string Name { get; set; }
    /// <summary>Name of a shader in assets/shaders (without extension), or null for the plain picture.</summary>
    public string? ShaderName { get; set; }
    public BlendMode Blend { get; set; }
    /// <summary>Set when the shader would leave the picture as it is: it draws as the plain tinted picture, with no shader run.</summary>
    public bool Inert { get; set; }
    /// <summary>
    /// The share of the drawn resolution the shader runs at (1 is full); its result is scaled back up.
    /// For smooth effects: glows laid over the frame with a non-normal blend, and layers whose
    /// shader reads the time (they are drawn afresh every frame).
    /// </summary>
    public float ShaderScale { get; set; } = 1f;
    /// <summary>
    /// For a full-screen pass laid over the frame: the blur (standard deviation, as a share of the
    /// frame's width) run on the shader's result before it is laid on. 0 is none.
    /// </summary>
    public float Blur { get; set; }
    /// <summary>For a full-screen pass: the frame's rows copied shifted instead of a shader run, when set.</summary>
    public RowShifts? Rows { get; set; }
    /// <summary>For a full-screen pass whose shader reads the frame once per cell: the shader run first at one pixel per cell.</summary>
    public CellPass? Cells { get; set; }
    /// <summary>
    /// For a full-screen pass: set while its shader takes only the frame's alpha (its colours are mixed
    /// in at no strength), so over an opaque frame the frame need not be read at every pixel.
    /// </summary>
    public bool FrameAlphaOnly { get; set; }
    public Dictionary<string, float> Floats { get; } = new();
    public Dictionary<string, Color> Colors { get; } = new();
    public Dictionary<string, Vector4> Vectors { get; } = new();
    public Dictionary<string, Sprite> Textures { get; } = new();

    public Material(string name, string? shaderName = null, BlendMode blend = BlendMode.Normal)
    {
        Name = name;
        ShaderName = shaderName;
        Blend = blend;
    }

    public float GetFloat(string name, float fallback = 0) => Floats.TryGetValue(name, out var v) ? v : fallback;
    public void SetFloat(string name, float value) => Floats[name] = value;
    public Color GetColor(string name) => Colors.TryGetValue(name, out var v) ? v : Color.White;
    public void SetColor(string name, Color value) => Colors[name] = value;
    public Vector4 GetVector(string name) => Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetVector(string name, Vector4 value) => Vectors[name] = value;
    public Sprite? GetTexture(string name) => Textures.TryGetValue(name, out var v) ? v : null;
    public void SetTexture(string name, Sprite value) => Textures[name] = value;
    public bool HasProperty(string name) =>
        Floats.ContainsKey(name) || Colors.ContainsKey(name) || Vectors.ContainsKey(name) || Textures.ContainsKey(name);

    public Material Clone()
    {
        var m = new Material(Name, ShaderName, Blend) { Inert = Inert, ShaderScale = ShaderScale, Blur = Blur, Rows = Rows?.Copy(), Cells = Cells, FrameAlphaOnly = FrameAlphaOnly };
        foreach (var kv in Floats) m.Floats[kv.Key] = kv.Value;
        foreach (var kv in Colors) m.Colors[kv.Key] = kv.Value;
        foreach (var kv in Vectors) m.Vectors[kv.Key] = kv.Value;
        foreach (var kv in Textures) m.Textures[kv.Key] = kv.Value;
        return m;
    }
}
