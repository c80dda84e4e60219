using System.Globalization;
using Kyto.ContentServer;
using Kyto.ContentServer.Packs;

// PackBuilder [--assets DIR] [--out DIR] [--version N]
// Builds one content pack per category folder of DIR (default assets/packs) into
// OUT/<category>/<version>/pack.zip (default: the server's own cache folder), skipping packs whose
// artwork has not changed. Exits 1 when a pack could not be built.
string? assets = null, output = null;
int version = ContentCategories.PackVersion;
for (int i = 0; i < args.Length; i++)
{
    string? next = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--assets" when next != null: assets = next; i++; break;
        case "--out" when next != null: output = next; i++; break;
        case "--version" when int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out version): i++; break;
        default:
            Console.Error.WriteLine($"bad argument '{args[i]}'");
            Console.Error.WriteLine("usage: PackBuilder [--assets DIR] [--out DIR] [--version N]");
            return 2;
    }
}

assets ??= PackCache.DefaultSource;
output ??= PackCache.DefaultFolder;
var results = PackCache.Update(assets, output, version);
foreach (var r in results)
{
    string detail = r.Outcome is PackBuildOutcome.Built or PackBuildOutcome.UpToDate
        ? $"{PackCache.PackPath(output, r.Category, version)} ({new FileInfo(PackCache.PackPath(output, r.Category, version)).Length} bytes)"
        : r.Message ?? "";
    Console.WriteLine($"{r.Category,-8} {r.Outcome,-9} {detail}");
}
return results.Any(r => r.Outcome == PackBuildOutcome.Failed) ? 1 : 0;
