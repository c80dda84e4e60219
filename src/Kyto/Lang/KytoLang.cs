namespace Kyto.Lang;

/// <summary>
/// Texts that code puts on screen, in the eight interface languages. Every function takes the
/// language index (the "Lang" preference) and answers English for 0 and for anything outside 1..7.
/// Arrays come back as fresh copies, so a caller may change what it gets.
/// </summary>
/// <remarks>
/// Row order in every table: English, Chinese, Japanese, Russian, Spanish, Thai, French, Korean.
/// </remarks>
public static class KytoLang
{
    public const int English = 0;
    public const int Chinese = 1;
    public const int Japanese = 2;
    public const int Russian = 3;
    public const int Spanish = 4;
    public const int Thai = 5;
    public const int French = 6;
    public const int Korean = 7;

    public const int LanguageCount = 8;

    /// <summary>The row of a table for this language index: out-of-range indexes read English.</summary>
    public static int Row(int lang) => lang is >= 1 and < LanguageCount ? lang : English;

    public static string[] TabDescriptors(int lang) => Copy(LangTables.TabDescriptors, lang);

    public static string Photo(int lang) => LangTables.Photo[Row(lang)];

    public static string OK(int l) => LangTables.OK[Row(l)];

    /// <summary>The start of a "file not found" notice; the caller appends the file name.</summary>
    public static string CantFind(int lang) => LangTables.CantFind[Row(lang)];

    /// <summary>The notice for a picture that could not be cached because storage is full.</summary>
    public static string NotEnoughMemory(int lang, string name)
    {
        int row = Row(lang);
        return LangTables.NotEnoughMemoryBefore[row] + name + ".png" + LangTables.NotEnoughMemoryAfter[row];
    }

    /// <summary>Appended to a download failure's own message.</summary>
    public static string DownloadFailed(int lang, string name)
    {
        int row = Row(lang);
        return LangTables.DownloadFailedBefore[row] + name + ".png" + LangTables.DownloadFailedAfter[row];
    }

    public static string[] IntroPhrases(int lang) => Copy(LangTables.IntroPhrases, lang);

    public static string[] MiscHand(int i) => Copy(LangTables.MiscHand, i);

    public static string[] LightDark(int i) => Copy(LangTables.LightDark, i);

    public static string[] BottomTop(int l) => Copy(LangTables.BottomTop, l);

    public static string[] BottomTopLeftRight(int l) => Copy(LangTables.BottomTopLeftRight, l);

    public static string[] LeftRight(int l) => Copy(LangTables.LeftRight, l);

    public static string Transform(int l) => LangTables.Transform[Row(l)];

    public static string Color(int l) => LangTables.Color[Row(l)];

    public static string Pattern(int l) => LangTables.Pattern[Row(l)];

    public static string[] PatternBG(int l) => new[] { Pattern(l), LangTables.Background[Row(l)] };

    /// <summary>
    /// Picks the interface language from the device's preferred languages and stores it as "Lang".
    /// The caller saves the store.
    /// </summary>
    public static void SetLanguage() => LanguageChooser.StoreDeviceLanguage();

    static string[] Copy(string[][] table, int lang) => (string[])table[Row(lang)].Clone();
}
