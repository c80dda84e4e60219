using Kyto.Platform.Prefs;
using Kyto.Platform.Services;
using Kyto.Shell;

namespace Kyto.Lang;

/// <summary>
/// Turns the device's preferred languages into the interface language index at first run.
/// </summary>
public static class LanguageChooser
{
    // Primary language subtag to interface index; every Chinese variant gets the one Chinese table.
    static readonly Dictionary<string, int> IndexBySubtag = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = KytoLang.English,
        ["zh"] = KytoLang.Chinese,
        ["ja"] = KytoLang.Japanese,
        ["ru"] = KytoLang.Russian,
        ["es"] = KytoLang.Spanish,
        ["th"] = KytoLang.Thai,
        ["fr"] = KytoLang.French,
        ["ko"] = KytoLang.Korean,
    };

    /// <summary>
    /// The index of the first preferred language the interface speaks; English when none is.
    /// Codes may be BCP 47 ("zh-Hant-TW") or POSIX style ("pt_BR.UTF-8").
    /// </summary>
    public static int IndexFor(IEnumerable<string> preferredLanguages)
    {
        foreach (string code in preferredLanguages)
        {
            if (IndexBySubtag.TryGetValue(PrimarySubtag(code), out int index))
                return index;
        }
        return KytoLang.English;
    }

    /// <summary>The language codes the interface speaks, in table order.</summary>
    public static IEnumerable<string> KnownCodes => IndexBySubtag.OrderBy(kv => kv.Value).Select(kv => kv.Key);

    /// <summary>True when an override such as KYTO_LANG is set but names no language the interface speaks.</summary>
    public static bool NamesNoKnownLanguage(string? overrideValue)
    {
        if (string.IsNullOrWhiteSpace(overrideValue)) return false;
        var codes = overrideValue.Split([',', ':', ';', ' '], StringSplitOptions.RemoveEmptyEntries);
        return !codes.Any(c => IndexBySubtag.ContainsKey(PrimarySubtag(c)));
    }

    /// <summary>Writes "Lang" for the device's languages into the store (not saved here).</summary>
    public static void Store(PreferenceStore store, IEnumerable<string> preferredLanguages) =>
        AppSettings.Lang.Write(store, IndexFor(preferredLanguages));

    public static void StoreDeviceLanguage()
    {
        var languages = DeviceLanguage.PreferredLanguages();
        Log.Debug($"Language: device prefers [{string.Join(", ", languages)}], interface language {IndexFor(languages)}");
        Store(PreferenceStore.Shared, languages);
    }

    static readonly System.Buffers.SearchValues<char> SubtagEnd = System.Buffers.SearchValues.Create("-_.@");

    static string PrimarySubtag(string code)
    {
        string trimmed = code.Trim();
        int end = trimmed.IndexOfAny(SubtagEnd);
        return end < 0 ? trimmed : trimmed[..end];
    }
}
