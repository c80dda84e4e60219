using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;

namespace Kyto.capture;

/// <summary>
/// The adjustment panel's choice strip used as two tabs: the active one white, the other dark;
/// tapping the other tab makes it active and runs its action once. <see cref="Restore"/> gives the
/// buttons back the look and the listeners they had.
/// </summary>
public sealed class ModeStrip
{
    public static readonly Color ActiveTab = Color.White;
    public static readonly Color InactiveTab = new(0, 0, 0, 0.466f);
    public const string TabSprite = "ui/butt3";

    readonly Image[] imgs;
    readonly Action[] actions;
    readonly Action[] taps;
    readonly Sprite? formerSprite;
    readonly Color formerColor;

    /// <summary>Shows the strip with labels <paramref name="l"/> and <paramref name="r"/>; the left tab is active.</summary>
    public ModeStrip(View strip, string l, string r, Action la, Action ra)
    {
        strip.SetActive(true);
        imgs = [strip.GetChild(0).GetComponent<Image>()!, strip.GetChild(1).GetComponent<Image>()!];
        actions = [la, ra];
        formerSprite = imgs[0].Sprite;
        formerColor = imgs[0].Color;
        SetLabel(0, l);
        SetLabel(1, r);
        var tab = ResourceLibrary.Current.LoadSprite(TabSprite);
        foreach (var img in imgs) img.Sprite = tab ?? img.Sprite;
        imgs[0].Color = ActiveTab;
        imgs[1].Color = InactiveTab;
        taps = [() => change(0), () => change(1)];
        for (int k = 0; k < imgs.Length; k++) imgs[k].View.GetComponent<Button>()?.OnClick.AddListener(taps[k]);
    }

    public Image Button(int k) => imgs[k];

    public Label? LabelOf(int k) => imgs[k].View.ChildCount > 0 ? imgs[k].View.GetChild(0).GetComponent<Label>() : null;

    void SetLabel(int k, string text)
    {
        if (LabelOf(k) is { } label) label.Text = text;
    }

    /// <summary>A tab's tap: nothing for the active tab, otherwise it becomes active and its action runs.</summary>
    public void change(int k)
    {
        if (imgs[k].Color == ActiveTab) return;
        imgs[k].Color = ActiveTab;
        imgs[1 - k].Color = InactiveTab;
        actions[k]();
    }

    public void Restore()
    {
        for (int k = 0; k < imgs.Length; k++)
        {
            imgs[k].View.GetComponent<Button>()?.OnClick.RemoveListener(taps[k]);
            imgs[k].Sprite = formerSprite;
            imgs[k].Color = formerColor;
        }
    }
}
