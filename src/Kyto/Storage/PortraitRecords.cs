using System.Text;
using Kyto.Platform.Prefs;
using Kyto.Portrait;
using static Kyto.Storage.RecordText;

namespace Kyto.Storage;

/// <summary>
/// A portrait as its stored records: one per item kind that is on it, by item key, and the face
/// measurements and colours by their suffix ("HE", "S", …). Profiles, history steps and
/// portrait files all hold this one form, and loading applies it one way.
/// </summary>
public sealed class PortraitRecords
{
    private readonly Dictionary<string, string> entries = new(StringComparer.Ordinal);

    /// <summary>Every key a portrait may hold: the item keys in kind order, then the face suffixes.</summary>
    public static IReadOnlyList<string> KnownKeys { get; } =
        ProfileKeys.Kinds().Select(k => k.key).Distinct().Concat(ProfileKeys.FaceSuffixes).ToArray();

    private static readonly HashSet<string> known = new(KnownKeys, StringComparer.Ordinal);

    public static bool IsKnownKey(string key) => known.Contains(key);

    /// <summary>The records in <see cref="KnownKeys"/> order.</summary>
    public IEnumerable<KeyValuePair<string, string>> Entries()
    {
        foreach (var key in KnownKeys)
            if (entries.TryGetValue(key, out var value)) yield return new(key, value);
    }

    public int Count => entries.Count;

    /// <summary>Sets a record; false (and nothing set) for a key no portrait has.</summary>
    public bool Set(string key, string value)
    {
        if (!IsKnownKey(key)) return false;
        entries[key] = value;
        return true;
    }

    /// <summary>The record under a key, or null.</summary>
    public string? Get(string key) => entries.GetValueOrDefault(key);

    /// <summary>A face measurement; 0 when absent or not a finite number.</summary>
    public float Float(string suffix) => RecordText.Float(Split(Get(suffix)), 0) ?? 0f;

    /// <summary>A face colour as pieces (none when absent).</summary>
    public List<string> Colour(string suffix) => Split(Get(suffix));

    /// <summary>What the portrait shows now, in record form.</summary>
    public static PortraitRecords Capture(FaceManager face)
    {
        // The same records a profile save writes; the measurements, stored there as floats, as their text.
        var records = new PortraitRecords();
        var numbers = new Dictionary<string, float>(StringComparer.Ordinal);
        SaveManager.ItemRecords(face, records.entries);
        SaveManager.FaceValues(face, records.entries, numbers);
        foreach (var (suffix, value) in numbers) records.entries[suffix] = Measure(value);
        return records;
    }

    /// <summary>The records of profile slot <paramref name="p"/>; a particle kind stored under its older key is read from there.</summary>
    public static PortraitRecords FromProfile(PreferenceStore prefs, int p) => FromProfile(prefs, ProfileKeys.Slot(p));

    /// <summary>The records stored under the key prefix <paramref name="p"/> (a slot number, or the kept portrait's prefix).</summary>
    public static PortraitRecords FromProfile(PreferenceStore prefs, string p)
    {
        var records = new PortraitRecords();
        foreach (var key in KnownKeys)
        {
            var own = ProfileKeys.Record(p, key);
            if (Array.IndexOf(ProfileKeys.FaceSuffixes, key) >= 0)
            {
                if (!prefs.HasKey(own)) continue;
                records.entries[key] = IsColourSuffix(key) ? prefs.GetString(own, "") : Measure(prefs.GetFloat(own, 0f));
                continue;
            }
            if (prefs.HasKey(own))
            {
                records.entries[key] = prefs.GetString(own, "");
                continue;
            }
            var legacy = KytoUtils.ToLegacyString(key);
            if (legacy.Length > 0 && prefs.HasKey(ProfileKeys.Record(p, legacy)))
                records.entries[key] = prefs.GetString(ProfileKeys.Record(p, legacy), "");
        }
        return records;
    }

    /// <summary>
    /// A face measurement as text. The store keeps these as floats, so their text is the shortest
    /// that reads back as the same float, and a step through this form changes nothing.
    /// </summary>
    public static string Measure(float f) => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    private static bool IsColourSuffix(string key) =>
        key is ProfileKeys.Skin or ProfileKeys.LeftIris or ProfileKeys.RightIris or ProfileKeys.LeftWhite or ProfileKeys.RightWhite;

    /// <summary>"key=record" lines in <see cref="KnownKeys"/> order.</summary>
    public string ToLines()
    {
        var text = new StringBuilder();
        foreach (var (key, value) in Entries()) text.Append(key).Append('=').Append(value).Append('\n');
        return text.ToString();
    }

    /// <summary>Same records, same values.</summary>
    public bool SameAs(PortraitRecords? other) =>
        other != null && other.entries.Count == entries.Count
        && entries.All(e => other.entries.TryGetValue(e.Key, out var v) && v == e.Value);

    /// <summary>About what the records cost in memory, in bytes (UTF-16 text).</summary>
    public int ByteSize => entries.Sum(e => (e.Key.Length + e.Value.Length) * sizeof(char));
}
