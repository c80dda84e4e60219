namespace Kyto.ContentServer;

/// <summary>The content pack categories, by the path segment each pack is addressed with.</summary>
public static class ContentCategories
{
    /// <summary>The eleven category paths, in the order the editor preloads them.</summary>
    public static readonly IReadOnlyList<string> All =
        ["bangs", "hair", "body", "brow", "clothes", "effects", "eye", "lips", "lash", "misc", "hands"];

    /// <summary>The version every pack is built and requested at.</summary>
    public const int PackVersion = 2;

    public static bool IsKnown(string? category) => category != null && All.Contains(category, StringComparer.Ordinal);

    /// <summary>A version segment: a non-negative integer without leading zeros, so each version has one address.</summary>
    public static bool IsVersion(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 9) return false;
        if (text.Length > 1 && text[0] == '0') return false;
        foreach (char c in text)
            if (c < '0' || c > '9') return false;
        return true;
    }
}
