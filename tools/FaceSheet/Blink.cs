using SkiaSharp;

namespace FaceSheet;

/// <summary>Close-ups of the eyes: open, half, closed, then every built-in eye shape.</summary>
static class Blink
{
    public static SKBitmap Strip(Func<ViewNode> load, TreeRenderer renderer)
    {
        var shapes = new List<(string Sprite, string Label)> { ("ey/e_round", "open"), ("face/half", "half"), ("face/blink", "blink") };
        foreach (var line in File.ReadAllLines(FindManifest()))
        {
            var name = line.Trim();
            if (name.Length == 0 || name.StartsWith('#') || name == "e_round") continue;
            shapes.Add(("ey/" + name, name));
        }
        // the eye band of the portrait: x -360..360, y -230..160 in reference pixels, at full scale
        const int tileW = 720, tileH = 390, cols = 3;
        var rows = (shapes.Count + cols - 1) / cols;
        var bmp = new SKBitmap(tileW * cols, tileH * rows);
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(new SKColor(0xf3, 0xee, 0xf6));
        for (var i = 0; i < shapes.Count; i++)
        {
            var tree = load();
            new Dresser(tree).Show("eye", shapes[i].Sprite, native: false);
            var ox = (i % cols) * tileW;
            var oy = (i / cols) * tileH;
            canvas.Save();
            canvas.ClipRect(new SKRect(ox, oy, ox + tileW, oy + tileH));
            // place the full 1080 x 1920 canvas so that the eye band lands in the tile
            var left = ox + tileW / 2f - 540;
            var top = oy - (960 - 160);
            renderer.Render(tree, canvas, new SKRect(left, top, left + 1080, top + 1920));
            canvas.Restore();
        }
        return bmp;
    }

    static string FindManifest()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Kyto.sln"))) d = d.Parent;
        return Path.Combine(d!.FullName, "assets/sprites/ey/manifest.txt");
    }
}
