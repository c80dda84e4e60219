using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kyto.Walkthrough.Tests;

/// <summary>
/// One walkthrough script of docs/scripts and how it is run: its "# run:" header line names the
/// seed, the language and the run it follows on the same data folder (a first plain start, which
/// the tutorial takes, or another script).
/// </summary>
public sealed partial class WalkthroughScript
{
    public const string FirstRun = "first-run";

    public WalkthroughScript(string path)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        var header = File.ReadLines(path).FirstOrDefault(l => l.StartsWith("# run:", StringComparison.Ordinal)) ?? "# run:";
        foreach (Match m in Setting().Matches(header))
        {
            string value = m.Groups[2].Value;
            switch (m.Groups[1].Value)
            {
                case "seed": Seed = value; break;
                case "lang": Lang = value; break;
                case "after": After = value; break;
                case "size": Size = value; break;
                case "scale": Scale = value; break;
                case "loose": Loose.UnionWith(value.Split(',', StringSplitOptions.RemoveEmptyEntries)); break;
            }
        }
    }

    public string Path { get; }
    public string Name { get; }
    public string? Seed { get; }
    public string? Lang { get; }
    public string? After { get; }
    public string? Size { get; }
    public string? Scale { get; }

    /// <summary>Screenshots whose moment depends on real time (a worker finishing), so only their taking is checked.</summary>
    public HashSet<string> Loose { get; } = new(StringComparer.Ordinal);

    [GeneratedRegex(@"\b(seed|lang|after|size|scale|loose)=(\S+)")]
    private static partial Regex Setting();

    /// <summary>The scripts folder of the repository the tests were built from.</summary>
    public static string ScriptsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = System.IO.Path.Combine(dir.FullName, "docs", "scripts");
            if (Directory.Exists(candidate) && File.Exists(System.IO.Path.Combine(dir.FullName, "Kyto.sln")))
                return candidate;
        }
        throw new DirectoryNotFoundException($"no docs/scripts above {AppContext.BaseDirectory}");
    }

    /// <summary>Runs the app headless on <paramref name="scriptPath"/>; returns its exit code and output.</summary>
    public static (int Code, string Output) RunApp(string scriptPath, string dataDir, string galleryDir, string? seed, string? lang, string? size = null, string? scale = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(System.IO.Path.Combine(AppContext.BaseDirectory, "Kyto.dll"));
        foreach (var a in new[] { "--data-dir", dataDir, "--gallery-dir", galleryDir, "--headless", "--script", scriptPath })
            start.ArgumentList.Add(a);
        if (size != null) { start.ArgumentList.Add("--size"); start.ArgumentList.Add(size); }
        if (scale != null) { start.ArgumentList.Add("--scale"); start.ArgumentList.Add(scale); }
        start.Environment.Remove("KYTO_SEED");
        start.Environment.Remove("KYTO_LANG");
        if (seed != null) start.Environment["KYTO_SEED"] = seed;
        if (lang != null) start.Environment["KYTO_LANG"] = lang;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(true);
            return (-1, $"{scriptPath} did not finish in 10 minutes");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
