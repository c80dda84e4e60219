using System.Globalization;
using System.Runtime.InteropServices;
using SDL;

namespace Kyto.Platform.Services;

/// <summary>
/// The user's preferred languages, most preferred first, as codes like "en-US", "zh-Hant-TW"
/// or "pt-BR". KYTO_LANG (for example "ja", or a list "fr,en") overrides the system.
/// </summary>
public static class DeviceLanguage
{
    static readonly char[] ListSeparators = { ',', ':', ';', ' ' };

    public static IReadOnlyList<string> PreferredLanguages() =>
        PreferredLanguages(Environment.GetEnvironmentVariable, FromSdl, CultureInfo.CurrentUICulture);

    /// <summary>The same choice with its sources passed in, so it can be checked without the real machine.</summary>
    public static IReadOnlyList<string> PreferredLanguages(
        Func<string, string?> environment, Func<IReadOnlyList<string>> system, CultureInfo uiCulture)
    {
        var overridden = Split(environment("KYTO_LANG"));
        if (overridden.Count > 0)
            return overridden;

        var fromSystem = system();
        if (fromSystem.Count > 0)
            return fromSystem;

        // POSIX order of precedence: LANGUAGE (a list), then LC_ALL, LC_MESSAGES, LANG.
        var fromEnvironment = new List<string>();
        foreach (string name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
            fromEnvironment.AddRange(Split(environment(name)));
        if (fromEnvironment.Count > 0)
            return fromEnvironment;

        return string.IsNullOrEmpty(uiCulture.Name) ? Array.Empty<string>() : new[] { uiCulture.Name };
    }

    static List<string> Split(string? value)
    {
        var codes = new List<string>();
        if (string.IsNullOrWhiteSpace(value))
            return codes;
        foreach (string part in value.Split(ListSeparators, StringSplitOptions.RemoveEmptyEntries))
        {
            string code = Normalise(part);
            if (code.Length > 0 && !codes.Contains(code))
                codes.Add(code);
        }
        return codes;
    }

    static readonly System.Buffers.SearchValues<char> LocaleSuffixStart = System.Buffers.SearchValues.Create(".@");

    // "pt_BR.UTF-8@euro" -> "pt-BR"; the C and POSIX locales name no language.
    static string Normalise(string code)
    {
        int cut = code.IndexOfAny(LocaleSuffixStart);
        string bare = (cut < 0 ? code : code[..cut]).Replace('_', '-');
        return bare is "C" or "POSIX" ? "" : bare;
    }

    // SDL answers from the desktop's settings and works before SDL_Init.
    static unsafe IReadOnlyList<string> FromSdl()
    {
        var codes = new List<string>();
        try
        {
            int count;
            SDL_Locale** locales = SDL3.SDL_GetPreferredLocales(&count);
            if (locales == null)
                return codes;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    string? language = Marshal.PtrToStringUTF8((IntPtr)locales[i]->language);
                    string? country = Marshal.PtrToStringUTF8((IntPtr)locales[i]->country);
                    string code = Normalise(string.IsNullOrEmpty(country) ? language ?? "" : $"{language}-{country}");
                    if (code.Length > 0 && !codes.Contains(code))
                        codes.Add(code);
                }
            }
            finally
            {
                SDL3.SDL_free(locales);
            }
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warn($"Language: SDL is not available ({error.Message}); reading the environment instead");
        }
        return codes;
    }
}
