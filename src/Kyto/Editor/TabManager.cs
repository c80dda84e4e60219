using System.Collections;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;

namespace Kyto.Editor;

/// <summary>
/// The editor panel's five tabs. The panel's view holds the tab panels first and the tab buttons
/// as its last five children; a tab press hides every panel and marks the tab, then the button's
/// own listeners show its panel.
/// </summary>
public sealed class TabManager : Behaviour
{
    public const int TabCount = 5;

    public Button[] buttons = [];
    public Image[]? image;
    public Button? lastCaller;
    public Button? nextCaller;

    protected override void Awake()
    {
        int first = Math.Max(0, View.ChildCount - TabCount);
        var found = new List<Button>();
        for (int i = first; i < View.ChildCount; i++)
            if (View.GetChild(i).GetComponent<Button>() is { } b) found.Add(b);
        buttons = found.ToArray();
        // A layout listener, so it runs before the panel-showing listeners added after it.
        foreach (var b in buttons)
        {
            var caller = b;
            b.OnClick.AddLayoutListener(_ => SwitchTab(caller));
        }
    }

    /// <summary>Hides all tab panels and marks <paramref name="caller"/> as the current tab.</summary>
    public void SwitchTab(Button caller)
    {
        TurnOffChildren();
        image ??= buttons.Select(b => b.View.Find(EditorViewNames.ButtonIcon)?.GetComponent<Image>()).Select(i => i!).ToArray();
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            var icon = i < image.Length ? image[i] : null;
            if (b == caller)
            {
                if (icon != null) icon.Color = Color.Black;
                b.Colors = b.Colors with { Normal = DressManager.SelectedTab, Highlighted = DressManager.SelectedTab };
            }
            else
            {
                if (icon != null) icon.Color = Color.White;
                var disabled = b.Colors.Disabled;
                b.Colors = b.Colors with { Normal = disabled, Highlighted = disabled };
            }
        }
        lastCaller = nextCaller;
        nextCaller = caller;
    }

    /// <summary>Hides every child before the tab buttons.</summary>
    public void TurnOffChildren()
    {
        int panels = View.ChildCount - buttons.Length;
        for (int k = 0; k < panels; k++) View.GetChild(k).SetActive(false);
    }

    /// <summary>Arms the adjustment panel's cancel button to bring back the tab pressed before.</summary>
    public void InvokeLast() => StartRoutine(setLast());

    public IEnumerator setLast()
    {
        yield return null;
        var dm = View.Root.GetComponent<DressManager>();
        if (dm == null) yield break;
        while (dm.cpa == null || dm.x == null) yield return null;
        dm.x.OnClick.AddListener(() => lastCaller?.OnClick.Invoke());
    }

    /// <summary>Rebuilds the page shown, through the controller on the parent view.</summary>
    public void RefreshClothes() => View.Parent?.GetComponent<DressManager>()?.RefreshClothes();
}
