/*
 * Parses one SVG, checks it against the artwork rules and keeps it ready for drawing. Load reads
 * the file as XML for the size and content checks, then again through SKSvg for the drawable
 * picture, and builds an instance only when that picture exists. Rasterize and outside callers
 * draw from Picture, which belongs to the SKSvg that Dispose releases, so drawing has to come
 * first.
 */
using System.Globalization;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;

namespace Kyto.Tools.ContactSheet;

/// <summary>A parsed SVG picture with its native size in reference pixels.</summary>
public sealed class PictureFile : IDisposable
{
    public required string Path { get; init; }
    public required ManifestEntry Entry { get; init; }
    public required float Width { get; init; }
    public required float Height { get; init; }
    public required SKSvg Svg { get; init; }
    public SKPicture Picture => Svg.Picture!;

    /// <summary>Loads and validates the file; adds to errors and returns null when it is unusable.</summary>
    public static PictureFile? Load(string path, ManifestEntry entry, List<string> errors)
    {
        XElement root;
        try
        {
            root = XDocument.Load(path).Root ?? throw new InvalidDataException("empty document");
        }
        catch (Exception ex)
        {
            errors.Add($"{path}: not valid XML: {ex.Message}");
            return null;
        }
        if (root.Name.LocalName != "svg")
        {
            errors.Add($"{path}: root element is <{root.Name.LocalName}>, not <svg>");
            return null;
        }
        // Sizes with a unit fail: "120" parses, "120px" and "100%" do not. A missing attribute
        // arrives as null and fails too.
        if (!TryNumber(root.Attribute("width")?.Value, out float w) || !TryNumber(root.Attribute("height")?.Value, out float h) || w <= 0 || h <= 0)
        {
            errors.Add($"{path}: width and height must be plain positive numbers");
            return null;
        }
        var vb = (root.Attribute("viewBox")?.Value ?? "").Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
        // With width 120 and height 80, "0 0 120 80" passes. Equal sizes keep one viewBox unit
        // equal to one reference pixel, which matters to code that scales by Width and Height.
        if (vb.Length != 4 || !TryNumber(vb[2], out float vw) || !TryNumber(vb[3], out float vh) || Math.Abs(vw - w) > 0.01 || Math.Abs(vh - h) > 0.01)
        {
            errors.Add($"{path}: viewBox must match width and height");
            return null;
        }
        // These findings do not stop the load: the picture is still returned, but the entries in
        // errors make the program exit with 1. Comparing local names also catches xlink:href, and
        // "#id" passes because it points inside the same file.
        foreach (var el in root.DescendantsAndSelf())
        {
            string n = el.Name.LocalName;
            if (n is "text" or "style" or "script" or "foreignObject")
                errors.Add($"{path}: <{n}> is not allowed in artwork");
            var href = el.Attributes().FirstOrDefault(a => a.Name.LocalName == "href")?.Value;
            if (href != null && !href.StartsWith('#'))
                errors.Add($"{path}: external reference '{href}'");
        }
        var svg = new SKSvg();
        try
        {
            svg.Load(path);
        }
        catch (Exception ex)
        {
            errors.Add($"{path}: does not render: {ex.Message}");
            svg.Dispose();
            return null;
        }
        if (svg.Picture == null)
        {
            errors.Add($"{path}: does not render");
            svg.Dispose();
            return null;
        }
        return new PictureFile { Path = path, Entry = entry, Width = w, Height = h, Svg = svg };
    }

    /// <summary>Draws the picture scaled by k onto a transparent bitmap.</summary>
    public SKBitmap Rasterize(float k)
    {
        // Rounded up so a fractional last pixel is not lost, and at least 1 so the bitmap is never
        // empty: 100 x 50.5 at k 0.5 gives 50 x 26. The caller disposes the bitmap.
        int bw = Math.Max(1, (int)MathF.Ceiling(Width * k)), bh = Math.Max(1, (int)MathF.Ceiling(Height * k));
        var bmp = new SKBitmap(new SKImageInfo(bw, bh, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(k);
        canvas.DrawPicture(Picture);
        return bmp;
    }

    private static bool TryNumber(string? s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    public void Dispose() => Svg.Dispose();
}
