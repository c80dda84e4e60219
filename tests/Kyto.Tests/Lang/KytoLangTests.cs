/*
 * Runs the language tables through two kinds of check. General rules, such as the English
 * fallback, equal element counts and no blank texts, are applied to the table functions by name
 * through Call, which turns single strings into one-element arrays. Separate tests then pin exact
 * wording, the place of a file name inside a sentence, and the independence of returned arrays.
 */
using Kyto.Lang;

namespace Kyto.Tests.Lang;

public class KytoLangTests
{
    // Every table function, flattened to text so one comparison covers strings and arrays.
    public static readonly TheoryData<string> FunctionNames = new()
    {
        "TabDescriptors", "Photo", "OK", "CantFind", "NotEnoughMemory", "DownloadFailed", "IntroPhrases",
        "MiscHand", "LightDark", "BottomTop", "BottomTopLeftRight", "LeftRight", "Transform", "Color",
        "Pattern", "PatternBG",
    };

    /// <summary>
    /// Maps a name from FunctionNames to the real call. A new table function needs its name in that
    /// list and an arm here: a name without an arm throws, and an arm without a name is never run
    /// by the theories. The two functions that take a file name get "b_curl", so their texts aren't
    /// blank.
    /// </summary>
    static string[] Call(string function, int lang) => function switch
    {
        "TabDescriptors" => KytoLang.TabDescriptors(lang),
        "Photo" => new[] { KytoLang.Photo(lang) },
        "OK" => new[] { KytoLang.OK(lang) },
        "CantFind" => new[] { KytoLang.CantFind(lang) },
        "NotEnoughMemory" => new[] { KytoLang.NotEnoughMemory(lang, "b_curl") },
        "DownloadFailed" => new[] { KytoLang.DownloadFailed(lang, "b_curl") },
        "IntroPhrases" => KytoLang.IntroPhrases(lang),
        "MiscHand" => KytoLang.MiscHand(lang),
        "LightDark" => KytoLang.LightDark(lang),
        "BottomTop" => KytoLang.BottomTop(lang),
        "BottomTopLeftRight" => KytoLang.BottomTopLeftRight(lang),
        "LeftRight" => KytoLang.LeftRight(lang),
        "Transform" => new[] { KytoLang.Transform(lang) },
        "Color" => new[] { KytoLang.Color(lang) },
        "Pattern" => new[] { KytoLang.Pattern(lang) },
        "PatternBG" => KytoLang.PatternBG(lang),
        _ => throw new ArgumentException(function),
    };

    /// <summary>
    /// 8 and -1 sit just outside the languages, and the int limits catch index arithmetic that
    /// would overflow or wrap into a valid language.
    /// </summary>
    [Theory]
    [MemberData(nameof(FunctionNames))]
    public void Indexes_outside_the_languages_read_English(string function)
    {
        var english = Call(function, 0);
        foreach (int lang in new[] { 8, -1, int.MaxValue, int.MinValue })
            Assert.Equal(english, Call(function, lang));
    }

    /// <summary>
    /// The loop starts at 1 because English supplies the expected count. Callers pick texts by
    /// position, so a translation with an element missing would shift the ones after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(FunctionNames))]
    public void Every_language_keeps_the_English_element_count_with_no_empty_text(string function)
    {
        int count = Call(function, 0).Length;
        for (int lang = 1; lang < KytoLang.LanguageCount; lang++)
        {
            var texts = Call(function, lang);
            Assert.Equal(count, texts.Length);
            Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t), $"{function}({lang}) has an empty text"));
        }
    }

    /// <summary>
    /// The slash and line break inside "save/\nload" belong to the label. "Can't find " keeps its
    /// trailing space because a name is put straight after it.
    /// </summary>
    [Fact]
    public void English_texts_are_the_app_wording()
    {
        Assert.Equal(new[] { "customize", "take photo", "randomize", "save/\nload", "about/\noptions" }, KytoLang.TabDescriptors(0));
        Assert.Equal(new[] { "hello hello~", "tap once to look", "tap twice to change things up!", "that's it; have fun! :D" }, KytoLang.IntroPhrases(0));
        Assert.Equal(new[] { "top left", "top right", "bottom left", "bottom right" }, KytoLang.BottomTopLeftRight(0));
        Assert.Equal(new[] { "bottom", "top" }, KytoLang.BottomTop(0));
        Assert.Equal(new[] { "pattern", "bg" }, KytoLang.PatternBG(0));
        Assert.Equal("Ok", KytoLang.OK(0));
        Assert.Equal("Can't find ", KytoLang.CantFind(0));
        Assert.Equal(": Could not download b_curl.png.", KytoLang.DownloadFailed(0, "b_curl"));
    }

    /// <summary>
    /// The sentence is built from pieces around the name, so the joins are what can go wrong: a
    /// doubled space, a missing one, or a stray one at either end.
    /// </summary>
    [Fact]
    public void Out_of_memory_notice_puts_the_name_between_prefix_and_closing_sentence_without_extra_spaces()
    {
        string text = KytoLang.NotEnoughMemory(0, "b_curl");

        Assert.StartsWith("Out of memory: Could not download b_curl.png", text);
        // Cuts off the known beginning, so the pattern below sees just the join and the closing
        // sentence.
        string closing = text["Out of memory: Could not download b_curl.png".Length..];
        Assert.Matches(@"^\. \S", closing); // a full stop, one space, then the sentence
        Assert.DoesNotContain("  ", text);
        Assert.Equal(text.Trim(), text);
        Assert.Contains("storage", closing);
    }

    /// <summary>
    /// Chinese and Japanese are given in full because the name stands in the middle of the sentence
    /// there, with no spaces around it. The loop asks less of the others: the name with its ".png"
    /// must appear somewhere, and the out-of-memory text must have no doubled spaces.
    /// </summary>
    [Fact]
    public void Name_position_follows_each_language()
    {
        Assert.Equal("内存不足: b_curl.png将需要连接才能使用，直到空间释放。", KytoLang.NotEnoughMemory(1, "b_curl"));
        Assert.Equal("メモリ不足：スペースが解放されるまで、b_curl.pngは接続する必要があります。", KytoLang.NotEnoughMemory(2, "b_curl"));
        Assert.Equal("：无法下载b_curl.png。", KytoLang.DownloadFailed(1, "b_curl"));
        Assert.Equal("：b_curl.pngをダウンロードできませんでした。", KytoLang.DownloadFailed(2, "b_curl"));
        for (int lang = 0; lang < KytoLang.LanguageCount; lang++)
        {
            Assert.Contains("b_curl.png", KytoLang.NotEnoughMemory(lang, "b_curl"));
            Assert.Contains("b_curl.png", KytoLang.DownloadFailed(lang, "b_curl"));
            Assert.DoesNotContain("  ", KytoLang.NotEnoughMemory(lang, "b_curl"));
        }
    }

    /// <summary>
    /// Languages 1 and 2 write left, right and the four corners with the same characters, so those
    /// tables are compared with each other as well as with the exact words.
    /// </summary>
    [Fact]
    public void Translated_texts_given_by_the_app_are_exact()
    {
        Assert.Equal("找不到 ", KytoLang.CantFind(1));
        Assert.Equal("見つけることができません", KytoLang.CantFind(2));
        Assert.Equal(new[] { "左", "右" }, KytoLang.LeftRight(1));
        Assert.Equal(KytoLang.LeftRight(1), KytoLang.LeftRight(2));
        Assert.Equal(new[] { "左上", "右上", "左下", "右下" }, KytoLang.BottomTopLeftRight(1));
        Assert.Equal(KytoLang.BottomTopLeftRight(1), KytoLang.BottomTopLeftRight(2));
        Assert.Equal("背景", KytoLang.PatternBG(1)[1]);
        Assert.Equal("背景", KytoLang.PatternBG(2)[1]);
        Assert.Equal("옵션", KytoLang.TabDescriptors(7)[4]);
        Assert.Equal("照片", KytoLang.Photo(1));
        Assert.Equal("确定", KytoLang.OK(1));
        Assert.Equal("はい", KytoLang.OK(2));
    }

    /// <summary>
    /// The strip's first label must be the same text as the separate pattern label. The loop runs
    /// from -1 up to and including LanguageCount, so the English fallback on both sides is covered
    /// too.
    /// </summary>
    [Fact]
    public void Pattern_background_strip_starts_with_the_pattern_label_in_every_language()
    {
        Assert.Equal(KytoLang.Pattern(3), KytoLang.PatternBG(3)[0]);
        for (int lang = -1; lang <= KytoLang.LanguageCount; lang++)
            Assert.Equal(KytoLang.Pattern(lang), KytoLang.PatternBG(lang)[0]);
    }

    /// <summary>
    /// Writes into a returned array and asks again. If the tables handed out their own arrays, the
    /// change would stay in them and reach later callers, including the other tests here. Both
    /// English and another language are tried.
    /// </summary>
    [Fact]
    public void Returned_arrays_are_copies()
    {
        KytoLang.LeftRight(0)[0] = "changed";
        KytoLang.TabDescriptors(5)[0] = "changed";

        Assert.Equal("left", KytoLang.LeftRight(0)[0]);
        Assert.NotEqual("changed", KytoLang.TabDescriptors(5)[0]);
    }
}
