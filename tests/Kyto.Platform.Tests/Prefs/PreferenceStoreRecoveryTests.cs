using Kyto.Platform.Prefs;
using Kyto.Platform.Services;
using Microsoft.Data.Sqlite;

namespace Kyto.Platform.Tests.Prefs;

public sealed class PreferenceStoreRecoveryTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    string DbPath => folder.File("prefs.db");

    [Theory]
    [InlineData(1)]
    [InlineData(37)]
    [InlineData(4096)]
    [InlineData(200_000)]
    public void GarbageFileIsMovedAsideAndAFreshStoreStarts(int size)
    {
        byte[] garbage = new byte[size];
        new Random(size).NextBytes(garbage);
        File.WriteAllBytes(DbPath, garbage);

        AssertRecoversFresh(expectedAside: garbage);
    }

    [Fact]
    public void DatabaseWithDamagedPagesIsMovedAside()
    {
        using (var store = PreferenceStore.Open(DbPath))
        {
            for (int i = 0; i < 2000; i++)
                store.SetString("k" + i, new string('v', 100));
            store.Save();
        }
        // Keep the valid header and first page, scramble the rest.
        byte[] bytes = File.ReadAllBytes(DbPath);
        Assert.True(bytes.Length > 8192);
        new Random(1).NextBytes(bytes.AsSpan(4096));
        File.WriteAllBytes(DbPath, bytes);

        AssertRecoversFresh(expectedAside: bytes);
    }

    [Fact]
    public void DatabaseOfAnotherShapeIsMovedAside()
    {
        RunSql("CREATE TABLE prefs (name TEXT, data BLOB)");

        AssertRecoversFresh(expectedAside: null);
    }

    void AssertRecoversFresh(byte[]? expectedAside)
    {
        using (var store = PreferenceStore.Open(DbPath))
        {
            Assert.Empty(store.Keys);
            store.SetInt("intro", 1);
            store.Save();
        }

        string aside = Assert.Single(Directory.GetFiles(folder.Path, "prefs.db.corrupt-*"));
        Assert.Matches(@"prefs\.db\.corrupt-\d{8}-\d{6}$", aside);
        if (expectedAside != null)
            Assert.Equal(expectedAside, File.ReadAllBytes(aside));
        Assert.Contains(Log.Recent, line => line.Contains("WARN") && line.Contains(DbPath) && line.Contains(aside));

        using var reopened = PreferenceStore.Open(DbPath);
        Assert.Equal(1, reopened.GetInt("intro"));
        Assert.Single(Directory.GetFiles(folder.Path, "prefs.db.corrupt-*"));
    }

    [Fact]
    public void SecondDamagedFileInTheSameSecondGetsItsOwnName()
    {
        File.WriteAllBytes(DbPath, new byte[512]);
        File.WriteAllText(DbPath + ".corrupt-20240101-000000", "older");
        var now = new DateTime(2024, 1, 1);

        string moved = DamagedFileMover.MoveAside(DbPath, now);

        Assert.Equal(DbPath + ".corrupt-20240101-000000-2", moved);
        Assert.Equal("older", File.ReadAllText(DbPath + ".corrupt-20240101-000000"));
        Assert.False(File.Exists(DbPath));
    }

    [Fact]
    public void FailedSaveIsLoggedAndKeptForTheNextSave()
    {
        using var store = PreferenceStore.Open(DbPath);
        store.SetInt("kept", 1);
        store.Save();
        // Another connection pulls the table away, so the next commit cannot be written.
        RunSql("DROP TABLE prefs");

        store.SetInt("pending", 2);
        store.DeleteKey("kept");
        store.Save();
        Assert.Contains(Log.Recent, line => line.Contains("ERROR") && line.Contains("saving") && line.Contains(DbPath));
        Assert.Equal(2, store.GetInt("pending"));

        RunSql("CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        RunSql("INSERT INTO prefs VALUES ('kept', 1, 1)");
        store.Save();
        using var other = PreferenceStore.Open(DbPath);
        Assert.Equal(new[] { "pending" }, other.Keys);
        Assert.Equal(2, other.GetInt("pending"));
    }

    void RunSql(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Fact]
    public void UnusableLocationFallsBackToMemoryWithoutTouchingIt()
    {
        // A folder where the file should be: nothing can open it, and nothing may move it.
        Directory.CreateDirectory(DbPath);

        using (var store = PreferenceStore.Open(DbPath))
        {
            store.SetString("Lang", "de");
            store.Save();
            Assert.Equal("de", store.GetString("Lang"));
        }

        Assert.True(Directory.Exists(DbPath));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
        Assert.Contains(Log.Recent, line => line.Contains("ERROR") && line.Contains(DbPath));
    }
}
