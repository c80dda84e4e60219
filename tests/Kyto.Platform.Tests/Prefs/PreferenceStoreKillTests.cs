using System.Diagnostics;
using Kyto.Platform.Prefs;
using Microsoft.Data.Sqlite;

namespace Kyto.Platform.Tests.Prefs;

/// <summary>
/// Runs PrefsCrashChild, which saves in a tight loop, and kills it (SIGKILL) at several points
/// on the same file: every save it reported must be there, the save in flight must be all or
/// nothing, and the file must pass SQLite's integrity check.
/// </summary>
public sealed class PreferenceStoreKillTests : IDisposable
{
    static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(30);

    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task KilledWriterLosesNoReportedSaveAndLeavesNoHalfSave()
    {
        string dbPath = folder.File("prefs.db");
        int next = 0;

        foreach (int killAfter in new[] { 150, 420, 275, 1 })
        {
            // The child continues where the store says. It may have run ahead of the lines read
            // so far, so the store can hold more than was reported, never less.
            int reported = await RunChildAndKill(dbPath, killAfter);
            Assert.Equal(next + killAfter - 1, reported);

            next = AssertConsistent(dbPath);
            Assert.True(next > reported, $"save {reported} was reported but the store continues at {next}");
            AssertIntegrity(dbPath);
        }
    }

    /// <summary>Starts the child, reads "saved i" lines until <paramref name="killAfter"/> of them, kills it; returns the last i.</summary>
    static async Task<int> RunChildAndKill(string dbPath, int killAfter)
    {
        string childDll = Path.Combine(AppContext.BaseDirectory, "PrefsCrashChild.dll");
        Assert.True(File.Exists(childDll), $"missing {childDll}");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(childDll);
        start.ArgumentList.Add(dbPath);

        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        int last = -1;
        try
        {
            using var timeout = new CancellationTokenSource(ReadTimeout);
            for (int seen = 0; seen < killAfter; seen++)
            {
                string? line = await child.StandardOutput.ReadLineAsync(timeout.Token);
                if (line == null)
                    Assert.Fail("child exited early: " + await errors);
                Assert.StartsWith("saved ", line);
                int i = int.Parse(line.AsSpan(6), System.Globalization.CultureInfo.InvariantCulture);
                Assert.True(last < 0 || i == last + 1, $"child skipped from {last} to {i}");
                last = i;
            }
        }
        finally
        {
            // SIGKILL on Linux: no finalizers, no Dispose, possibly mid-transaction.
            child.Kill();
            await child.WaitForExitAsync();
        }
        return last;
    }

    /// <summary>Checks that exactly saves 0..next-1 are stored, whole; returns next.</summary>
    static int AssertConsistent(string dbPath)
    {
        using var store = PreferenceStore.Open(dbPath);
        int next = store.GetInt("next", -1);
        Assert.True(next > 0);
        for (int i = 0; i < next; i++)
        {
            Assert.Equal(i, store.GetInt($"i{i}", -1));
            Assert.Equal(CrashRecord.FloatOf(i), store.GetFloat($"f{i}", -1f));
            Assert.Equal(CrashRecord.TextOf(i), store.GetString($"s{i}"));
        }
        Assert.False(store.HasKey($"i{next}"));
        Assert.Equal(new[] { $"tmp{next - 1}" }, store.Keys.Where(k => k.StartsWith("tmp", StringComparison.Ordinal)));
        Assert.Equal(3 * next + 2, store.Keys.Count);
        return next;
    }

    static void AssertIntegrity(string dbPath)
    {
        using var connection = new SqliteConnection($"Data Source={dbPath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", command.ExecuteScalar());
    }
}
