namespace Kyto.Lang;

/// <summary>
/// The language dropdown lists the languages in its own order; this maps its positions to
/// language indexes and back, and names each language in itself.
/// </summary>
public static class LanguagePositions
{
    // Position p of the dropdown shows language IndexAt[p].
    static readonly int[] IndexAt =
    {
        KytoLang.English, KytoLang.Spanish, KytoLang.French, KytoLang.Chinese,
        KytoLang.Japanese, KytoLang.Korean, KytoLang.Russian, KytoLang.Thai,
    };

    static readonly string[] Names = { "English", "Español", "Français", "中文", "日本語", "한국어", "Русский", "ไทย" };

    public static int Count => IndexAt.Length;

    /// <summary>The language index shown at a dropdown position; numbers outside 0..7 map to themselves.</summary>
    public static int IndexOf(int position) => position is >= 0 and < 8 ? IndexAt[position] : position;

    /// <summary>The dropdown position of a language index; numbers outside 0..7 map to themselves.</summary>
    public static int PositionOf(int index) => index is >= 0 and < 8 ? Array.IndexOf(IndexAt, index) : index;

    /// <summary>The dropdown's entries, in position order, each in its own language.</summary>
    public static string[] Entries() => (string[])Names.Clone();
}
