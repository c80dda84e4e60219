using Kyto.Platform.Rendering;

namespace Kyto.Portrait;

/// <summary>Stateless rules about kinds and pictures shared by the portrait, the editor and storage.</summary>
public static partial class KytoUtils
{
    /// <summary>Position of the hearts particle picture in the extras catalogue; no kind owns it.</summary>
    public const int hartIcIndex = 14;

    /// <summary>Kinds every portrait always has: never removed, never hidden.</summary>
    public static HashSet<string> getDefaultItems() =>
        new(StringComparer.Ordinal) { "ea", "b_", "ir", "w_", "ey", "bh", "e_", "eb", "l_", "n_", "bg", "BY", "CH", "HD", "t_" };

    /// <summary>Kinds with one built-in picture whose other pictures are downloads, so lookups match by name.</summary>
    public static HashSet<itemType> getVariantKinds() => new() { itemType.ear, itemType.iris };

    /// <summary>Maps a in 0..max linearly onto min2..max2.</summary>
    public static float turnRatio(float a, float max, float min2, float max2) => (max2 - min2) / max * a + min2;

    /// <summary>An angle in 0..360 shown as −180..180.</summary>
    public static float normalizeRotation(float angle) => angle > 180 ? angle - 360 : angle;

    private static readonly Dictionary<string, string> legacyNames = new(StringComparer.Ordinal)
    {
        ["bgplaid"] = "bgqlaid",
        ["bgsky"] = "bgzsky",
        ["bgjjk"] = "bgv",
        ["bgjk"] = "bgv",
        ["bgoc"] = "bgu",
        ["bgleaves"] = "bgyleaves",
        ["bglace"] = "bgrlace",
        ["bgwood"] = "bgt",
        ["bgmag"] = "bgxmag",
        ["t_tur"] = "t_c",
        ["t_rim"] = "t_b",
        ["particle_snow"] = "P0",
        ["pArticle_sparkle"] = "P1",
        ["Particle_petal"] = "P2",
    };

    /// <summary>The current name of a picture that older saved portraits name differently.</summary>
    public static string? FromLegacyString(string? name) =>
        name != null && legacyNames.TryGetValue(name, out var current) ? current : name;

    /// <summary>The old name of one of the three first particle effects, or "" for anything else.</summary>
    public static string ToLegacyString(string? name) => name switch
    {
        "P0" => "particle_snow",
        "P1" => "pArticle_sparkle",
        "P2" => "Particle_petal",
        _ => "",
    };

    /// <summary>Whether applying a picture of this kind resets the layer to the picture's size.</summary>
    public static bool setNative(itemType it, Sprite? s = null) => it switch
    {
        itemType.iris or itemType.ear or itemType.mole or itemType.e_ye or itemType.n_se or itemType.bg or itemType.CHIN => false,
        _ => true,
    };

    /// <summary>Whether restoring an earlier picture of this key resets the layer to the picture's size.</summary>
    public static bool setNativeDressManager(string key) => key switch
    {
        "bg" or "n_" or "e_" or "bh" or "CH" or "mo" or "ir" or "ea" => false,
        _ => true,
    };
}
