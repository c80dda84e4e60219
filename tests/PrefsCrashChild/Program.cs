using Kyto.Platform.Prefs;

// Usage: PrefsCrashChild <database path>
// Continues from the store's "next" counter. Each save i writes "i<i>", "f<i>", "s<i>",
// moves the single "tmp" marker from tmp<i-1> to tmp<i> and advances "next", then prints
// "saved <i>" once Save has returned. Runs until killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PrefsCrashChild <database path>");
    return 2;
}

using var store = PreferenceStore.Open(args[0]);
for (int i = store.GetInt("next"); ; i++)
{
    store.SetInt($"i{i}", i);
    store.SetFloat($"f{i}", CrashRecord.FloatOf(i));
    store.SetString($"s{i}", CrashRecord.TextOf(i));
    store.DeleteKey($"tmp{i - 1}");
    store.SetString($"tmp{i}", "marker");
    store.SetInt("next", i + 1);
    store.Save();
    Console.Out.WriteLine($"saved {i}");
    Console.Out.Flush();
}
