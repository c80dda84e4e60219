using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Kyto.Tests.Shell;

/// <summary>How the app starts and stops as a process: bad folders, an unknown language, signals.</summary>
public sealed class StartupTests : IDisposable
{
    // Generous: the machine may be busy, and a frame loop under load downloads slowly.
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(120);
    private readonly string root = Directory.CreateTempSubdirectory("kyto-start-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string In(string name) => Path.Combine(root, name);

    public static TheoryData<string, string, string> BadFolders => new()
    {
        // option, path (relative paths are made inside the test folder), what the line must say
        { "--data-dir", "a-file", "is a file, not a folder" },
        { "--data-dir", "a-file/inside", "is a file, so no folder can be made inside it" },
        { "--data-dir", "/proc/kyto-test", "cannot be created" },
        { "--data-dir", "/proc", "not writable" },
        { "--data-dir", "", "no folder given" },
        { "--gallery-dir", "a-file", "is a file, not a folder" },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void ABadFolderGivesOneLineNamingItAndExitCode2(string option, string path, string problem)
    {
        File.WriteAllText(In("a-file"), "not a folder");
        string given = path.Length == 0 || Path.IsPathRooted(path) ? path : In(path);
        var args = new List<string> { "--headless" };
        if (option != "--data-dir") args.AddRange(["--data-dir", In("data")]);
        if (option != "--gallery-dir") args.AddRange(["--gallery-dir", In("gallery")]);
        args.AddRange([option, given]);

        using var app = AppProcess.Start(args);
        Assert.Equal(2, app.WaitForExit(StartTimeout));
        var lines = app.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines);
        Assert.Contains($"'{given}'", line, StringComparison.Ordinal);
        Assert.Contains(option, line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", app.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain(" at ", line, StringComparison.Ordinal);
        // Nothing was stored in a folder that was refused.
        Assert.False(File.Exists(Path.Combine(given, "prefs.db")));
    }

    [Fact]
    public void AnUnknownKytoLangNamesTheCodesThatExistAndTheAppStillRuns()
    {
        using var app = AppProcess.Start(["--headless", "--data-dir", In("data"), "--gallery-dir", In("gallery")],
            new Dictionary<string, string?> { ["KYTO_LANG"] = "xx" });
        Assert.Equal(0, app.WaitForExit(StartTimeout));
        Assert.Contains("KYTO_LANG 'xx'", app.Errors, StringComparison.Ordinal);
        Assert.Contains("en, zh, ja, ru, es, th, fr, ko", app.Errors, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void SigtermEndsTheAppWithinASecondAndFlushesThePreferences()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "signals are POSIX");
        string data = In("data");
        // A first run gets past the first-start tutorial, so the second one opens the editor.
        using (var first = AppProcess.Start(["--headless", "--data-dir", data, "--gallery-dir", In("gallery")]))
            Assert.Equal(0, first.WaitForExit(StartTimeout));

        // Opening the editor prefetches the packs and notes "cache" in the store without saving it;
        // only the flush at quit writes it.
        string ready = In("ready.png");
        File.WriteAllText(In("long.txt"), $"doubletap 270 300\nwait 2\nscreenshot {ready}\nwait 590\n");
        using var app = AppProcess.Start(["--headless", "--data-dir", data, "--gallery-dir", In("gallery"), "--script", In("long.txt")]);
        var clock = Stopwatch.StartNew();
        while (!File.Exists(ready) && clock.Elapsed < StartTimeout) Thread.Sleep(100);
        Assert.True(File.Exists(ready), "the script did not reach its screenshot");
        Assert.True(WaitForPacks(data), "the packs did not arrive");
        Assert.Null(ReadCache(data));

        using (var kill = Process.Start("kill", ["-TERM", app.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        clock.Restart();
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"took {clock.Elapsed.TotalSeconds:F2} s to end");
        Assert.Equal(1L, ReadCache(data));
        Assert.DoesNotContain("Unhandled exception", app.Errors, StringComparison.Ordinal);
    }

    // Every downloaded pack is kept under PackDownloads; with all eleven there the prefetch is done.
    private static bool WaitForPacks(string data)
    {
        var kept = Path.Combine(data, "PackDownloads");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < StartTimeout)
        {
            if (Directory.Exists(kept) && Directory.EnumerateFiles(kept, "pack.zip", SearchOption.AllDirectories).Count() >= 11)
            {
                // The last callback runs on the frame after the pack is read.
                Thread.Sleep(500);
                return true;
            }
            Thread.Sleep(100);
        }
        return false;
    }

    private static long? ReadCache(string data)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, "prefs.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = 'cache'";
        return cmd.ExecuteScalar() is { } v and not DBNull ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : null;
    }
}
