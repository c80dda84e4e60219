/*
 * Starts all walkthrough scripts in the background as soon as it is constructed and hands out each
 * result by script name. The constructor queues one RunOne task per script, a semaphore limits how
 * many proceed together, and Get blocks until the wanted one is done. A run may first start the
 * app on the same data folder, to leave behind the state its script builds on. Dispose waits for
 * all tasks before it deletes their folders.
 */
namespace Kyto.Walkthrough.Tests;

/// <summary>
/// Runs every walkthrough script once, several at a time, each in a folder of its own: a copy of
/// docs/scripts (so "pick pictures/…" resolves), a data folder and a gallery folder; the
/// screenshots land beside the copied scripts' folder, never in docs/.
/// </summary>
public sealed class WalkthroughRuns : IDisposable
{
    /// <summary>
    /// Code and Output belong to the script's own run, or to the preparing run if that one failed;
    /// Screenshots is then empty. A run that timed out has code -1.
    /// </summary>
    public sealed record Result(WalkthroughScript Script, int Code, string Output, List<string> Screenshots);

    readonly string root = Path.Combine(Path.GetTempPath(), "kyto-walkthrough-" + Guid.NewGuid().ToString("N"));
    readonly Dictionary<string, Task<Result>> runs = new(StringComparer.Ordinal);
    /// <summary>
    /// Half the processors, kept within 1 to 4: one processor gives 0 and so 1, six give 3, sixteen
    /// give 8 and so 4.
    /// </summary>
    readonly SemaphoreSlim slots = new(Math.Clamp(Environment.ProcessorCount / 2, 1, 4));

    public WalkthroughRuns()
    {
        string source = WalkthroughScript.ScriptsFolder();
        foreach (var path in Directory.GetFiles(source, "*.txt").Order(StringComparer.Ordinal))
        {
            var script = new WalkthroughScript(path);
            runs[script.Name] = Task.Run(() => RunOne(script, source));
        }
    }

    /// <summary>
    /// Static, so the names can be listed without starting any run.
    /// </summary>
    public static IEnumerable<string> ScriptNames() =>
        Directory.GetFiles(WalkthroughScript.ScriptsFolder(), "*.txt").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!;

    /// <summary>
    /// Rethrows a task's own exception rather than an AggregateException. An unknown name throws
    /// KeyNotFoundException.
    /// </summary>
    public Result Get(string name) => runs[name].GetAwaiter().GetResult();

    async Task<Result> RunOne(WalkthroughScript script, string source)
    {
        // Stands outside the try, so the finally releases only a slot that was really taken.
        await slots.WaitAsync().ConfigureAwait(false);
        try
        {
            string folder = Path.Combine(root, script.Name);
            string scripts = Path.Combine(folder, "scripts");
            CopyFolder(source, scripts);
            string data = Path.Combine(folder, "data");
            string gallery = Path.Combine(folder, "gallery");
            Directory.CreateDirectory(data);
            if (script.After == WalkthroughScript.FirstRun)
            {
                string first = Path.Combine(folder, "first.txt");
                File.WriteAllText(first, "wait 0.5\n");
                // Runs without seed or language, whatever the script's header asks for.
                var (code, output) = WalkthroughScript.RunApp(first, data, gallery, null, null);
                if (code != 0) return new Result(script, code, "first run: " + output, new());
            }
            else if (script.After != null)
            {
                // After is a file name with its extension. Only this one script is run first; its
                // own "after" setting is not followed.
                var before = new WalkthroughScript(Path.Combine(scripts, script.After));
                var (code, output) = WalkthroughScript.RunApp(before.Path, data, gallery, before.Seed, before.Lang, before.Size, before.Scale);
                if (code != 0) return new Result(script, code, $"{script.After}: " + output, new());
            }
            var run = WalkthroughScript.RunApp(Path.Combine(scripts, script.Name + ".txt"), data, gallery, script.Seed, script.Lang, script.Size, script.Scale);
            // Output is standard output followed by standard error, and Trim also removes the '\r'
            // of Windows line ends. A relative path resolves against this process's current
            // folder, which the app inherits.
            var shots = run.Output.Split('\n')
                .Where(l => l.StartsWith("screenshot: ", StringComparison.Ordinal))
                .Select(l => Path.GetFullPath(l["screenshot: ".Length..].Trim()))
                .ToList();
            return new Result(script, run.Code, run.Output, shots);
        }
        finally
        {
            slots.Release();
        }
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        foreach (var run in runs.Values)
        {
            // Running tasks still use the semaphore and the folders, so each must end before
            // either goes. Failures are swallowed here because Get reports them to the test that
            // asks.
            try { run.Wait(); } catch (AggregateException) { }
        }
        slots.Dispose();
        // KYTO_WALKTHROUGH_KEEP=1 keeps the runs' screenshots to look at after a failure.
        if (Environment.GetEnvironmentVariable("KYTO_WALKTHROUGH_KEEP") == "1") return;
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
