/*
 * Checks the theme colours on the editor's buttons, the mark on the category being shown, and the
 * tab strip. Each test starts its own EditorFixture, some with a stored grey theme, then drives
 * the category buttons, tabs and picker sliders and reads the button colours back. GetButtons ties
 * the parts together: the category buttons come first and the five tabs last, and the tests index
 * into that order. A theme preview changes the buttons live; cancel puts the old colours back,
 * while Done writes them to the preference store for the next opening.
 */
using Kyto.Editor;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;

namespace Kyto.Tests.Editor;

/// <summary>The colour theme, the category highlight and the tabs on the real editor.</summary>
public class ThemeAndTabTests
{
    static void AssertColor(Color expected, Color actual, int digits = 4)
    {
        Assert.Equal(expected.R, actual.R, digits);
        Assert.Equal(expected.G, actual.G, digits);
        Assert.Equal(expected.B, actual.B, digits);
        Assert.Equal(expected.A, actual.A, digits);
    }

    /// <summary>
    /// Relies on the label being the first child of the category button.
    /// </summary>
    static Label CategoryLabel(Button b) => b.View.GetChild(0).GetComponent<Label>()!;

    [Fact]
    public void StoredDarkThemeColoursTheButtonsAndLightensTheCategoryMark()
    {
        using var f = new EditorFixture(themeGrey: 35);
        var bs = f.Dm.GetButtons();
        var grey = 35 / 255f;
        var tabs = f.Dm.Tabs!.buttons;
        // The order matters to callers: 13 category buttons at the front and the five tabs at the
        // very end, in the tabs' own order.
        Assert.Equal(tabs, bs.TakeLast(5));
        Assert.Equal(13, bs.TakeWhile(b => b.View.Parent == f.Dm.CategoryBar).Count());
        foreach (var b in bs.SkipLast(5)) AssertColor(new Color(grey, grey, grey, 1), b.Colors.Normal);
        // Tabs wear a warm, translucent version of the theme. For grey 35/255, about 0.137, this
        // gives roughly (0.139, 0.109, 0.082).
        var tint = new Color(grey * 1.009f, grey * 0.791f, grey * 0.6009f, 0.6705f);
        foreach (var t in tabs)
        {
            AssertColor(tint, t.Colors.Highlighted);
            AssertColor(tint, t.Colors.Disabled);
        }

        f.OpenPage(7);
        var hair = f.Dm.CategoryBar.GetChild(7).GetComponent<Button>()!;
        // On a dark theme the mark is light: 1 - 0.7 * 0.137 is about 0.904, which is why its
        // label turns black.
        var mark = 1 - 0.7f * grey;
        AssertColor(new Color(mark, mark, mark, 1), hair.Colors.Normal);
        AssertColor(new Color(mark, mark, mark, 1), hair.Colors.Highlighted);
        Assert.Equal(Color.Black, CategoryLabel(hair).Color);

        // The next page takes the mark; the hair button gets its theme and label colour back.
        var labelBefore = CategoryLabel(f.Dm.CategoryBar.GetChild(3).GetComponent<Button>()!).Color;
        f.Dm.CategoryBar.GetChild(3).GetComponent<Button>()!.OnClick.Invoke();
        AssertColor(new Color(grey, grey, grey, 1), hair.Colors.Normal);
        Assert.Equal(labelBefore, CategoryLabel(hair).Color);
    }

    [Fact]
    public void LightThemeGetsADarkerMarkWithWhiteText()
    {
        using var f = new EditorFixture(themeGrey: 255);
        f.OpenPage(2);
        var brows = f.Dm.CategoryBar.GetChild(2).GetComponent<Button>()!;
        // The dark theme's formula would give 1 - 0.7 = 0.3 here, but a light theme expects 0.7,
        // so the two cases are computed differently.
        AssertColor(new Color(0.7f, 0.7f, 0.7f, 1), brows.Colors.Normal);
        Assert.Equal(Color.White, CategoryLabel(brows).Color);
    }

    static void OpenTheme(EditorFixture f)
    {
        f.Dm.changeColorTheme();
        // The picker counts as open once its group accepts input. The pattern is also false while
        // the group is still null, so polling can start right away.
        Assert.True(f.Host.WaitUntil(() => f.Dm.PickerGroup is { Interactable: true }, 3), "the theme picker did not open");
    }

    [Fact]
    public void ThemePreviewIsLiveAndCancelRestoresEveryButton()
    {
        using var f = new EditorFixture(themeGrey: 35);
        f.OpenPage(0);
        // Selects the last tab before the snapshot, so the preview has one marked tab and four
        // plain ones to treat differently.
        f.Dm.Tabs!.buttons[4].OnClick.Invoke();
        var bs = f.Dm.GetButtons();
        // Whole colour sets are stored, not just the normal colour, because cancel has to restore
        // every state of each button.
        var before = bs.Select(b => b.Colors).ToList();
        var labelsBefore = bs.Take(13).Select(b => CategoryLabel(b).Color).ToList();
        OpenTheme(f);
        var cpa = f.Dm.cpa!;
        Assert.Equal(35 / 255f, cpa.B, 4);
        cpa.HueSlider!.Value = 0.55f;
        cpa.SaturationSlider!.Value = 0.6f;
        cpa.BrightnessSlider!.Value = 0.9f;
        // Button 5 is a category other than the page shown, so it wears the picked theme
        // unchanged.
        AssertColor(cpa.Color, bs[5].Colors.Normal);
        // The selected tab keeps its opaque mark; the others take the new tint.
        AssertColor(DressManager.SelectedTab, bs[^1].Colors.Normal);
        var tint = new Color(cpa.Color.R * 1.009f, cpa.Color.G * 0.791f, cpa.Color.B * 0.6009f, 0.6705f);
        AssertColor(tint, bs[^5].Colors.Normal);
        // The category shown keeps a mark in the new theme.
        Assert.NotEqual(cpa.Color, bs[0].Colors.Normal);

        f.Dm.x!.OnClick.Invoke();
        Assert.Equal(before, bs.Select(b => b.Colors).ToList());
        Assert.Equal(labelsBefore, bs.Take(13).Select(b => CategoryLabel(b).Color).ToList());
        // Cancel must not save the preview: the key is either absent or still holds 35.
        Assert.False(PreferenceStore.Shared.HasKey("themeR") && PreferenceStore.Shared.GetInt("themeR", 0) != 35);
        f.Host.Wait(0.5);
        Assert.Equal(0f, f.Dm.PickerGroup!.Alpha, 2);
        Assert.True(f.Dm.check);
    }

    [Fact]
    public void DoneStoresTheThemeAndTheNextOpeningShowsIt()
    {
        using var f = new EditorFixture(themeGrey: 35);
        f.OpenPage(4);
        OpenTheme(f);
        var cpa = f.Dm.cpa!;
        cpa.HueSlider!.Value = 0.9f;
        cpa.SaturationSlider!.Value = 0.5f;
        cpa.BrightnessSlider!.Value = 0.8f;
        var chosen = cpa.Color;
        // The Done button is the second child of the adjustment panel. It is kept in a variable
        // because the same button is pressed again after the theme is stored, with another effect.
        var done = f.Dm.Adjustment!.GetChild(1).GetComponent<Button>()!;
        done.OnClick.Invoke();
        var prefs = PreferenceStore.Shared;
        // The default of -1 lies outside the byte range, so a key that was never written cannot
        // pass as a stored channel.
        var stored = (prefs.GetInt("themeR", -1), prefs.GetInt("themeG", -1), prefs.GetInt("themeB", -1));
        Assert.Equal(((int)Color.ToByte(chosen.R), (int)Color.ToByte(chosen.G), (int)Color.ToByte(chosen.B)), stored);
        AssertColor(chosen, f.Dm.GetButtons()[5].Colors.Normal);
        f.Host.Wait(0.5);
        Assert.True(f.Dm.EditorGroup.Interactable);

        // A later item edit, cancelled, leaves the chosen theme on the buttons.
        f.Slot(0).Button.OnClick.Invoke();
        f.Host.Step();
        f.Dm.x!.OnClick.Invoke();
        f.Host.Wait(0.5);
        AssertColor(chosen, f.Dm.GetButtons()[5].Colors.Normal);

        // Done is a plain close again: the editor goes, and the next opening wears the stored theme.
        done.OnClick.Invoke();
        Assert.True(f.Host.WaitUntil(() => !f.Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 3));
        f.Host.Wait(0.3);
        f.Open();
        // The theme is rebuilt from the stored integers, since a channel saved in steps of 1/255
        // need not match the picked colour to four decimals.
        var theme = Color.FromBytes((byte)stored.Item1, (byte)stored.Item2, (byte)stored.Item3);
        foreach (var b in f.Dm.GetButtons().SkipLast(5)) AssertColor(theme, b.Colors.Normal);
    }

    [Fact]
    public void TabsMarkThePressedOneAndRememberTheOneBefore()
    {
        using var f = new EditorFixture();
        var tm = f.Dm.Tabs!;
        var tabs = tm.buttons;
        Assert.Equal(5, tabs.Length);
        tabs[3].OnClick.Invoke();
        Assert.Equal(DressManager.SelectedTab, tabs[3].Colors.Normal);
        Assert.Equal(Color.Black, tm.image![3].Color);
        foreach (var i in new[] { 0, 1, 2, 4 })
        {
            // An unselected tab shows its disabled tint as its normal colour too, so the two
            // states look alike.
            Assert.Equal(tabs[i].Colors.Disabled, tabs[i].Colors.Normal);
            Assert.Equal(Color.White, tm.image[i].Color);
        }
        var panel = f.Dm.EditorPanel;
        // Tab 3 shows child 10 of the editor panel, while tab 0 shows children 0 and 1; switching
        // has to hide the previous tab's children.
        Assert.True(panel.GetChild(10).ActiveSelf);
        Assert.False(panel.GetChild(0).ActiveSelf);

        tabs[0].OnClick.Invoke();
        Assert.Same(tabs[3], tm.lastCaller);
        Assert.True(panel.GetChild(0).ActiveSelf && panel.GetChild(1).ActiveSelf);
        Assert.False(panel.GetChild(10).ActiveSelf);

        var marks = tabs.Select(t => t.Colors).ToList();
        // Pressing the current tab again leaves the colours alone but still shifts the history, so
        // lastCaller and nextCaller both end up as tab 0.
        tabs[0].OnClick.Invoke();
        Assert.Equal(marks, tabs.Select(t => t.Colors).ToList());
        Assert.Same(tabs[0], tm.lastCaller);
        Assert.Same(tabs[0], tm.nextCaller);
    }

    [Fact]
    public void InvokeLastBringsBackThePreviousTabOnCancel()
    {
        using var f = new EditorFixture();
        f.OpenPage(1);
        var tm = f.Dm.Tabs!;
        tm.buttons[2].OnClick.Invoke();
        // With tab 2 pressed before tab 1, the tab to go back to is 2.
        tm.buttons[1].OnClick.Invoke();
        tm.InvokeLast();
        f.Host.Step();
        f.Host.Step();
        f.Dm.x!.OnClick.Invoke();
        // The return shows in both places: tab 2 is the current caller again and its content,
        // child 11, is visible.
        Assert.Same(tm.buttons[2], tm.nextCaller);
        Assert.True(f.Dm.EditorPanel.GetChild(11).ActiveSelf);
    }
}
