/*
 * Checks how device language codes become the interface's language numbers and how that number
 * reaches the preference store. The first two tests call LanguageChooser.IndexFor with plain
 * lists, and the third hands a store to LanguageChooser.Store. The last goes through
 * KytoLang.SetLanguage, which takes the code from the KYTO_LANG variable and writes to
 * PreferenceStore.Shared; both are process-wide, so it saves and restores them.
 */
using Kyto.Lang;
using Kyto.Platform.Prefs;

namespace Kyto.Tests.Lang;

public class LanguageChooserTests
{
    [Theory]
    [InlineData("pt-BR", 0)]
    [InlineData("pt", 0)]
    [InlineData("de-DE", 0)]
    [InlineData("en-US", 0)]
    [InlineData("zh", 1)]
    [InlineData("zh-CN", 1)]
    [InlineData("zh-Hans", 1)]
    [InlineData("zh-Hant", 1)]
    [InlineData("zh-Hant-TW", 1)]
    [InlineData("zh_TW.UTF-8", 1)]
    [InlineData("ZH-hk", 1)]
    [InlineData("ja-JP", 2)]
    [InlineData("ru_RU.UTF-8", 3)]
    [InlineData("es-419", 4)]
    [InlineData("th-TH", 5)]
    [InlineData("fr-CA", 6)]
    [InlineData("ko-KR", 7)]
    public void Device_language_maps_to_interface_language(string code, int expected)
    {
        Assert.Equal(expected, LanguageChooser.IndexFor(new[] { code }));
    }

    [Fact]
    public void First_preferred_language_the_interface_speaks_wins()
    {
        Assert.Equal(6, LanguageChooser.IndexFor(new[] { "pt-BR", "fr-FR", "ja" }));
        // German is passed over and en-GB ends the search at 0; had the search gone on, ja would
        // have given 2.
        Assert.Equal(0, LanguageChooser.IndexFor(new[] { "de", "en-GB", "ja" }));
        Assert.Equal(0, LanguageChooser.IndexFor(Array.Empty<string>()));
        Assert.Equal(0, LanguageChooser.IndexFor(new[] { "", "  " }));
    }

    [Fact]
    public void Store_writes_Lang()
    {
        using var store = PreferenceStore.OpenInMemory();
        store.SetInt("Lang", 3);

        LanguageChooser.Store(store, new[] { "pt-BR" });
        // The fallback -5 cannot be mistaken for a stored 0, so this shows that 3 was overwritten
        // and not removed.
        Assert.Equal(0, store.GetInt("Lang", -5));

        LanguageChooser.Store(store, new[] { "ko" });
        Assert.Equal(7, store.GetInt("Lang"));
    }

    [Fact]
    public void SetLanguage_stores_the_device_language_in_the_app_store()
    {
        var previousStore = PreferenceStore.Shared;
        string? previousOverride = Environment.GetEnvironmentVariable("KYTO_LANG");
        using var store = PreferenceStore.OpenInMemory();
        try
        {
            PreferenceStore.Shared = store;
            Environment.SetEnvironmentVariable("KYTO_LANG", "ja_JP");
            KytoLang.SetLanguage();
            Assert.Equal(2, store.GetInt("Lang"));

            Environment.SetEnvironmentVariable("KYTO_LANG", "pt-BR");
            KytoLang.SetLanguage();
            Assert.Equal(0, store.GetInt("Lang", -1));
        }
        finally
        {
            // A null previousOverride deletes the variable again. The shared store is put back
            // before the using declaration disposes the in-memory one at the end of the method.
            Environment.SetEnvironmentVariable("KYTO_LANG", previousOverride);
            PreferenceStore.Shared = previousStore;
        }
    }
}
