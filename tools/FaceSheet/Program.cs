using System.Text.Json;
using SkiaSharp;
using FaceSheet;

// Renders the face view (docs/face.png) and item variants (docs/face-items.png, docs/face-blink.png).
var repo = FindRepo();
var json = File.ReadAllText(Path.Combine(repo, "src/Kyto/views/face.json"));
ViewNode Load() => ViewNode.Parse(JsonDocument.Parse(json).RootElement);
var sprites = new SpriteCache(Path.Combine(repo, "assets"));
var renderer = new TreeRenderer(sprites);
Directory.CreateDirectory(Path.Combine(repo, "docs"));

Save(Sheet(new[] { Load() }, 540, 960), "docs/face.png");
Save(Dressed(Looks.All(Load), 6, 540, 960), "docs/face-items.png");
// KYTO_LOOKS_DIR=dir writes each dressed portrait on its own at full reference size, for close checks
if (Environment.GetEnvironmentVariable("KYTO_LOOKS_DIR") is { Length: > 0 } looksDir)
{
    Directory.CreateDirectory(looksDir);
    var all = Looks.All(Load);
    for (var i = 0; i < all.Count; i++) Save(Sheet(new[] { all[i].Tree }, 1080, 1920), Path.Combine(looksDir, $"look-{i}.png"));
}
Save(Blink.Strip(Load, renderer), "docs/face-blink.png");
Save(Grid(HairAndBangs(), 6, 270, 480), "docs/face-hair.png");

var clipped = BoundsCheck.Run(Path.Combine(repo, "assets"));
foreach (var c in clipped) Console.Error.WriteLine("drawn outside its box: " + c);

if (sprites.Missing.Count > 0 || clipped.Count > 0)
{
    if (sprites.Missing.Count > 0) Console.Error.WriteLine("missing sprites: " + string.Join(", ", sprites.Missing.Distinct()));
    return 1;
}
return 0;

SKBitmap Sheet(IReadOnlyList<ViewNode> trees, int w, int h)
{
    var bmp = new SKBitmap(w * trees.Count, h);
    using var canvas = new SKCanvas(bmp);
    canvas.Clear(new SKColor(0xf3, 0xee, 0xf6));
    for (var i = 0; i < trees.Count; i++) renderer.Render(trees[i], canvas, new SKRect(i * w, 0, (i + 1) * w, h));
    return bmp;
}

// dressed portraits with their labels, then the effect icons, which have no place on the face
SKBitmap Dressed(IReadOnlyList<(string Label, ViewNode Tree)> looks, int cols, int w, int h)
{
    const int label = 62, icon = 150;
    var effects = new[] { "xtra/P0", "xtra/P1", "xtra/P2", "effects/P3", "effects/P4", "effects/P5", "effects/P6", "effects/P7",
                          "effects/P8", "xtra/GXlitch", "xtra/hartic" };
    var rows = (looks.Count + cols - 1) / cols;
    var bmp = new SKBitmap(w * cols, (h + label) * rows + icon + label);
    using var canvas = new SKCanvas(bmp);
    canvas.Clear(new SKColor(0xf3, 0xee, 0xf6));
    using var font = new SKFont(SKTypeface.Default, 17);
    using var ink = new SKPaint { Color = new SKColor(0x3a, 0x2e, 0x39), IsAntialias = true };
    for (var i = 0; i < looks.Count; i++)
    {
        var (x, y) = (i % cols * w, i / cols * (h + label));
        renderer.Render(looks[i].Tree, canvas, new SKRect(x, y, x + w, y + h));
        // long labels break after the comma nearest their middle
        var text = looks[i].Label;
        var cut = font.MeasureText(text) > w - 20 ? text.LastIndexOf(',', text.Length / 2 + 8) : -1;
        if (cut < 0) canvas.DrawText(text, x + 10, y + h + 26, SKTextAlign.Left, font, ink);
        else
        {
            canvas.DrawText(text[..(cut + 1)], x + 10, y + h + 24, SKTextAlign.Left, font, ink);
            canvas.DrawText(text[(cut + 2)..], x + 10, y + h + 46, SKTextAlign.Left, font, ink);
        }
    }
    var top = rows * (h + label);
    canvas.DrawText("effects page icons", 10, top + 28, SKTextAlign.Left, font, ink);
    for (var i = 0; i < effects.Length; i++)
    {
        if (sprites.Get(effects[i]) is not { } s) continue;
        var scale = Math.Min((icon - 30) / s.Size.Width, (icon - 30) / s.Size.Height);
        var m = SKMatrix.CreateScale(scale, scale).PostConcat(SKMatrix.CreateTranslation(20 + i * icon, top + label + 5));
        using var dark = new SKPaint { Color = new SKColor(0x8a, 0x80, 0x98) };
        canvas.DrawRoundRect(new SKRect(12 + i * icon, top + label - 3, 12 + i * icon + icon - 14, top + label + icon - 17), 14, 14, dark);
        canvas.DrawPicture(s.Picture, in m);
    }
    return bmp;
}

// every hair with the default bangs, then every bangs with the default hair (b_92 raised)
List<ViewNode> HairAndBangs()
{
    var trees = new List<ViewNode>();
    foreach (var (folder, pack) in new[] { ("bh", "hair"), ("b_", "bangs") })
    {
        var names = Manifest("assets/sprites/" + folder).Select(n => folder + "/" + n)
            .Concat(Manifest("assets/packs/" + pack).Select(n => pack + "/" + n));
        foreach (var key in names)
        {
            var t = Load();
            var d = new Dresser(t).Show(folder == "bh" ? "hair" : "bangs", key);
            if (key.EndsWith("/b_92")) d.Move("bangs", 0, 588.1f);
            trees.Add(t);
        }
    }
    return trees;
}

IEnumerable<string> Manifest(string rel) =>
    File.ReadAllLines(Path.Combine(repo, rel, "manifest.txt")).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'));

SKBitmap Grid(IReadOnlyList<ViewNode> trees, int cols, int w, int h)
{
    var rows = (trees.Count + cols - 1) / cols;
    var bmp = new SKBitmap(w * cols, h * rows);
    using var canvas = new SKCanvas(bmp);
    canvas.Clear(new SKColor(0xf3, 0xee, 0xf6));
    for (var i = 0; i < trees.Count; i++)
        renderer.Render(trees[i], canvas, new SKRect(i % cols * w, i / cols * h, (i % cols + 1) * w, (i / cols + 1) * h));
    return bmp;
}

void Save(SKBitmap bmp, string rel)
{
    using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(Path.Combine(repo, rel), data.ToArray());
    Console.WriteLine($"wrote {rel} ({bmp.Width} x {bmp.Height})");
    bmp.Dispose();
}

static string FindRepo()
{
    var d = new DirectoryInfo(AppContext.BaseDirectory);
    while (d != null && !File.Exists(Path.Combine(d.FullName, "Kyto.sln"))) d = d.Parent;
    return d?.FullName ?? Directory.GetCurrentDirectory();
}
