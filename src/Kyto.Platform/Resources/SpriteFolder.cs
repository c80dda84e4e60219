using Kyto.Platform.Rendering;
using Kyto.Platform.Services;

namespace Kyto.Platform.Resources;

/// <summary>Reads a folder of SVG pictures in the order its manifest lists them.</summary>
public static class SpriteFolder
{
    /// <summary>
    /// The folder's sprites in manifest order. Entries without a file and files missing from the
    /// manifest are logged and left out; a folder without a manifest gives nothing.
    /// </summary>
    public static List<Sprite> Load(string directory, RasterCache? cache = null)
    {
        var sprites = new List<Sprite>();
        var manifestPath = Path.Combine(directory, SpriteManifest.FileName);
        if (!Directory.Exists(directory))
        {
            Log.Warn($"picture folder missing: {directory}");
            return sprites;
        }
        if (!File.Exists(manifestPath))
        {
            Log.Warn($"picture folder has no {SpriteManifest.FileName}: {directory}");
            return sprites;
        }

        List<ManifestEntry> entries;
        try
        {
            entries = SpriteManifest.Parse(File.ReadLines(manifestPath), manifestPath);
        }
        catch (IOException e)
        {
            Log.Error($"cannot read {manifestPath}: {e.Message}");
            return sprites;
        }

        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            listed.Add(entry.Name);
            var file = Path.Combine(directory, entry.Name + ".svg");
            if (!File.Exists(file))
            {
                Log.Warn($"{manifestPath}: '{entry.Name}' has no file {entry.Name}.svg, skipped");
                continue;
            }
            var source = SvgSpriteSource.Open(file, cache);
            if (source == null) continue;
            sprites.Add(new Sprite(entry.Name, source.Width, source.Height, source) { Border = entry.Border });
        }

        foreach (var file in Directory.EnumerateFiles(directory, "*.svg").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (!listed.Contains(name))
                Log.Warn($"{manifestPath}: {Path.GetFileName(file)} is not listed, skipped");
        }
        return sprites;
    }
}
