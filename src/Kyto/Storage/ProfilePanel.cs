using Kyto.Platform.Loop;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Tweens;
using Kyto.Platform.Ui;
using Kyto.Shell;

namespace Kyto.Storage;

/// <summary>What the three profile panels share: their fades, the lock on the rest of the editor, and their button colours.</summary>
public static class ProfilePanel
{
    public const float FadeSeconds = 0.2f;

    /// <summary>Takes input at once and fades in.</summary>
    public static void Show(View panel)
    {
        if (panel.GetComponent<PanelGroup>() is not { } group) return;
        panel.SetActive(true);
        group.Showing = true;
        group.Interactable = true;
        group.BlocksInput = true;
        var tweens = FrameLoop.Current.Tweens;
        tweens.Cancel(group);
        tweens.Value(group, 0f, 1f, FadeSeconds).SetEase(Ease.OutCubic).SetOnUpdate(v => SetAlpha(group, v));
    }

    /// <summary>Fades out, and stops taking input when gone.</summary>
    public static void Hide(View panel, float delay = 0f)
    {
        if (panel.GetComponent<PanelGroup>() is not { } group) return;
        group.Showing = false;
        var tweens = FrameLoop.Current.Tweens;
        tweens.Cancel(group);
        tweens.Value(group, 1f, 0f, FadeSeconds).SetDelay(delay).SetEase(Ease.OutCubic).SetOnUpdate(v => SetAlpha(group, v))
            .SetOnComplete(() =>
            {
                group.Interactable = false;
                group.BlocksInput = false;
            });
    }

    /// <summary>Locks (or frees) the rest of the editor: the editor panel under the root.</summary>
    public static void LockBelow(View anyInTree, bool locked)
    {
        var root = anyInTree.Root;
        if (root.Find(Editor.EditorViewNames.EditorPanel)?.GetComponent<PanelGroup>() is { } below) below.Interactable = !locked;
    }

    /// <summary>The panels' button colour: the theme held within a soft range so the labels stay readable.</summary>
    public static Color ButtonColor()
    {
        var prefs = PreferenceStore.Shared;
        byte C(IntSetting channel, int lo, int hi) => (byte)Math.Clamp(channel.Read(prefs), lo, hi);
        return Color.FromBytes(C(AppSettings.ThemeR, 160, 200), C(AppSettings.ThemeG, 100, 200), C(AppSettings.ThemeB, 90, 200));
    }

    /// <summary>Both buttons take the panel colour; the second also takes the first one's other state colours.</summary>
    public static void setButtonColors(Button? first, Button? second)
    {
        var c = ButtonColor();
        if (first != null) first.Colors = first.Colors with { Normal = c, Highlighted = c };
        if (second == null) return;
        var model = first?.Colors ?? second.Colors;
        second.Colors = model with { Normal = c, Highlighted = c };
    }

    /// <summary>The caption every panel button and the notes area carry.</summary>
    public const string LabelName = "label";
    public const string CancelName = "cancel";
    public const string NameFieldName = "name";
    public const string TitleName = "title";

    public static Button? ButtonAt(View panel, string name) => panel.Find(name)?.GetComponent<Button>();

    public static Label? LabelOf(View? v) => v?.Find(LabelName)?.GetComponent<Label>();

    public static void SetLabel(View panel, string name, string text)
    {
        if (LabelOf(panel.Find(name)) is { } label) label.Text = text;
    }

    private static void SetAlpha(PanelGroup group, float v)
    {
        if (group.View != null && !group.View.IsDestroyed) group.Alpha = v;
    }
}
