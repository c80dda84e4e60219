using System.Numerics;
using Kyto.Platform.Rendering;

namespace Kyto.Platform.Ui;

/// <summary>
/// Shows the chosen option in its caption; a tap opens a list of all options, copied from an
/// inactive template child, on top of everything else in its root. Picking an option or
/// tapping anywhere outside the list closes it. While open the list has the keyboard: Up and
/// Down (Home, End, Page Up, Page Down) move the highlight, Enter picks, Escape closes it alone.
/// </summary>
/// <remarks>
/// The template holds an item view with a <see cref="Toggle"/> (its check mark shows the
/// current option) and a <see cref="Label"/>; the item's parent is the list's content, which is
/// sized to fit the items. Items stack downwards from the template item's place.
/// </remarks>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int value;
    private View? list;
    private View? blocker;
    private const float BlockerReach = 100_000f;
    private List<Toggle> items = new();
    private int highlight;
    private EventSystem? keys;
    private Func<KeyCode, bool>? keyHandler;

    public List<string> Options { get; private set; } = new();
    public Label? CaptionLabel { get; set; }
    /// <summary>Inactive child copied to make the open list.</summary>
    public View? Template { get; set; }
    public ValueEvent<int> OnValueChanged { get; private set; } = new();

    public bool IsExpanded => list != null;
    /// <summary>The open list, while shown.</summary>
    public View? List => list;

    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Puts the current option's text in the caption (after changing the options).</summary>
    public void RefreshShownValue()
    {
        if (CaptionLabel != null)
            CaptionLabel.Text = value >= 0 && value < Options.Count ? Options[value] : "";
    }

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == value) return;
        value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Show();
    }

    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || list != null || Template == null) return;
        var root = View.Root;

        // Everything outside the list closes it: a clear touch catcher right below it, reaching past
        // the canvas to the whole window wherever the canvas sits in it (a wide window's side column).
        blocker = new View("Blocker") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(BlockerReach, BlockerReach) };
        blocker.SetParent(root);
        blocker.AddComponent(new Image { Color = Color.Clear });
        blocker.AddComponent(new Blocker { Owner = this });

        list = View.Instantiate(Template, root);
        list.Name = "Dropdown List";
        PlaceOver(list, Template, root);

        var item = FindItem(list);
        if (item == null)
        {
            Services.Log.Warn($"Dropdown '{View.Name}': its template has no item with a toggle");
            Hide();
            return;
        }
        var content = item.Parent!;
        float itemHeight = item.RectSize.Y;
        float margin = content.RectSize.Y - itemHeight;
        // Gap between the item and the content's bottom edge; it stays below the last item.
        float bottomGap = item.LocalPosition.Y + item.LocalRect.Y - content.LocalRect.Y;
        int n = Options.Count;
        for (int i = 0; i < n; i++)
        {
            var copy = View.Instantiate(item, content);
            copy.Name = $"Item {i}: {Options[i]}";
            // Anchored to the content's bottom so the stack stays put when the content is resized.
            copy.AnchorMin = new Vector2(item.AnchorMin.X, 0);
            copy.AnchorMax = new Vector2(item.AnchorMax.X, 0);
            copy.SizeDelta = new Vector2(item.SizeDelta.X, itemHeight);
            copy.AnchoredPosition = new Vector2(item.AnchoredPosition.X, bottomGap + itemHeight * (n - 1 - i) + itemHeight * item.Pivot.Y);
            copy.SetActive(true);
            var label = copy.GetComponentInChildren<Label>();
            if (label != null) label.Text = Options[i];
            int index = i;
            var toggle = copy.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == value);
            toggle.OnValueChanged.AddListener(_ => Pick(index));
            items.Add(toggle);
        }
        item.SetActive(false);

        // Fit the content to the items; a list taller than its content shrinks to it.
        var contentSize = content.RectSize;
        content.SetSize(new Vector2(contentSize.X, n * itemHeight + margin));
        if (content != list)
        {
            float extra = list.RectSize.Y - content.RectSize.Y;
            if (extra > 0) list.SizeDelta -= new Vector2(0, extra);
        }
        KeepOnCanvas(list, root);
        list.SetActive(true);

        highlight = Math.Clamp(value, 0, Math.Max(0, n - 1));
        // Newest key command first: the open list hears keys before the screens under it.
        keys = Stage?.Events;
        keyHandler ??= OnKey;
        keys?.KeyCommands.Add(keyHandler);
    }

    public void Hide()
    {
        var l = list;
        var b = blocker;
        list = null;
        blocker = null;
        items.Clear();
        if (keyHandler != null) keys?.KeyCommands.Remove(keyHandler);
        keys = null;
        l?.Destroy();
        b?.Destroy();
    }

    // An open list is modal for the keyboard: keys it does not use do nothing behind it, except Tab,
    // which closes it and moves on.
    private bool OnKey(KeyCode key)
    {
        if (list == null || items.Count == 0) return false;
        switch (key)
        {
            case KeyCode.Escape: Hide(); return true;
            case KeyCode.Enter: Pick(highlight); return true;
            case KeyCode.Up: MoveHighlight(highlight - 1); return true;
            case KeyCode.Down: MoveHighlight(highlight + 1); return true;
            case KeyCode.Home or KeyCode.PageUp: MoveHighlight(0); return true;
            case KeyCode.End or KeyCode.PageDown: MoveHighlight(items.Count - 1); return true;
            case KeyCode.Tab or KeyCode.BackTab: Hide(); return false;
            default: return true;
        }
    }

    private void MoveHighlight(int to)
    {
        highlight = Math.Clamp(to, 0, items.Count - 1);
        // The selected look is the keyboard's highlight; one widget is selected at a time.
        items[highlight].Select();
    }

    /// <summary>The option Enter would pick while the list is open.</summary>
    public int Highlighted => highlight;

    private void Pick(int index)
    {
        Value = index;
        Hide();
    }

    private static View? FindItem(View listView)
    {
        foreach (var v in listView.SelfAndDescendants())
            if (v != listView && v.GetComponent<Toggle>() != null) return v;
        return null;
    }

    // The copy lives under the root so it draws above its neighbours; keep it where the template is.
    private static void PlaceOver(View copy, View template, View root)
    {
        var size = template.RectSize;
        var world = template.WorldMatrix;
        var rootWorld = root.WorldMatrix;
        float sx = new Vector2(world.M11, world.M12).Length() / MathF.Max(1e-6f, new Vector2(rootWorld.M11, rootWorld.M12).Length());
        float sy = new Vector2(world.M21, world.M22).Length() / MathF.Max(1e-6f, new Vector2(rootWorld.M21, rootWorld.M22).Length());
        copy.AnchorMin = copy.AnchorMax = new Vector2(0.5f, 0.5f);
        copy.Pivot = template.Pivot;
        copy.SizeDelta = size;
        copy.LocalScale = new Vector3(sx, sy, 1);
        copy.LocalEulerAngles = Vector3.Zero;
        if (root.CanvasToLocal(template.CanvasPosition) is { } p)
            copy.LocalPosition = p;
    }

    // A list that would run off the root's bottom edge is lifted back onto it.
    private static void KeepOnCanvas(View listView, View root)
    {
        float rootBottom = root.LocalRect.Y;
        var r = listView.LocalRect;
        float bottom = listView.LocalPosition.Y + r.Y * listView.LocalScale.Y;
        if (bottom < rootBottom)
            listView.AnchoredPosition += new Vector2(0, rootBottom - bottom);
    }

    protected override void Awake()
    {
        base.Awake();
        OnValueChanged.Owner = View;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected internal override Component CloneFor(View target)
    {
        var copy = (Dropdown)base.CloneFor(target);
        copy.Options = new List<string>(Options);
        copy.OnValueChanged = OnValueChanged.CopyForClone(target);
        copy.list = null;
        copy.blocker = null;
        copy.items = new List<Toggle>();
        copy.keys = null;
        copy.keyHandler = null;
        return copy;
    }

    protected internal override void RemapReferences(IReadOnlyDictionary<object, object> copies)
    {
        base.RemapReferences(copies);
        CaptionLabel = Remap(CaptionLabel, copies);
        Template = Remap(Template, copies);
    }

    private sealed class Blocker : Component, IPointerClickHandler
    {
        public Dropdown? Owner;

        public void OnPointerClick(PointerEvent e) => Owner?.Hide();
    }
}
