using System.Collections;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using Kyto.Shell;

namespace Kyto.Editor;

/// <summary>The colour theme of the editor's buttons and the highlight of the category shown.</summary>
public partial class DressManager
{
    /// <summary>The mark of the selected tab.</summary>
    public static readonly Color SelectedTab = Color.FromBytes(255, 176, 181, 255);

    // The editor panel's own themed buttons.
    private static readonly string[] ThemedPanelButtons = [EditorViewNames.HelpButton, EditorViewNames.OptionsButton, EditorViewNames.ThemeButton];

    // Category buttons highlighted now, with what their look was before, so a theme change keeps them coherent.
    private readonly Dictionary<Button, HighlightMark> highlighted = new();

    private sealed class HighlightMark
    {
        /// <summary>The button's colours without the mark.</summary>
        public ColorBlock under;
        public Label? label;
        public Color labelColor;
    }

    /// <summary>The themed buttons: category buttons, profile buttons, help/options/theme, then the five tab buttons.</summary>
    public List<Button> GetButtons()
    {
        var bs = new List<Button>();
        var panel = EditorPanel;
        AddChildButtons(bs, CategoryBar);
        if (panel.Find(EditorViewNames.ProfileList) is { } list)
            AddChildButtons(bs, list);
        foreach (var name in ThemedPanelButtons)
            if (panel.Find(name)?.GetComponent<Button>() is { } b) bs.Add(b);
        if (Tabs?.buttons is { } tabs) bs.AddRange(tabs);
        return bs;
    }

    private static void AddChildButtons(List<Button> into, View bar)
    {
        foreach (var child in bar.Children)
            if (child.GetComponent<Button>() is { } b) into.Add(b);
    }

    /// <summary>Applies a theme colour: plain buttons take it, the five tab buttons a warmer translucent tint of it.</summary>
    public void SwitchButtonColor(List<Button> bs, Color prev)
    {
        int n = bs.Count;
        if (n == 0) return;
        var first = UnhighlightedColors(bs[0]);
        for (int i = 0; i <= n - 6; i++)
            bs[i].Colors = new ColorBlock(prev, first.Highlighted, first.Pressed, first.Selected, prev, first.ColorMultiplier, first.FadeDuration);
        var tint = new Color(prev.R * 1.009f, prev.G * 0.791f, prev.B * 0.6009f, 0.6705f);
        var last = bs[n - 1].Colors;
        for (int i = Math.Max(0, n - 5); i < n; i++)
        {
            var current = bs[i].Colors;
            // The selected tab keeps its opaque mark, under the pointer too.
            bool marked = current.Normal.A >= 1f;
            var normal = marked ? current.Normal : tint;
            var hover = marked ? current.Highlighted : tint;
            bs[i].Colors = new ColorBlock(normal, hover, tint, last.Selected, tint, last.ColorMultiplier, last.FadeDuration);
        }
        // A highlighted category follows the new theme and still undoes to it.
        foreach (var (b, mark) in highlighted)
        {
            if (!bs.Contains(b)) continue;
            mark.under = b.Colors;
            ApplyHighlight(b, mark.under.Normal);
        }
    }

    private ColorBlock UnhighlightedColors(Button b)
    {
        return highlighted.TryGetValue(b, out var mark) ? mark.under : b.Colors;
    }

    /// <summary>The colour the themed buttons have now, leaving out a category highlight.</summary>
    public Color ThemeColor(List<Button> bs) => bs.Count == 0 ? Color.White : UnhighlightedColors(bs[0]).Normal;

    /// <summary>Opens the picker on the theme colour and previews every move on the editor.</summary>
    public void changeColorTheme() => StartRoutine(colorThemeHelp());

    public IEnumerator colorThemeHelp()
    {
        if (cpa == null)
        {
            callSwitch();
            yield return null;
        }
        while (!Platform.Ui.ViewSets.Current.IsLoaded(MasterViewSet) || cpa == null || x == null || PickerGroup == null || Adjustment == null)
            yield return null;
        var picker = cpa;
        var cancel = x;
        var cp = PickerGroup;
        var bs = GetButtons();
        var prev = ThemeColor(bs);
        Action revert = () =>
        {
            SwitchButtonColor(bs, prev);
            TurnOff(cp, true);
            cancel.OnClick.RemoveAllListeners();
        };
        cancel.OnClick.AddListener(revert);
        var done = Adjustment.Require(EditorViewNames.Done).GetComponent<Button>();
        if (done != null)
        {
            done.OnClick.RemoveAllListeners();
            done.OnClick.AddListener(() =>
            {
                var c = picker.Color;
                var prefs = PreferenceStore.Shared;
                AppSettings.WriteTheme(prefs, c);
                prefs.Save();
                TurnOff(cp, true);
                // Kept: a later cancel of another edit must not bring the old theme back.
                cancel.OnClick.RemoveListener(revert);
                done.OnClick.RemoveAllListeners();
                done.OnClick.AddListener(() => TurnOffEnd(cp));
            });
        }
        picker.clearUpdateColor();
        picker.Color = prev;
        picker.Reset();
        picker.UpdateColorAction += () => SwitchButtonColor(bs, picker.Color);
        // Only the picker belongs to a theme: sliders or options left from an item edit stay away.
        SetShown(SliderGroup, false);
        SetShown(OptionBar, false);
        picker.View.SetActive(true);
        SetShown(picker.View, true);
        TurnOn(cp, false);
    }

    /// <summary>Marks a category button: darker with white text on a light theme, lighter with black text on a dark one.</summary>
    public Action highlightButton(Button b)
    {
        if (highlighted.TryGetValue(b, out var old)) Unhighlight(b, old);
        var n = b.Colors.Normal;
        var label = b.View.Find(EditorViewNames.ButtonLabel)?.GetComponent<Label>();
        var mark = new HighlightMark { under = b.Colors, label = label, labelColor = label?.Color ?? Color.Black };
        highlighted[b] = mark;
        ApplyHighlight(b, n);
        return () =>
        {
            if (highlighted.TryGetValue(b, out var current) && current == mark) Unhighlight(b, mark);
        };
    }

    private void Unhighlight(Button b, HighlightMark mark)
    {
        highlighted.Remove(b);
        b.Colors = b.Colors with { Normal = mark.under.Normal, Highlighted = mark.under.Highlighted };
        if (mark.label != null) mark.label.Color = mark.labelColor;
    }

    private void ApplyHighlight(Button b, Color n)
    {
        float avg = (n.R + n.G + n.B) / 3f;
        Color highlight, text;
        if (avg > 0.5f)
        {
            float k = avg - 0.3f;
            highlight = new Color(k * n.R, k * n.G, k * n.B, 1f);
            text = Color.White;
        }
        else
        {
            highlight = new Color(1f - 0.7f * n.R, 1f - 0.7f * n.G, 1f - 0.7f * n.B, 1f);
            text = Color.Black;
        }
        b.Colors = b.Colors with { Normal = highlight, Highlighted = highlight };
        if (highlighted.TryGetValue(b, out var mark) && mark.label != null) mark.label.Color = text;
    }
}
