using System.IO.Hashing;
using System.Text;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;

namespace Kyto.ContentServer.Packs;

/// <summary>What <see cref="PackCache.Update"/> did with one category.</summary>
public enum PackBuildOutcome { Built, UpToDate, NoSource, Failed }

public readonly record struct PackBuildResult(string Category, PackBuildOutcome Outcome, string? Message = null);

/// <summary>
/// Keeps built packs in a folder laid out as the server serves them (category/version/pack.zip),
/// rebuilding a pack only when its source folder changed. Packs are built from the artwork at
/// start rather than kept in the repository, so they can never lag behind it.
/// </summary>
public static class PackCache
{
    // Bump when the pack layout or the way pictures are drawn changes, so old packs are rebuilt.
    const string BuildFormat = "kyto-pack 1";
    const string StampFileName = "pack.source";

    /// <summary>The default cache folder, inside the app's data folder.</summary>
    public static string DefaultFolder => Path.Combine(DataPaths.DataDir, "ServerPacks");

    /// <summary>The default artwork folder: assets/packs.</summary>
    public static string DefaultSource => Path.Combine(AssetPaths.Root, "packs");

    public static string PackPath(string root, string category, int version) =>
        Path.Combine(root, category, version.ToString(System.Globalization.CultureInfo.InvariantCulture), PackBuilder.PackFileName);

    /// <summary>Brings the pack of every category in <paramref name="sourceRoot"/> up to date in <paramref name="cacheRoot"/>.</summary>
    public static List<PackBuildResult> Update(string sourceRoot, string cacheRoot, int version = ContentCategories.PackVersion)
    {
        var results = new List<PackBuildResult>();
        foreach (var category in ContentCategories.All)
            results.Add(UpdateOne(sourceRoot, cacheRoot, category, version));
        return results;
    }

    static PackBuildResult UpdateOne(string sourceRoot, string cacheRoot, string category, int version)
    {
        var folder = Path.Combine(sourceRoot, category);
        if (!Directory.Exists(folder))
        {
            Log.Warn($"no artwork folder {folder}: the \"{category}\" pack is not built");
            return new(category, PackBuildOutcome.NoSource);
        }
        var packPath = PackPath(cacheRoot, category, version);
        var stampPath = Path.Combine(Path.GetDirectoryName(packPath)!, StampFileName);
        try
        {
            string stamp = SourceStamp(folder, category, version);
            if (File.Exists(packPath) && File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp)
                return new(category, PackBuildOutcome.UpToDate);

            Directory.CreateDirectory(Path.GetDirectoryName(packPath)!);
            // Build beside the target and move it into place, so a server reading the old pack
            // (or a second process building the same one) never sees half a zip.
            var temp = packPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                using (var output = File.Create(temp))
                    PackBuilder.Build(folder, category, version, output);
                File.Move(temp, packPath, overwrite: true);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            WriteAtomically(stampPath, stamp);
            return new(category, PackBuildOutcome.Built);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"cannot build the \"{category}\" pack from {folder}: {e.Message}");
            return new(category, PackBuildOutcome.Failed, e.Message);
        }
    }

    /// <summary>A hash of everything a pack is made from: the builder's format, its address and every file of its folder.</summary>
    internal static string SourceStamp(string folder, string category, int version)
    {
        var hash = new XxHash128();
        hash.Append(Encoding.UTF8.GetBytes($"{BuildFormat}\n{category}\n{version}\n"));
        var files = Directory.EnumerateFiles(folder)
            .Where(f => f.EndsWith(".svg", StringComparison.Ordinal) || Path.GetFileName(f) == SpriteManifest.FileName)
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            hash.Append(Encoding.UTF8.GetBytes($"{Path.GetFileName(file)}\n{bytes.Length}\n"));
            hash.Append(bytes);
        }
        return Convert.ToHexStringLower(hash.GetCurrentHash());
    }

    static void WriteAtomically(string path, string text)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }
}
