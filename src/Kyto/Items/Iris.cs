using System.Numerics;
using Kyto.Editor;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;

namespace Kyto.Items;

/// <summary>
/// The choice strip of the adjustment panel's option bar: labelled buttons that pick which layers
/// the colour picker paints, or, as two tabs, switch the panel between its colour and transform
/// pages. A button's state is its image colour; each strip button's label is its child 0.
/// </summary>
public sealed class Iris : Behaviour
{
    public static readonly Color Selected = new(0f, 0f, 0f, 1f);
    public static readonly Color NotSelected = new(0.49f, 0.5f, 0.5f, 0.55f);
    public static readonly Color ActiveTab = new(1f, 1f, 1f, 1f);
    public static readonly Color InactiveTab = new(0f, 0f, 0f, 0.466f);
    public const string TabSprite = "ui/butt3";
    public const float CellHeight = 123.6f;

    // Labels stay readable on every look: dark on the white tab, light on the others.
    static readonly Color DarkLabel = new(0.29f, 0.23f, 0.25f, 1f);
    static readonly Color LightLabel = new(1f, 1f, 1f, 1f);
    const float RemoveGap = 16f;
    // The strip's two fixed buttons (copies made for more choices come after them) and their label.
    static readonly string[] StripButtons = ["left", "right"];
    const string ButtonLabel = "label";

    public DressManager? dM;
    /// <summary>The strip's button images in strip order: 0 and 1 the fixed buttons, 2 and 3 the extra ones.</summary>
    public List<Image> imgs = new();
    /// <summary><c>listeners[k]</c> belongs to <c>imgs[k]</c>; an entry may be empty.</summary>
    public List<Action?> listeners = new();
    /// <summary>True while the two fixed buttons act as tabs.</summary>
    public bool exclusive;

    GridLayout? grid;

    protected override void Awake()
    {
        grid = View.GetComponent<GridLayout>() ?? View.AddComponent(new GridLayout());
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        // Extra rows stack above the first, so the fixed buttons stay where they are.
        grid.StartCorner = GridCorner.LowerLeft;
        grid.FitWidth = true;
        grid.FitHeight = true;
        FitCells();
        dM ??= FindEditor();
        imgs = new List<Image>();
        listeners = new List<Action?>();
        foreach (var name in StripButtons)
        {
            if (View.Find(name) is not { } button) continue;
            imgs.Add(button.GetComponent<Image>()!);
            listeners.Add(null);
            // Part of the strip's layout: copies of a button call change with their own image.
            button.GetComponent<Button>()?.OnClick.AddLayoutListener(v =>
            {
                if (v.GetComponent<Image>() is { } img) change(img);
            });
        }
    }

    protected override void Update() => FitCells();

    static DressManager? FindEditor() =>
        (Stage.Current.FindWithTag("Respawn"))?.GetComponent<DressManager>();

    /// <summary>
    /// Two buttons make a row; each cell is half the room the option bar leaves beside its remove
    /// button (all of the bar when the remove button is hidden).
    /// </summary>
    void FitCells()
    {
        if (grid == null || View.Parent is not { } bar) return;
        float room = bar.RectSize.X;
        var remove = bar.Find(DressManager.RemoveButtonName);
        if (remove != null && remove != View && remove.ActiveSelf) room -= remove.RectSize.X + RemoveGap + 10f;
        var padding = grid.Padding;
        float cell = MathF.Max(1f, (room - padding.Horizontal - grid.Spacing.X) / 2f);
        var size = new Vector2(cell, CellHeight);
        if (grid.CellSize == size) return;
        grid.CellSize = size;
        grid.LayoutNow();
    }

    /// <summary>Shows the strip with two labels and their actions; the buttons keep their looks.</summary>
    public void fillButtons(string l, string r, Action? la, Action? ra)
    {
        View.SetActive(true);
        SetLabel(imgs[0], l);
        SetLabel(imgs[1], r);
        listeners[0] = la;
        listeners[1] = ra;
    }

    /// <summary>The two fixed buttons become tabs, the first one active; cancel (and remove) turn them back.</summary>
    public void exclusiveButtons(string l, string r, Action? la, Action? ra, Button x, Button? remove)
    {
        fillButtons(l, r, la, ra);
        Log.Debug("exclusive!");
        exclusive = true;
        var sprite = imgs[0].Sprite;
        var color = imgs[0].Color;
        var tab = ResourceLibrary.Current.LoadSprite(TabSprite);
        imgs[0].Sprite = tab;
        imgs[1].Sprite = tab;
        SetLook(imgs[0], ActiveTab);
        SetLook(imgs[1], InactiveTab);
        var fixedButtons = new[] { imgs[0], imgs[1] };
        void Back()
        {
            foreach (var img in fixedButtons)
            {
                SetLook(img, color);
                img.Sprite = sprite;
            }
            exclusive = false;
        }
        x.OnClick.AddListener(Back);
        remove?.OnClick.AddListener(Back);
    }

    /// <summary>
    /// Two more buttons, copies of button 0, at the front of the strip (strip order: bottomL,
    /// bottomR, button 0, button 1) with their actions at positions 2 and 3; cancel (and remove) take them away.
    /// </summary>
    public void fill2MoreButtons(string l, string r, Action? la, Action? ra, Button x, Button? remove)
    {
        var first = imgs[0].View;
        var bottomL = View.Instantiate(first, View);
        var bottomR = View.Instantiate(first, View);
        bottomL.Name = "bottomL";
        bottomR.Name = "bottomR";
        bottomR.SetAsFirstSibling();
        bottomL.SetAsFirstSibling();
        var imgL = bottomL.GetComponent<Image>()!;
        var imgR = bottomR.GetComponent<Image>()!;
        SetLabel(imgL, l);
        SetLabel(imgR, r);
        listeners.Insert(2, la);
        listeners.Insert(3, ra);
        imgs.Add(imgL);
        imgs.Add(imgR);
        bool gone = false;
        void TakeAway()
        {
            if (gone) return;
            gone = true;
            RemoveEntry(la);
            RemoveEntry(ra);
            imgs.Remove(imgL);
            imgs.Remove(imgR);
            bottomL.Destroy();
            bottomR.Destroy();
        }
        x.OnClick.AddListener(TakeAway);
        remove?.OnClick.AddListener(TakeAway);
    }

    // Entries are matched by reference, from position 2 on: the fixed buttons' actions stay.
    void RemoveEntry(Action? a)
    {
        for (int k = 2; k < listeners.Count; k++)
        {
            if (ReferenceEquals(listeners[k], a))
            {
                listeners.RemoveAt(k);
                return;
            }
        }
    }

    /// <summary>The picker runs the actions of the selected buttons from <paramref name="index"/> on.</summary>
    public void setListeners(int index)
    {
        var picker = dM?.cpa ?? FindEditor()?.cpa;
        if (picker == null) return;
        picker.clearUpdateColor();
        for (int k = index; k < listeners.Count && k < imgs.Count; k++)
        {
            if (!Same(imgs[k].Color, Selected)) continue;
            var action = listeners[k];
            if (action != null) picker.UpdateColorAction += action;
        }
    }

    /// <summary>A strip button's tap.</summary>
    public void change(Image img)
    {
        if (!exclusive)
        {
            SetLook(img, Same(img.Color, Selected) ? NotSelected : Selected);
            setListeners(0);
            return;
        }
        if (Same(img.Color, ActiveTab)) return;
        if (!Same(img.Color, Selected) && img.Color.A == NotSelected.A)
        {
            SetLook(img, Selected);
            setListeners(2);
        }
        else if (!Same(img.Color, Selected))
        {
            SetLook(img, ActiveTab);
            if (img == imgs[0])
            {
                listeners[0]?.Invoke();
                SetLook(imgs[1], InactiveTab);
            }
            else
            {
                listeners[1]?.Invoke();
                SetLook(imgs[0], InactiveTab);
            }
        }
        else
        {
            SetLook(img, NotSelected);
            setListeners(2);
        }
    }

    /// <summary>Colours compare as equal when their squared RGBA distance is negligible.</summary>
    public static bool Same(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    /// <summary>Gives a strip button a look; its label follows so that it stays readable.</summary>
    public static void SetLook(Image img, Color look)
    {
        img.Color = look;
        if (img.View.Find(ButtonLabel)?.GetComponent<Label>() is { } label)
            label.Color = Same(look, ActiveTab) || look.A < 0.3f ? DarkLabel : LightLabel;
    }

    static void SetLabel(Image img, string text)
    {
        if (img.View.Find(ButtonLabel)?.GetComponent<Label>() is { } label) label.Text = text;
    }
}
