/*
 * Checks how the list of preferred languages is picked from KYTO_LANG, the system's own list, the
 * POSIX locale variables and, last, the culture. Preferred passes these in as plain values, so its
 * callers leave the process environment alone. The last test calls the overload without arguments
 * and checks only the form of the codes, since the machine decides which ones come back.
 */
using System.Globalization;
using Kyto.Platform.Services;

namespace Kyto.Platform.Tests.Services;

public class DeviceLanguageTests
{
    static IReadOnlyList<string> Preferred(Dictionary<string, string> environment, string[]? system = null,
        string culture = "") =>
        DeviceLanguage.PreferredLanguages(name => environment.GetValueOrDefault(name),
            () => system ?? Array.Empty<string>(), culture.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(culture));

    [Fact]
    public void KYTO_LANG_overrides_the_system()
    {
        var env = new Dictionary<string, string> { ["KYTO_LANG"] = "ja", ["LANG"] = "fr_FR.UTF-8" };
        Assert.Equal(new[] { "ja" }, Preferred(env, new[] { "en-US" }));

        env["KYTO_LANG"] = "pt_BR, ko";
        Assert.Equal(new[] { "pt-BR", "ko" }, Preferred(env, new[] { "en-US" }));
    }

    [Fact]
    public void System_list_comes_before_the_environment()
    {
        var env = new Dictionary<string, string> { ["LANG"] = "fr_FR.UTF-8" };
        Assert.Equal(new[] { "zh-TW", "en" }, Preferred(env, new[] { "zh-TW", "en" }));
    }

    [Fact]
    public void Environment_is_read_in_POSIX_order_and_the_C_locale_names_no_language()
    {
        var env = new Dictionary<string, string>
        {
            ["LANGUAGE"] = "th:en_GB",
            ["LC_ALL"] = "",
            ["LC_MESSAGES"] = "C",
            ["LANG"] = "pt_BR.UTF-8@euro",
        };
        Assert.Equal(new[] { "th", "en-GB", "pt-BR" }, Preferred(env));

        // The culture is asked only once the variables name nothing; the invariant culture on the
        // next line adds nothing either.
        Assert.Equal(new[] { "es-MX" }, Preferred(new() { ["LANG"] = "C.UTF-8" }, culture: "es-MX"));
        Assert.Empty(Preferred(new() { ["LANG"] = "POSIX" }));
    }

    [Fact]
    public void Real_machine_answers_without_a_window()
    {
        var languages = DeviceLanguage.PreferredLanguages();
        Assert.All(languages, code => Assert.Matches("^[A-Za-z]{2,3}([-][A-Za-z0-9]+)*$", code));
    }
}
