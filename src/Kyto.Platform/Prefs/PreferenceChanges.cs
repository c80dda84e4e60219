namespace Kyto.Platform.Prefs;

/// <summary>
/// A set of changes gathered apart from the store and committed with
/// <see cref="PreferenceStore.Commit"/> in one transaction: until then no read sees them and
/// no other save can write half of them. Later changes to a key replace earlier ones.
/// </summary>
public sealed class PreferenceChanges
{
    internal Dictionary<string, PrefValue?> Entries { get; } = new(StringComparer.Ordinal);

    public int Count => Entries.Count;

    public void SetInt(string key, int value) => Put(key, PrefValue.OfInt(value));

    public void SetFloat(string key, float value) => Put(key, PrefValue.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, PrefValue.OfString(value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Entries[key] = null;
    }

    void Put(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Entries[key] = value;
    }
}
