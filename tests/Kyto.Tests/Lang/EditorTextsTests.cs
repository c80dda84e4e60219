/*
 * Checks the editor's label arrays, the rich-text help and the profile panel's words across the
 * languages. English is compared word for word, while the other languages are mostly checked for
 * structure: the number of labels, no blanks and the same markup in the help text. Language
 * numbers outside the range must give English.
 */
using Kyto.Lang;

namespace Kyto.Tests.Lang;

public class EditorTextsTests
{
    /// <summary>
    /// Holds only the opening of the help text; the credits after it are checked by their markup in
    /// the test for all languages.
    /// </summary>
    const string EnglishHelpStart =
        "<size=160%><b><color=#ffd4d1>hello~! ^_^</b></size></color>\n<size=120%>\n\n<color=#ff9e9e><b>Tap</b></color> to look\n<color=#ff9e9e><b>Double tap</b></color> to open menu</size>\n<color=#ffd4d1>Use your creations however you like, but do not commercialize them.</color>\n";

    [Fact]
    public void English_labels_are_the_editor_wording()
    {
        // The 24 labels have fixed places: 0 is the greeting, 1 to 13 the item tabs, 14 to 17 the
        // menu entries, 18 the help text and 19 to 23 the tab descriptors from KytoLang.
        var texts = EditorTexts.WithTabs(0);

        Assert.Equal(24, texts.Length);
        Assert.Equal("<size=140%><b>hi there!</b></size>\nclick the top or left things to get started", texts[0]);
        Assert.Equal(new[] { "eye", "eyelash", "eyebrow", "lips", "nose", "body", "bangs", "hair", "clothes", "hands", "bg", "misc", "effects" },
            texts[1..14]);
        Assert.Equal(new[] { "help/about", "options", "motion", "change theme" }, texts[14..18]);
        Assert.StartsWith(EnglishHelpStart, texts[18]);
        Assert.Equal(KytoLang.TabDescriptors(0), texts[19..]);
    }

    [Fact]
    public void Every_language_has_all_labels_and_a_help_text_with_the_same_parts()
    {
        for (int lang = 0; lang < KytoLang.LanguageCount; lang++)
        {
            var texts = EditorTexts.WithTabs(lang);
            Assert.Equal(24, texts.Length);
            Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t)));
            Assert.Equal(KytoLang.TabDescriptors(lang), texts[19..]);

            string help = texts[EditorTexts.HelpText];
            Assert.StartsWith("<size=160%><b><color=#ffd4d1>", help);
            Assert.Equal(2, Count(help, "<color=#ff9e9e><b>")); // tap and double tap
            Assert.Equal(2, Count(help, "<color=#ffd4d1>"));    // greeting and usage notice
            // The credit is whatever follows the last 90% size tag, so a later block of that size
            // would be taken for it instead.
            string credit = help[help.LastIndexOf("<size=90%>", StringComparison.Ordinal)..];
            Assert.EndsWith("</size>", credit);
            Assert.Contains("<b>", credit);
            Assert.Equal(2, Count(credit, "<u><link=\"https://"));
            Assert.Equal(2, Count(credit, "</link></u>"));
        }
    }

    /// <summary>
    /// Tries both ends, 8 just past the last language and negative numbers.
    /// </summary>
    [Fact]
    public void Out_of_range_languages_read_English()
    {
        Assert.Equal(EditorTexts.For(0), EditorTexts.For(8));
        Assert.Equal(EditorTexts.For(0), EditorTexts.For(-1));
        Assert.Equal("Load", ProfileTexts.Load(9));
        Assert.Equal("remove", EditorTexts.Remove(-3));
    }

    /// <summary>
    /// Language 7 expects the English word here, although its profile texts are translated.
    /// </summary>
    [Theory]
    [InlineData(0, "remove")]
    [InlineData(1, "删除")]
    [InlineData(2, "削除")]
    [InlineData(3, "Удалить")]
    [InlineData(4, "borrar")]
    [InlineData(5, "ลบ")]
    [InlineData(6, "effacer")]
    [InlineData(7, "remove")]
    public void Remove_button_labels(int lang, string expected)
    {
        Assert.Equal(expected, EditorTexts.Remove(lang));
    }

    [Fact]
    public void Profile_panel_texts_follow_the_language()
    {
        Assert.Equal(("Загрузить", "Обновить", "Отменить"), (ProfileTexts.Load(3), ProfileTexts.Update(3), ProfileTexts.Cancel(3)));
        Assert.Equal(("name?", "add notes", "save portrait as:", "Notes"),
            (ProfileTexts.NamePrompt(0), ProfileTexts.AddNotes(0), ProfileTexts.SaveTitle(0), ProfileTexts.NotesTitle(0)));
        Assert.Equal(("이름?", "메모 추가", "다른 이름으로 저장:", "노트"),
            (ProfileTexts.NamePrompt(7), ProfileTexts.AddNotes(7), ProfileTexts.SaveTitle(7), ProfileTexts.NotesTitle(7)));
    }

    /// <summary>
    /// Counts matches that don't overlap, as each search resumes after the last match: "aa" is
    /// found twice in "aaaa". The part must not be empty, or the search would never move on.
    /// </summary>
    static int Count(string text, string part)
    {
        int count = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal))
            count++;
        return count;
    }
}
