/*
 * Checks that the editor's texts follow the chosen language, whether it is picked in the dropdown,
 * read from the preference store on opening, or passed to ChangeLanguage. Each editor test builds
 * an EditorFixture, reaches the LanguageSupport component through it, and compares labels on the
 * view tree with the tables in EditorTexts and KytoLang. The stored "Lang" number and
 * TextEnvironment.LanguageHint are reached through static members, not through the fixture, so
 * tests that assert or set a language end by putting the hint back to null.
 */
using Kyto.Editor;
using Kyto.Lang;
using Kyto.Platform.Prefs;
using Kyto.Platform.Text;
using Kyto.Platform.Ui;
using Kyto.Tests.Editor;

namespace Kyto.Tests.Shell;

public class LanguageSupportTests
{
    private static LanguageSupport Lang(EditorFixture f) => f.Editor.GetComponent<LanguageSupport>()!;

    /// <summary>
    /// Goes through the host's input at the view's centre instead of calling a handler, then lets
    /// the host run on so that the tap has taken effect before the caller asserts.
    /// </summary>
    private static void TapView(EditorFixture f, View v)
    {
        var p = ShellScreen.Centre(v);
        f.Host.Tap(p.X, p.Y);
        f.Host.Wait(0.3);
    }

    private static void OpenOptions(EditorFixture f) => TapView(f, f.Dm.Tabs!.buttons[4].View);

    private static string CategoryLabel(EditorFixture f, int page) =>
        f.Dm.CategoryBar.GetChild(page).GetChild(0).GetComponent<Label>()!.Text;

    /// <summary>
    /// Finds the label by child positions, so reordering the adjustment view's children breaks it.
    /// Adjustment has to exist already, which is why callers open a page first.
    /// </summary>
    private static string RemoveLabel(EditorFixture f) =>
        f.Dm.Adjustment!.GetChild(4).GetChild(0).GetChild(0).GetComponent<Label>()!.Text;

    /// <summary>
    /// A position is the place in the dropdown, an index is the language's number. Position 5, for
    /// example, is language 7 and back again. The values just outside the eight languages, 8 and
    /// -1, come through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(2, 6)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(5, 7)]
    [InlineData(6, 3)]
    [InlineData(7, 5)]
    [InlineData(8, 8)]
    [InlineData(-1, -1)]
    public void DropdownPositionsAndLanguagesMapBothWays(int position, int index)
    {
        Assert.Equal(index, LanguagePositions.IndexOf(position));
        Assert.Equal(position, LanguagePositions.PositionOf(index));
    }

    [Fact]
    public void PickingTheSixthEntrySwitchesTheEditorToKorean()
    {
        using var f = new EditorFixture();
        f.OpenPage(0);
        OpenOptions(f);
        // The language slot has to be active before it can be tapped, hence the options tab is
        // opened first.
        var slot = f.Dm.EditorPanel.Require(EditorViewNames.Language);
        Assert.True(slot.ActiveInHierarchy);

        TapView(f, slot);
        var dropdown = Lang(f).LanguageDropdown!;
        Assert.True(dropdown.IsExpanded);
        // Entries are numbered from zero, so the sixth one starts with "Item 5".
        var entry = dropdown.List!.SelfAndDescendants().First(v => v.Name.StartsWith("Item 5", StringComparison.Ordinal));
        TapView(f, entry);

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(5, dropdown.Value);
        Assert.Equal("한국어", dropdown.CaptionLabel!.Text);
        // The store holds the language's number, not the dropdown position 5 asserted above.
        Assert.Equal(KytoLang.Korean, PreferenceStore.Shared.GetInt("Lang"));
        Assert.Equal("ko", TextEnvironment.LanguageHint);
        var korean = EditorTexts.For(KytoLang.Korean);
        Assert.Equal(korean[1], CategoryLabel(f, 0));
        Assert.Equal(korean[EditorTexts.HelpButton], f.Dm.EditorPanel.GetChild(3).GetChild(0).GetComponent<Label>()!.Text);
        Assert.Equal(korean[EditorTexts.HelpText], f.Dm.EditorPanel.Require<Label>(EditorViewNames.Help).Text);
        var tabCaptions = f.Dm.Tabs!.buttons.Select(b => b.View.GetChild(1).GetComponent<Label>()!.Text);
        Assert.Equal(KytoLang.TabDescriptors(KytoLang.Korean), tabCaptions);
        // Korean keeps the English remove label.
        Assert.Equal("remove", RemoveLabel(f));

        Lang(f).ChangeLanguage(KytoLang.Chinese);
        Assert.Equal("删除", RemoveLabel(f));
        Assert.Equal("zh-Hans", TextEnvironment.LanguageHint);
        TextEnvironment.LanguageHint = null;
    }

    [Fact]
    public void TheStoredLanguageIsOnTheEditorWhenItOpensAndOnTheRemoveButtonWhenItIsBound()
    {
        // The editor is left closed until the preference is written, so the language can only come
        // from the store.
        using var f = new EditorFixture(open: false);
        PreferenceStore.Shared.SetInt("Lang", KytoLang.French);
        f.Open();

        var french = EditorTexts.WithTabs(KytoLang.French);
        var labels = Lang(f).GetLanguageInputs();
        for (int j = 0; j < labels.Count; j++)
            Assert.Equal(french[j], labels[j]!.Text);
        Assert.Equal(LanguagePositions.PositionOf(KytoLang.French), Lang(f).LanguageDropdown!.Value);
        Assert.Equal("Français", Lang(f).LanguageDropdown!.CaptionLabel!.Text);

        // The page is opened after the language was applied, so the remove button has to pick up
        // its text when it is bound.
        f.OpenPage(7);
        Assert.Equal("effacer", RemoveLabel(f));
        TextEnvironment.LanguageHint = null;
    }

    [Fact]
    public void WithEnglishStoredTheEditorKeepsItsOwnTextsWhichAreTheEnglishTable()
    {
        using var f = new EditorFixture();
        var english = EditorTexts.WithTabs(KytoLang.English);

        // No language is changed here, so these are the texts the editor was built with.
        var labels = Lang(f).GetLanguageInputs();

        Assert.Equal(EditorTexts.Count, labels.Count); // the help page's captions come later
        for (int j = 0; j < labels.Count; j++)
            Assert.Equal(english[j], labels[j]!.Text);
        Assert.Equal(0, Lang(f).LanguageDropdown!.Value);
        Assert.Equal("English", Lang(f).LanguageDropdown!.CaptionLabel!.Text);
    }

    [Fact]
    public void OnceTheWelcomeIsGoneItsPlaceIsEmptyAndTheOtherLabelsKeepTheirs()
    {
        using var f = new EditorFixture();
        f.OpenPage(2);
        var support = Lang(f);

        // The missing welcome label stays in the list as null. Dropping it would shift every later
        // label against its text: page 2's caption belongs at entry 1 + 2 = 3.
        var labels = support.GetLanguageInputs();
        Assert.Null(labels[0]);
        Assert.All(labels.Skip(1), l => Assert.NotNull(l));

        support.ChangeLanguage(KytoLang.Japanese);
        var japanese = EditorTexts.For(KytoLang.Japanese);
        Assert.Equal(japanese[1 + 2], CategoryLabel(f, 2));
        Assert.Equal(japanese[EditorTexts.ThemeButton], f.Dm.EditorPanel.GetChild(7).GetChild(0).GetComponent<Label>()!.Text);
        Assert.Equal("削除", RemoveLabel(f));

        // Numbers that are no language change nothing.
        support.ChangeLanguage(8);
        support.ChangeLanguage(-1);
        Assert.Equal(KytoLang.Japanese, PreferenceStore.Shared.GetInt("Lang"));
        Assert.Equal(japanese[1 + 2], CategoryLabel(f, 2));
        TextEnvironment.LanguageHint = null;
    }

    [Fact]
    public void PageAndTabLabelsFitTheirButtonsInEveryLanguage()
    {
        using var f = new EditorFixture();
        var lang = Lang(f);
        var buttons = f.Dm.CategoryBar.Children.Concat(f.Dm.Tabs!.buttons.Select(b => b.View)).ToList();
        // Misfits are gathered instead of asserted one by one, so a single run names all of them.
        var problems = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            lang.ChangeLanguage(i);
            f.Host.Step();
            foreach (var button in buttons)
            {
                // The label is the first child on page buttons but the second on tab buttons, so
                // it is searched for.
                var label = button.Children.Select(c => c.GetComponent<Label>()).First(l => l != null)!;
                // The width difference below covers both sides together: 20 means 10 on each side
                // of a centred label.
                var layout = label.Layout;
                // Clear of the buttons' rounded corners, whole, and broken only where the text has a line break.
                if (button.RectSize.X - label.View.RectSize.X < 20) problems.Add($"{i} {label.Text}: {button.RectSize.X - label.View.RectSize.X} from the edges");
                if (!layout.Fits) problems.Add($"{i} {label.Text}: does not fit");
                // A text with one line break must give exactly two lines; a third would mean it
                // was wrapped.
                if (layout.Lines.Count != label.Text.Count(c => c == '\n') + 1) problems.Add($"{i} {label.Text}: {layout.Lines.Count} lines");
                if (layout.FontSize < label.MinSize) problems.Add($"{i} {label.Text}: {layout.FontSize} px");
            }
        }
        Assert.Empty(problems);
    }
}
