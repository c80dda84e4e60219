/*
 * Runs the artwork checks from the command line and draws the contact sheets. It collects the
 * folders under assets/sprites and assets/packs, puts their pictures through FolderCheck,
 * EdgeCheck and, unless --no-sheets is given, SheetPainter, then checks the materials once.
 * Findings gather in two lists printed at the end; errors turn the exit code to 1, while warnings
 * alone leave it at 0.
 */
using Kyto.Tools.ContactSheet;

// Renders every artwork folder into labelled contact sheets under docs/ and fails when a
// manifest and its folder disagree, an SVG does not parse, or a material or shader is broken.
// Usage: ContactSheet [repo root] [--no-sheets]
string root = args.FirstOrDefault(a => !a.StartsWith("--")) ?? FindRoot();
bool sheets = !args.Contains("--no-sheets");
string assets = Path.Combine(root, "assets");
var errors = new List<string>();
var warnings = new List<string>();

var folders = new List<(string Title, string Dir, string Sheet)>();
// The two prefixes keep folders of the same name apart: sprites/eye goes to contact-eye.png and
// packs/eye to contact-pack-eye.png.
foreach (var (group, prefix) in new[] { ("sprites", "contact-"), ("packs", "contact-pack-") })
{
    string dir = Path.Combine(assets, group);
    if (!Directory.Exists(dir)) continue;
    foreach (var sub in Directory.GetDirectories(dir).Order(StringComparer.Ordinal))
    {
        string name = Path.GetFileName(sub);
        folders.Add(($"{group}/{name}", sub, Path.Combine(root, "docs", prefix + name + ".png")));
    }
}

foreach (var (title, dir, sheet) in folders)
{
    var pictures = FolderCheck.Run(dir, errors, warnings);
    foreach (var pic in pictures)
        if (EdgeCheck.Inspect(pic) is { } w) warnings.Add(w);
    if (sheets && pictures.Count > 0) SheetPainter.Write(title, pictures, sheet);
    Console.WriteLine($"{title}: {pictures.Count} pictures");
    foreach (var pic in pictures) pic.Dispose();
}
MaterialCheck.Run(assets, errors);

foreach (var w in warnings) Console.WriteLine("warning: " + w);
foreach (var e in errors) Console.Error.WriteLine("error: " + e);
Console.WriteLine(errors.Count == 0 ? "artwork OK" : $"{errors.Count} error(s)");
return errors.Count == 0 ? 0 : 1;

// Climbs from the current directory to the nearest one holding both markers; without a match the
// current directory itself is used.
static string FindRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (Directory.Exists(Path.Combine(d.FullName, "assets")) && File.Exists(Path.Combine(d.FullName, "Directory.Packages.props")))
            return d.FullName;
    return Directory.GetCurrentDirectory();
}
