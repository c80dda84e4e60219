/*
 * Converts between a pack's address and its category and version, refusing any path that is not
 * exactly of that form.
 */
using System.Globalization;

namespace Kyto.ContentServer;

/// <summary>Reads a pack address, "/category/version/pack.zip", accepting known categories and plain versions only.</summary>
public static class PackAddress
{
    public static bool TryParse(string path, out string category, out int version)
    {
        // A refused path leaves these values behind.
        category = "";
        version = 0;
        // The leading slash yields the empty first part; a trailing one would make five parts and
        // be refused.
        var parts = path.Split('/');
        // "", category, version, "pack.zip"
        if (parts.Length != 4 || parts[0].Length != 0 || parts[3] != Packs.PackBuilder.PackFileName) return false;
        if (!ContentCategories.IsKnown(parts[1]) || !ContentCategories.IsVersion(parts[2])) return false;
        category = parts[1];
        // Cannot overflow, as IsVersion admits at most nine digits.
        version = int.Parse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture);
        return true;
    }

    public static string Of(string category, int version) =>
        string.Create(CultureInfo.InvariantCulture, $"/{category}/{version}/{Packs.PackBuilder.PackFileName}");
}
