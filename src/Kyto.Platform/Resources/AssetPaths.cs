namespace Kyto.Platform.Resources;

/// <summary>
/// Where the app's assets folder is: KYTO_ASSETS if set, else "assets" beside the binaries,
/// else the nearest parent folder holding "assets" (tests and tools run from build folders).
/// </summary>
public static class AssetPaths
{
    static readonly Lazy<string> root = new(Find);

    public static string Root => root.Value;

    /// <summary>The fonts folder inside <see cref="Root"/>.</summary>
    public static string Fonts => Path.Combine(Root, "fonts");

    static string Find()
    {
        string? configured = Environment.GetEnvironmentVariable("KYTO_ASSETS");
        if (!string.IsNullOrWhiteSpace(configured))
            return Path.GetFullPath(configured);

        string beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (IsAssetsFolder(beside))
            return beside;

        for (var folder = new DirectoryInfo(AppContext.BaseDirectory).Parent; folder != null; folder = folder.Parent)
        {
            string candidate = Path.Combine(folder.FullName, "assets");
            if (IsAssetsFolder(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException(
            $"No assets folder beside {AppContext.BaseDirectory} or above it; set KYTO_ASSETS to its path");
    }

    // Other folders may be called "assets" too (a test folder, say): the app's own holds its pictures.
    static bool IsAssetsFolder(string path) => Directory.Exists(Path.Combine(path, "sprites"));
}
