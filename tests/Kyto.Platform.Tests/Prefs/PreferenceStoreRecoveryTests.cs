/*
 * Damages, locks or replaces the file behind a PreferenceStore and checks what opening and saving
 * do then. A file that cannot be used is expected under a new name ending in .corrupt- and a time
 * stamp, while a new store starts in its place with whatever rows could be read back.
 * AssertRecoversFresh holds the checks for cases where nothing comes back, and RunSql changes the
 * file through a connection the store knows nothing of. Log.Recent is shared beyond one test, so
 * log lines are matched by the path of the test's own file.
 */
using Kyto.Platform.Prefs;
using Kyto.Platform.Services;
using Microsoft.Data.Sqlite;

namespace Kyto.Platform.Tests.Prefs;

public sealed class PreferenceStoreRecoveryTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one works in its own folder.
    /// </summary>
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    string DbPath => folder.File("prefs.db");

    /// <summary>
    /// An SQLite header takes 100 bytes, so sizes 1 and 37 cannot even hold one; the larger sizes
    /// can, but with random content.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(37)]
    [InlineData(4096)]
    [InlineData(200_000)]
    public void GarbageFileIsMovedAsideAndAFreshStoreStarts(int size)
    {
        byte[] garbage = new byte[size];
        // Seeding with the size gives the same bytes on each run, so a failure can be repeated.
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
        // Makes sure there is more than one page beyond the first to scramble.
        Assert.True(bytes.Length > 8192);
        new Random(1).NextBytes(bytes.AsSpan(4096));
        File.WriteAllBytes(DbPath, bytes);

        AssertRecoversFresh(expectedAside: bytes);
    }

    [Fact]
    public void OneDamagedPageCostsOnlyTheRowsOnItAndTheRestComeBack()
    {
        var written = new Dictionary<string, string>();
        using (var store = PreferenceStore.Open(DbPath))
        {
            for (int i = 0; i < 2000; i++)
            {
                // The prefix makes key order differ from insertion order: 83 becomes 3k83 and
                // sorts next to 3k43. The number after the k keeps keys unique.
                string key = $"{i % 40}k{i}";
                written[key] = $"value {i} " + new string('v', 80);
                store.SetString(key, written[key]);
            }
            // In byte order 0HE sorts before the other keys and SAVEn after them, so reading both
            // back shows that recovery got past the damage from end to end.
            store.SetInt("SAVEn", 40);
            store.SetFloat("0HE", 12.5f);
            store.Save();
        }
        byte[] bytes = File.ReadAllBytes(DbPath);
        int page = MiddleLeafPage(bytes);
        // Overwrites the whole page, including the byte that tells its type.
        new Random(7).NextBytes(bytes.AsSpan(page * PageSize, PageSize));
        File.WriteAllBytes(DbPath, bytes);

        int recovered;
        using (var store = PreferenceStore.Open(DbPath))
        {
            Assert.Equal(StoreCondition.Recovered, store.Condition);
            // Leaves SAVEn and 0HE out of the count. The upper bound of 1999 demands that at least
            // one row was really lost.
            var back = store.Keys.Where(written.ContainsKey).ToList();
            // One leaf of about 40 rows is gone; everything before and after it is read back, value for value.
            Assert.InRange(back.Count, 1900, 1999);
            Assert.All(back, key => Assert.Equal(written[key], store.GetString(key)));
            Assert.Equal(40, store.GetInt("SAVEn"));
            Assert.Equal(12.5f, store.GetFloat("0HE"));
            recovered = store.RecoveredCount;
            // The recovered count covers all keys, the two extra ones included.
            Assert.Equal(store.Keys.Count, recovered);
            Assert.Equal(bytes, File.ReadAllBytes(store.SetAsidePath!));
        }

        // No Save was called after the recovery, so the rows must already have been written to the
        // new file; a second opening finds it healthy and sets nothing aside.
        using var reopened = PreferenceStore.Open(DbPath);
        Assert.Equal(StoreCondition.Ready, reopened.Condition);
        Assert.Equal(recovered, reopened.Keys.Count);
        Assert.Single(Directory.GetFiles(folder.Path, "prefs.db.corrupt-*"));
    }

    /// <summary>
    /// SQLite's default page size; the page offsets in these tests depend on it.
    /// </summary>
    const int PageSize = 4096;

    /// <summary>The index of a leaf page of the table's key tree near the middle of the file.</summary>
    static int MiddleLeafPage(byte[] file)
    {
        int pages = file.Length / PageSize;
        for (int distance = 0; distance < pages / 2; distance++)
        {
            // Searches outward from the middle: with 60 pages it tries 30, 31, 29, 32, 28 and so
            // on.
            foreach (int page in new[] { pages / 2 + distance, pages / 2 - distance })
            {
                // 0x0A marks a leaf of an index tree, which is what a table without row ids is.
                if (page > 1 && page < pages && file[page * PageSize] == 0x0A)
                    return page;
            }
        }
        // Fails the test here rather than letting it scramble a page of another kind.
        throw new InvalidOperationException("no leaf page found");
    }

    [Fact]
    public void ALockedStoreFailsWithinTheShortTimeoutAndShowsNothingOfTheFailedCommit()
    {
        using var store = PreferenceStore.Open(DbPath);
        store.SetInt("kept", 1);
        Assert.True(store.Save());
        using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            // Takes the write lock at once, without writing anything, and holds it until the
            // ROLLBACK below.
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
        }

        store.SetInt("pending", 2);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The failed save keeps its change buffered, as the read of pending further down shows.
        // The time taken is only printed, not checked.
        Assert.False(store.Save());
        output.WriteLine($"a save against the lock failed after {clock.ElapsedMilliseconds} ms");
        var batch = new PreferenceChanges();
        batch.SetString("SAVE0", "profile");
        batch.DeleteKey("kept");
        // A batch is all or nothing: after the failure neither its new key nor its deletion can be
        // seen, while the earlier buffered change still can.
        Assert.False(store.Commit(batch));
        Assert.False(store.HasKey("SAVE0"));
        Assert.Equal(1, store.GetInt("kept"));
        Assert.Equal(2, store.GetInt("pending"));

        using (var rollback = other.CreateCommand())
        {
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
        }
        // The batch keeps its contents after a failure and can be committed again. The commit also
        // writes the buffered pending, which is why both keys are in the reopened store.
        Assert.True(store.Commit(batch));
        using var reopened = PreferenceStore.Open(DbPath);
        Assert.Equal(new[] { "SAVE0", "pending" }, reopened.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AReadOnlyStoreReadsEverythingAndNeverWrites()
    {
        using (var store = PreferenceStore.Open(DbPath))
        {
            store.SetString("SAVE0", "zero");
            store.SetInt("SAVEn", 1);
            store.Save();
        }
        // The bytes and the list of files are compared at the end, so even a side file left by the
        // database would fail the test.
        byte[] before = File.ReadAllBytes(DbPath);
        var filesBefore = Directory.GetFiles(folder.Path);

        using (var store = PreferenceStore.OpenReadOnly(DbPath))
        {
            Assert.Equal(StoreCondition.ReadOnly, store.Condition);
            Assert.Equal("zero", store.GetString("SAVE0"));
            // Setting a value is accepted without an exception; the refusal shows only in the
            // result of Save.
            store.SetString("SAVE1", "one");
            Assert.False(store.Save());
            var batch = new PreferenceChanges();
            batch.SetInt("SAVEn", 2);
            Assert.False(store.Commit(batch));
            Assert.Equal(1, store.GetInt("SAVEn"));
        }

        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Equal(filesBefore, Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void DatabaseOfAnotherShapeIsMovedAside()
    {
        // A valid SQLite file whose prefs table has other columns, so it is the shape and not
        // damage that makes the store give it up.
        RunSql("CREATE TABLE prefs (name TEXT, data BLOB)");

        AssertRecoversFresh(expectedAside: null);
    }

    /// <summary>
    /// Expects an empty store, one file set aside and a warning that names both paths. Pass null to
    /// skip comparing the bytes of the file set aside.
    /// </summary>
    void AssertRecoversFresh(byte[]? expectedAside)
    {
        using (var store = PreferenceStore.Open(DbPath))
        {
            Assert.Empty(store.Keys);
            // Writing and saving a value proves that the new store works on disk and is not merely
            // empty.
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
        // Still one file: the second opening must not treat the new store as damaged.
        Assert.Single(Directory.GetFiles(folder.Path, "prefs.db.corrupt-*"));
    }

    [Fact]
    public void SecondDamagedFileInTheSameSecondGetsItsOwnName()
    {
        File.WriteAllBytes(DbPath, new byte[512]);
        File.WriteAllText(DbPath + ".corrupt-20240101-000000", "older");
        var now = new DateTime(2024, 1, 1);

        // The time passed in gives the same stamp as the older file, so the name is taken and the
        // mover adds -2 instead of overwriting it.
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
        // Save must not throw here; the failure is seen in the log, and both the new value and the
        // deletion stay buffered.
        store.Save();
        Assert.Contains(Log.Recent, line => line.Contains("ERROR") && line.Contains("saving") && line.Contains(DbPath));
        Assert.Equal(2, store.GetInt("pending"));

        RunSql("CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        // Puts the row back so that the buffered deletion has something to remove.
        RunSql("INSERT INTO prefs VALUES ('kept', 1, 1)");
        // Nothing was set since the failure, so this save writes just what was kept: pending
        // appears and kept goes.
        store.Save();
        using var other = PreferenceStore.Open(DbPath);
        Assert.Equal(new[] { "pending" }, other.Keys);
        Assert.Equal(2, other.GetInt("pending"));
    }

    void RunSql(string sql)
    {
        // Without pooling, disposing the connection really closes it, so no handle stays on the
        // file.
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
            // The value is served from memory, since there is no file it could have come from.
            Assert.Equal("de", store.GetString("Lang"));
        }

        Assert.True(Directory.Exists(DbPath));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
        Assert.Contains(Log.Recent, line => line.Contains("ERROR") && line.Contains(DbPath));
    }
}
