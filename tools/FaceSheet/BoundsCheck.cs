using SkiaSharp;

namespace FaceSheet;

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
        var cache = new SpriteCache(assets);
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
                if (cache.Get(key) is not { } s) continue;
                if (!Cut.Contains(key) && Clipped(s.Picture, s.Size)) problems.Add(key);
            }
        }
        return problems;
    }

    // Alpha on the outermost pixel ring means a shape runs into the box edge.
    static bool Clipped(SKPicture picture, SKSize size)
    {
        var w = (int)Math.Ceiling(size.Width);
        var h = (int)Math.Ceiling(size.Height);
        using var bmp = new SKBitmap(w, h);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            c.DrawPicture(picture);
        }
        for (var x = 0; x < w; x++)
            if (bmp.GetPixel(x, 0).Alpha > 24 || bmp.GetPixel(x, h - 1).Alpha > 24) return true;
        for (var y = 0; y < h; y++)
            if (bmp.GetPixel(0, y).Alpha > 24 || bmp.GetPixel(w - 1, y).Alpha > 24) return true;
        return false;
    }
}
