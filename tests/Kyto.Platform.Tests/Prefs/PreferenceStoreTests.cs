/*
 * Covers PreferenceStore on a healthy file: typed reads, buffering until Save, deletion, exact
 * round trips and the shared instance. Tests that check what was stored go through Reopen, which
 * closes the store and opens the same path again, so later reads come from the file and not from
 * memory. Each test case has its own folder; only PreferenceStore.Shared is common to the process,
 * and its test puts the old value back.
 */
using Kyto.Platform.Prefs;

namespace Kyto.Platform.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    string DbPath => folder.File("prefs.db");

    /// <summary>
    /// Does not save, so buffered changes are lost, which one test relies on. The store passed in
    /// is disposed; callers go on with the returned one.
    /// </summary>
    PreferenceStore Reopen(PreferenceStore store)
    {
        store.Dispose();
        return PreferenceStore.Open(DbPath);
    }

    [Fact]
    public void EachGetterSeesOnlyItsOwnTypeBeforeAndAfterReopen()
    {
        var store = PreferenceStore.Open(DbPath);
        store.SetInt("int", 7);
        store.SetFloat("float", 2.5f);
        store.SetString("string", "12");
        store.SetInt("retyped", 3);
        // Setting another type replaces the value together with its type, so GetInt gives 0
        // afterwards.
        store.SetString("retyped", "now a string");

        // The first pass reads values that are only buffered, the second reads them from the file
        // after Save and Reopen.
        for (int pass = 0; pass < 2; pass++)
        {
            // Asking for another type than the stored one gives the caller's default; nothing is
            // converted, not even the string 12 to a number.
            Assert.Equal((7, -1f, "d"), (store.GetInt("int"), store.GetFloat("int", -1f), store.GetString("int", "d")));
            Assert.Equal((-1, 2.5f, "d"), (store.GetInt("float", -1), store.GetFloat("float"), store.GetString("float", "d")));
            Assert.Equal((-1, -1f, "12"), (store.GetInt("string", -1), store.GetFloat("string", -1f), store.GetString("string")));
            Assert.Equal((0, "now a string"), (store.GetInt("retyped"), store.GetString("retyped")));
            Assert.Equal((0, 0f, ""), (store.GetInt("absent"), store.GetFloat("absent"), store.GetString("absent")));
            Assert.Equal(5, store.GetInt("absent", 5));
            Assert.False(store.HasKey("absent"));

            store.Save();
            store = Reopen(store);
        }
        store.Dispose();
    }

    [Fact]
    public void OnlySavedChangesSurviveReopen()
    {
        var store = PreferenceStore.Open(DbPath);
        store.SetInt("kept", 1);
        store.SetInt("deleted", 2);
        store.SetInt("changed", 3);
        store.Save();

        store.SetInt("unsaved", 4);
        store.DeleteKey("kept");
        store.SetInt("changed", 30);
        // Reads see buffered writes at once.
        Assert.Equal(30, store.GetInt("changed"));
        Assert.False(store.HasKey("kept"));

        // Reopened without a save: the new key is gone, the deleted one is back and changed is 3
        // again.
        store = Reopen(store);
        Assert.Equal(new[] { "changed", "deleted", "kept" }, store.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(3, store.GetInt("changed"));

        // The same kinds of change, this time saved, must survive.
        store.DeleteKey("deleted");
        store.SetInt("changed", 30);
        store.Save();
        store = Reopen(store);
        Assert.Equal(new[] { "changed", "kept" }, store.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(30, store.GetInt("changed"));
        store.Dispose();
    }

    [Fact]
    public void DeleteAllClearsTheFileButKeepsLaterWrites()
    {
        var store = PreferenceStore.Open(DbPath);
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.Save();

        // Never saved, so DeleteAll has to clear the buffer as well as the rows in the file.
        store.SetInt("dropped", 1);
        store.DeleteAll();
        Assert.Empty(store.Keys);
        // Set after DeleteAll but written by the same save, so the clearing must take effect
        // before the write.
        store.SetInt("after", 2);
        store.Save();

        store = Reopen(store);
        Assert.Equal(new[] { "after" }, store.Keys);
        Assert.Equal(2, store.GetInt("after"));
        store.Dispose();
    }

    /// <summary>
    /// Includes values that are easily lost on the way: SQLite turns a NaN bound as a real number
    /// into NULL, and a detour through short decimal text would change the last bits.
    /// </summary>
    public static TheoryData<float> Floats() => new()
    {
        0.1f, 1146.5f, -3f, 0.00001f, 16777215f, 1.234568E+07f, float.MaxValue, float.MinValue, float.Epsilon,
        -0f, float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void FloatsRoundTripBitForBit(float value)
    {
        var store = PreferenceStore.Open(DbPath);
        store.SetFloat("f", value);
        store.Save();
        store = Reopen(store);
        // Compares bits because 0f and -0f are equal as numbers, which would hide a lost sign. The
        // default 42 is not among the values, so a missing key cannot pass.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(store.GetFloat("f", 42f)));
        store.Dispose();
    }

    [Fact]
    public void IntsStringsAndKeysRoundTripExactly()
    {
        // Quotes, SQL text, a parameter-like name, a zero character and a long text go in as
        // values and as parts of keys, so both must reach the database unaltered.
        string[] texts =
        {
            "", " ", "it's \"quoted\"", "line one\nline two\r\n", "tab\there", "a\0b", "😀 ünïcödé 漢字",
            "'); DROP TABLE prefs; --", "$key", new string('z', 100_000), "bh9|139,0,0|900,1200",
        };
        var store = PreferenceStore.Open(DbPath);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        for (int i = 0; i < texts.Length; i++)
        {
            store.SetString("text" + i, texts[i]);
            store.SetInt("key:" + texts[i], i);
        }
        // Keys are case-sensitive.
        store.SetString("se", "lower");
        store.SetString("Se", "upper");
        store.Save();

        store = Reopen(store);
        Assert.Equal((int.MinValue, int.MaxValue), (store.GetInt("min"), store.GetInt("max")));
        for (int i = 0; i < texts.Length; i++)
        {
            // The default is not one of the texts, so a missing row shows up as a failure.
            Assert.Equal(texts[i], store.GetString("text" + i, "absent"));
            Assert.Equal(i, store.GetInt("key:" + texts[i], -1));
        }
        Assert.Equal(("lower", "upper"), (store.GetString("se"), store.GetString("Se")));
        Assert.False(store.HasKey("SE"));
        // Two keys for each of the 11 texts plus min, max, se and Se make 26.
        Assert.Equal(4 + 2 * texts.Length, store.Keys.Count);
        store.Dispose();
    }

    [Fact]
    public void ManyProfilesSaveAndDeleteInOneGo()
    {
        var store = PreferenceStore.Open(DbPath);
        for (int slot = 0; slot < 50; slot++)
        {
            store.SetString("SAVE" + slot, "profile " + slot);
            for (int kind = 0; kind < 83; kind++)
                store.SetString($"{slot}k{kind}", $"n{kind}|255,128,0");
            store.SetFloat(slot + "HE", slot * 0.5f);
        }
        store.SetInt("SAVEn", 50);
        store.Save();
        // Deletes by exact key, so slots 17, 27 and so on, whose keys also contain 7k, are
        // untouched.
        for (int kind = 0; kind < 83; kind++)
            store.DeleteKey($"7k{kind}");
        store.DeleteKey("SAVE7");
        store.Save();

        store = Reopen(store);
        // Each slot has 85 keys: one SAVE, 83 kinds and one HE. With SAVEn that is 4251, and
        // deleting 83 kinds and SAVE7 leaves 4167.
        Assert.Equal(50 * 85 + 1 - 84, store.Keys.Count);
        Assert.Equal("n82|255,128,0", store.GetString("49k82"));
        Assert.False(store.HasKey("7k0"));
        // 7HE was not among the deleted keys, so slot 7 still has 7 * 0.5 = 3.5.
        Assert.Equal(3.5f, store.GetFloat("7HE"));
        store.Dispose();
    }

    [Fact]
    public void OpenCreatesMissingFolders()
    {
        // Neither a nor b exists yet; Open has to create both before it can create the file.
        string path = folder.File(Path.Combine("a", "b", "prefs.db"));
        using (var store = PreferenceStore.Open(path))
        {
            store.SetString("Lang", "fr");
            store.Save();
        }
        using var reopened = PreferenceStore.Open(path);
        Assert.Equal("fr", reopened.GetString("Lang"));
    }

    [Fact]
    public void SharedIsAnInMemoryStoreUntilTheHostSetsOne()
    {
        // Shared belongs to the whole process, so the finally block restores it even when an
        // assertion fails.
        var previous = PreferenceStore.Shared;
        try
        {
            PreferenceStore.Shared = null;
            // Reading Shared after it was set to null creates a store, and later reads must return
            // that same one or its values would vanish.
            var lazy = PreferenceStore.Shared;
            Assert.Same(lazy, PreferenceStore.Shared);
            lazy.SetInt("motion", 1);
            lazy.Save();
            Assert.Equal(1, PreferenceStore.Shared.GetInt("motion"));

            using var hosted = PreferenceStore.Open(DbPath);
            PreferenceStore.Shared = hosted;
            Assert.Same(hosted, PreferenceStore.Shared);
            // Values from the in-memory store are not carried over to the one the host sets.
            Assert.False(PreferenceStore.Shared.HasKey("motion"));
            // Setting another store leaves the old one open, so the test disposes it itself.
            lazy.Dispose();
        }
        finally
        {
            PreferenceStore.Shared = previous;
        }
    }
}
