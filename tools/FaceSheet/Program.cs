/*
 * Draws the portrait sheets one after another, writes them as PNGs and turns what went wrong into
 * the exit code. Dressed and HairAndBangs lay out grids and call Dress for each cell, which boots
 * a fresh Portrait, puts the items on and takes one image. Save writes a finished bitmap and
 * disposes it. Picture names that could not be found gather in the shared missing list, which
 * Dress and Dressed fill and the end of the run reports.
 */
using System.Text.Json;
using FaceSheet;
using Kyto.Platform.Resources;
using SkiaSharp;

// Renders the app's own portrait: docs/face.png, the dressed looks in docs/face-items.png,
// eye states in docs/face-blink.png and every hair and bangs in docs/face-hair.png.
var repo = FindRepo();
// Save writes with File.WriteAllBytes, which does not create folders, so docs must exist before
// the first sheet.
Directory.CreateDirectory(Path.Combine(repo, "docs"));
var missing = new List<string>();
var background = new SKColor(0xf3, 0xee, 0xf6);
var Sampling = new SKSamplingOptions(SKFilterMode.Linear);

using (var plain = new Portrait(540, 960))
using (var shot = plain.Shot())
    Save(SKBitmap.FromImage(shot), "docs/face.png");

var looks = JsonSerializer.Deserialize<List<Look>>(File.ReadAllText(Path.Combine(repo, "tools/FaceSheet/looks.json")),
    new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
Save(Dressed(looks, 6, 540, 960), "docs/face-items.png");
// KYTO_LOOKS_DIR=dir also writes each dressed portrait at full reference size, for close checks.
if (Environment.GetEnvironmentVariable("KYTO_LOOKS_DIR") is { Length: > 0 } looksDir)
{
    Directory.CreateDirectory(looksDir);
    for (var i = 0; i < looks.Count; i++)
        using (var shot = Dress(looks[i], 1080, 1920))
            Save(SKBitmap.FromImage(shot), Path.Combine(looksDir, $"look-{i}.png"));
}
Save(Blink.Strip(), "docs/face-blink.png");
Save(HairAndBangs(6, 270, 480), "docs/face-hair.png");

var clipped = BoundsCheck.Run(AssetPaths.Root);
foreach (var c in clipped) Console.Error.WriteLine("drawn outside its box: " + c);
if (missing.Count > 0) Console.Error.WriteLine("missing pictures: " + string.Join(", ", missing.Distinct()));
// An exit code of 1 lets a calling script notice a missing picture or a bounds report; the sheets
// are already written by then.
return missing.Count > 0 || clipped.Count > 0 ? 1 : 0;

// Each look gets its own Portrait, so nothing worn carries over from the previous one. Items go on
// in listed order, and the caller must dispose the returned image.
SKImage Dress(Look look, int w, int h)
{
    using var portrait = new Portrait(w, h);
    foreach (var item in look.Items)
        portrait.Wear(item[0], item[1], item.Length > 2 ? item[2] : null);
    // Wear skips a picture it can't find and notes it, so the portrait is still drawn and the name
    // only surfaces in the final report.
    missing.AddRange(portrait.Missing);
    return portrait.Shot();
}

// Dressed portraits with their labels, then the effect icons, which have no place on the face.
SKBitmap Dressed(List<Look> list, int cols, int w, int h)
{
    const int label = 62, icon = 150;
    var effects = new[] { "xtra/P0", "xtra/P1", "xtra/P2", "pack:effects/P3", "pack:effects/P4", "pack:effects/P5", "pack:effects/P6",
                          "pack:effects/P7", "pack:effects/P8", "xtra/GXlitch", "xtra/hartic" };
    // Rounds up so a part-filled last row gets space: with 6 columns, 7 looks give 12 / 6 = 2 rows
    // and 6 looks give 11 / 6 = 1.
    var rows = (list.Count + cols - 1) / cols;
    // Below the grid comes one strip for the effect icons, 150 + 62 = 212 pixels high. The caller
    // owns the bitmap.
    var bmp = new SKBitmap(w * cols, (h + label) * rows + icon + label);
    using var canvas = new SKCanvas(bmp);
    canvas.Clear(background);
    using var font = new SKFont(SKTypeface.Default, 17);
    using var ink = new SKPaint { Color = new SKColor(0x3a, 0x2e, 0x39), IsAntialias = true };
    for (var i = 0; i < list.Count; i++)
    {
        // With 6 columns of 540 x 960, look 7 lands in column 1 of row 1, at x = 540 and y = 960 +
        // 62 = 1022.
        var (x, y) = (i % cols * w, i / cols * (h + label));
        using (var shot = Dress(list[i], w, h)) canvas.DrawImage(shot, x, y, Sampling);
        // Long labels break after the comma nearest their middle.
        var text = list[i].Label;
        // The search runs backwards from 8 characters past the middle, so a comma further right is
        // not considered. Without a match the result is -1 and the label stays on one line.
        var cut = font.MeasureText(text) > w - 20 ? text.LastIndexOf(',', text.Length / 2 + 8) : -1;
        if (cut < 0) canvas.DrawText(text, x + 10, y + h + 26, SKTextAlign.Left, font, ink);
        else
        {
            canvas.DrawText(text[..(cut + 1)], x + 10, y + h + 24, SKTextAlign.Left, font, ink);
            // Skips the comma and the space expected after it: "red, blue" has its cut at 3,
            // giving "red," and "blue".
            canvas.DrawText(text[(cut + 2)..], x + 10, y + h + 46, SKTextAlign.Left, font, ink);
        }
    }
    var top = rows * (h + label);
    canvas.DrawText("effects page icons", 10, top + 28, SKTextAlign.Left, font, ink);
    using var tile = new SKPaint { Color = new SKColor(0x8a, 0x80, 0x98) };
    for (var i = 0; i < effects.Length; i++)
    {
        // Tiles are 136 pixels square on a 150 pixel pitch, which leaves a gap of 14.
        canvas.DrawRoundRect(new SKRect(12 + i * icon, top + label - 3, 12 + i * icon + icon - 14, top + label + icon - 17), 14, 14, tile);
        var svg = effects[i].StartsWith("pack:")
            ? Path.Combine(AssetPaths.Root, "packs", effects[i][5..] + ".svg")
            : Path.Combine(AssetPaths.Root, "sprites", effects[i] + ".svg");
        // The empty tile stays on the sheet, and the noted name makes the run return 1.
        if (SvgSpriteSource.Open(svg) is not { } source) { missing.Add(effects[i]); continue; }
        // Taking the smaller ratio keeps the picture's proportions and holds it within 120 x 120,
        // inside the tile.
        float scale = Math.Min((icon - 30) / source.Width, (icon - 30) / source.Height);
        using var picture = source.GetImage(scale);
        canvas.DrawImage(picture, 20 + i * icon, top + label + 5, Sampling);
    }
    return bmp;
}

// Every hair with the default bangs, then every bangs with the default hair; the app places "b_92" higher itself.
SKBitmap HairAndBangs(int cols, int w, int h)
{
    var pictures = new List<(string Kind, string Picture)>();
    foreach (var (kind, folder, pack) in new[] { ("bh_air", "bh", "hair"), ("b_ngs", "b_", "bangs") })
    {
        // Names are built in the two forms Wear accepts, "folder/name" here and
        // "pack:category/name" for the packs below.
        pictures.AddRange(ResourceLibrary.Current.LoadAll(folder).Select(s => (kind, $"{folder}/{s.Name}")));
        pictures.AddRange(SpriteFolder.Load(Path.Combine(AssetPaths.Root, "packs", pack)).Select(s => (kind, $"pack:{pack}/{s.Name}")));
    }
    var rows = (pictures.Count + cols - 1) / cols;
    var bmp = new SKBitmap(w * cols, h * rows);
    using var canvas = new SKCanvas(bmp);
    canvas.Clear(background);
    for (var i = 0; i < pictures.Count; i++)
        using (var shot = Dress(new Look("", [[pictures[i].Kind, pictures[i].Picture]]), w, h))
            canvas.DrawImage(shot, i % cols * w, i / cols * h, Sampling);
    return bmp;
}

// Takes ownership of the bitmap, so callers must not use it afterwards. Relative paths are
// resolved against the repository, rooted ones are used as they are.
void Save(SKBitmap bmp, string path)
{
    var full = Path.IsPathRooted(path) ? path : Path.Combine(repo, path);
    using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(full, data.ToArray());
    Console.WriteLine($"wrote {path} ({bmp.Width} x {bmp.Height})");
    bmp.Dispose();
}

// Climbs from the program's own folder to the first one holding Kyto.sln, so the tool can be
// started from anywhere; if none is found, the current directory serves.
static string FindRepo()
{
    var d = new DirectoryInfo(AppContext.BaseDirectory);
    while (d != null && !File.Exists(Path.Combine(d.FullName, "Kyto.sln"))) d = d.Parent;
    return d?.FullName ?? Directory.GetCurrentDirectory();
}

/// <summary>
/// Each item is [kind, picture] or [kind, picture, colour]; Dress indexes the first two directly,
/// so a shorter array throws.
/// </summary>
record Look(string Label, string[][] Items);
