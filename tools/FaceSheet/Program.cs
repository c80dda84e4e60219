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
Save(Sheet(Dresser.Variants(Load, sprites), 540, 960), "docs/face-items.png");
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
