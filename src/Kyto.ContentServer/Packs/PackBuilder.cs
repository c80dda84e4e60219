using System.IO.Compression;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using SkiaSharp;
using Svg.Skia;

namespace Kyto.ContentServer.Packs;

/// <summary>
/// Turns one category folder (SVGs and their manifest.txt) into a content pack: a zip holding
/// manifest.json and one PNG per picture at its native size. The same folder always gives the
/// same bytes: fixed entry times, a fixed entry order and no compression settings left to chance.
/// </summary>
public static class PackBuilder
{
    public const string PackFileName = "pack.zip";

    // The earliest time a zip entry can carry; any fixed time would do.
    static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Writes the pack of <paramref name="folder"/> to <paramref name="output"/> and returns its manifest.</summary>
    /// <exception cref="InvalidDataException">The folder has no manifest.txt.</exception>
    public static PackManifest Build(string folder, string category, int version, Stream output)
    {
        var manifestPath = Path.Combine(folder, SpriteManifest.FileName);
        if (!File.Exists(manifestPath))
            throw new InvalidDataException($"{folder} has no {SpriteManifest.FileName}");
        var entries = SpriteManifest.Parse(File.ReadLines(manifestPath), manifestPath);
        WarnUnlisted(folder, entries, manifestPath);

        var pictures = new List<PackPicture>();
        var pngs = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            var svgPath = Path.Combine(folder, entry.Name + ".svg");
            var png = RenderPng(svgPath, out int width, out int height);
            if (png == null) continue;
            string file = entry.Name + ".png";
            pngs[file] = png;
            pictures.Add(new PackPicture(entry.Name, width, height, file, entry.Border));
        }

        var manifest = new PackManifest(category, category, version, pictures);
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            // The manifest first, so a reader streaming the pack knows its contents before the pictures.
            Add(zip, PackManifest.FileName, manifest.ToJson(), CompressionLevel.Optimal);
            foreach (var (file, png) in pngs)
                Add(zip, file, png, CompressionLevel.NoCompression); // PNG is compressed already
        }
        return manifest;
    }

    static void Add(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }

    /// <summary>The picture as PNG at its native size, or null (logged) when it cannot be drawn.</summary>
    static byte[]? RenderPng(string svgPath, out int width, out int height)
    {
        width = height = 0;
        if (!File.Exists(svgPath))
        {
            Log.Warn($"pack picture missing: {svgPath}, skipped");
            return null;
        }
        if (!SvgSpriteSource.TryReadNativeSize(svgPath, out float w, out float h))
        {
            Log.Warn($"pack picture has no usable width/height or viewBox: {svgPath}, skipped");
            return null;
        }
        // Same rounding as the app's own rasters, so a downloaded picture matches a built-in one.
        width = Math.Clamp((int)MathF.Ceiling(w - 1e-3f), 1, SvgSpriteSource.MaxRasterSide);
        height = Math.Clamp((int)MathF.Ceiling(h - 1e-3f), 1, SvgSpriteSource.MaxRasterSide);
        try
        {
            using var svg = new SKSvg();
            var picture = svg.Load(svgPath) ?? throw new InvalidDataException("no picture");
            using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
                ?? throw new InvalidOperationException($"cannot make a {width}x{height} raster");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            SvgSpriteSource.DrawStretched(canvas, picture, width, height, w, h);
            using var image = surface.Snapshot();
            using var data = image.Encode(SKEncodedImageFormat.Png, 100)
                ?? throw new InvalidOperationException("PNG encoding failed");
            return data.ToArray();
        }
        catch (Exception e)
        {
            Log.Error($"cannot draw pack picture {svgPath}: {e.Message}, skipped");
            return null;
        }
    }

    static void WarnUnlisted(string folder, List<ManifestEntry> entries, string manifestPath)
    {
        var listed = entries.Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(folder, "*.svg").Order(StringComparer.Ordinal))
            if (!listed.Contains(Path.GetFileNameWithoutExtension(file)))
                Log.Warn($"{manifestPath}: {Path.GetFileName(file)} is not listed, left out of the pack");
    }
}
