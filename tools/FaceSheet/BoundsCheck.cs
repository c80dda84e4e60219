using Kyto.Platform.Resources;
using SkiaSharp;

namespace Kyto.Tools.FaceSheet;

/// <summary>Finds face pictures whose drawing reaches past their own box, and manifest mismatches.</summary>
static class BoundsCheck
{
    static readonly string[] Folders =
    {
        "sprites/face", "sprites/eye", "sprites/ey", "sprites/ebrows", "sprites/l_ps", "sprites/n_se", "sprites/b_", "sprites/bh",
        "sprites/body", "sprites/hands", "packs/eye", "packs/lash", "packs/brow", "packs/lips", "packs/body", "packs/bangs", "packs/hair",
    };

    // Pictures that end in a straight cut on purpose: the neck's ends hide behind head and body,
    // the torso's lower edge lies below the canvas.
    static readonly HashSet<string> Cut = new() { "face/chin", "face/body" };

    public static List<string> Run(string assets)
    {
        var problems = new List<string>();
        foreach (var folder in Folders)
        {
            var dir = Path.Combine(assets, folder);
            var listed = File.ReadAllLines(Path.Combine(dir, "manifest.txt")).Select(l => l.Trim())
                .Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
            var files = Directory.GetFiles(dir, "*.svg").Select(Path.GetFileNameWithoutExtension).ToHashSet();
            foreach (var n in listed.Where(n => !files.Contains(n))) problems.Add($"{folder}/{n} listed but missing");
            foreach (var n in files.Where(n => !listed.Contains(n!))) problems.Add($"{folder}/{n} not listed");
            foreach (var n in listed.Where(files.Contains))
            {
                var key = folder.Split('/')[1] + "/" + n;
                if (SvgSpriteSource.Open(Path.Combine(dir, n + ".svg")) is not { } s) { problems.Add(key + " does not parse"); continue; }
                if (!Cut.Contains(key) && Clipped(s.GetImage(1))) problems.Add(key);
            }
        }
        return problems;
    }

    // Alpha on the outermost pixel ring means a shape runs into the box edge.
    static bool Clipped(SKImage image)
    {
        using var bmp = SKBitmap.FromImage(image);
        int w = bmp.Width, h = bmp.Height;
        for (var x = 0; x < w; x++)
            if (bmp.GetPixel(x, 0).Alpha > 24 || bmp.GetPixel(x, h - 1).Alpha > 24) return true;
        for (var y = 0; y < h; y++)
            if (bmp.GetPixel(0, y).Alpha > 24 || bmp.GetPixel(w - 1, y).Alpha > 24) return true;
        return false;
    }
}
