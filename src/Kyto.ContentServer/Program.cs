/*
 * Turns the command line into one pack folder and serves it until Ctrl+C or SIGTERM. Without
 * --packs that folder is the cache, first brought up to date from the artwork; with it, the folder
 * must exist and nothing is built. A pack that fails to build is only reported, and serving still
 * starts. Bad arguments exit with 2, a requested stop with 0.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Kyto.ContentServer;
using Kyto.ContentServer.Packs;

// Kyto.ContentServer [--packs DIR | --assets DIR [--cache DIR]] [--urls URLS] [--version N]
//   --packs   serve a folder of built packs as it is
//   --assets  build packs from these artwork folders (default assets/packs) into --cache, then serve them
string? packs = null, assets = null, cache = null;
string urls = "http://127.0.0.1:5080";
int version = ContentCategories.PackVersion;
for (int i = 0; i < args.Length; i++)
{
    // Moves i past the value it takes, so the loop doesn't read that value as an option; null when
    // no arguments are left.
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--packs": packs = Next(); break;
        case "--assets": assets = Next(); break;
        case "--cache": cache = Next(); break;
        case "--urls": urls = Next() ?? urls; break;
        case "--version":
            // NumberStyles.None takes digits only, so "-1" and a missing value both end in the
            // usage text.
            if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out version)) return Usage("--version needs a number");
            break;
        default: return Usage($"unknown argument '{args[i]}'");
    }
}
if (packs != null && (assets != null || cache != null)) return Usage("--packs serves built packs; it takes no --assets or --cache");

if (packs == null)
{
    packs = cache ?? PackCache.DefaultFolder;
    var results = PackCache.Update(assets ?? PackCache.DefaultSource, packs, version);
    foreach (var r in results)
        Console.WriteLine($"{r.Category}: {r.Outcome}{(r.Message != null ? " (" + r.Message + ")" : "")}");
}
else if (!Directory.Exists(packs))
{
    return Usage($"no such folder: {packs}");
}

using var stop = new ManualResetEventSlim();
// Cancelling the default termination lets the main thread wake from Wait and dispose the server. A
// signal during startup stays set until Wait sees it.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });

using var server = PackServer.Start(packs, urls);
Console.WriteLine($"Serving {server.PacksRoot} at {server.BaseAddress} (Ctrl+C stops)");
stop.Wait();
return 0;

static int Usage(string problem)
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine("usage: Kyto.ContentServer [--packs DIR | --assets DIR [--cache DIR]] [--urls URLS] [--version N]");
    return 2;
}
