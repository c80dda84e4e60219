/*
 * Loads SVG pictures on first request and remembers each outcome, failures included, so a repeated
 * key neither reads the disk again nor enters Missing twice.
 */
using System.Globalization;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;

namespace FaceSheet;

/// <summary>SVG pictures by "folder/name", from assets/sprites or, failing that, assets/packs.</summary>
sealed class SpriteCache(string assetsDir)
{
    readonly Dictionary<string, (SKPicture Picture, SKSize Size)?> _cache = new();
    public readonly List<string> Missing = new();

    public (SKPicture Picture, SKSize Size)? Get(string key)
    {
        if (_cache.TryGetValue(key, out var hit)) return hit;
        var file = new[] { "sprites", "packs" }.Select(d => Path.Combine(assetsDir, d, key + ".svg")).FirstOrDefault(File.Exists);
        (SKPicture, SKSize)? result = null;
        if (file != null)
        {
            var svg = new SKSvg();
            var picture = svg.Load(file);
            var root = XDocument.Load(file).Root!;
            // The root element must carry width and height as plain numbers: "120" parses, while
            // "120px" or a missing attribute throws.
            var w = float.Parse((string)root.Attribute("width")!, CultureInfo.InvariantCulture);
            var h = float.Parse((string)root.Attribute("height")!, CultureInfo.InvariantCulture);
            if (picture != null) result = (picture, new SKSize(w, h));
        }
        if (result == null) Missing.Add(key);
        // Storing null as well is what makes a later request for a missing key return at once.
        _cache[key] = result;
        return result;
    }
}
