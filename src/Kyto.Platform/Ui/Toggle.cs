/*
 * Clicks, the IsOn property and the silent setter all go through Set, which checks the group's
 * rule first, then stores the state, updates the mark, has the group turn the others off and
 * raises the event last. Group membership follows the enabled state: enabling registers the toggle
 * and disabling removes it.
 */
namespace Kyto.Platform.Ui;

/// <summary>
/// An on/off switch: a tap flips it, its check graphic is shown only while on. In a group that
/// does not allow switching off, turning one on turns the others off and the last one on stays on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private Graphic? graphic;
    private ToggleGroup? group;

    public ValueEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The check mark: enabled while on.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set { graphic = value; ShowMark(); }
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            // A toggle that is not active yet only stores the group; OnEnable joins it later.
            if (group != null && IsActiveAndEnabled) JoinGroup();
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // With A on and B off, clicking A stops here: no mark change, no event. The group sets
        // AllowSwitchOff while it turns the others off, so its own calls get past.
        if (!value && group != null && group.IsActiveAndEnabled && !group.AllowSwitchOff && IsActiveAndEnabled && !OtherOnInGroup())
            return; // the group keeps one toggle on
        isOn = value;
        ShowMark();
        // isOn is already true here, and the others' events fire before this toggle's own, so
        // their listeners see the new choice in place.
        if (isOn && group != null && group.IsActiveAndEnabled && IsActiveAndEnabled)
            group.NotifyToggleOn(this, notify);
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private bool OtherOnInGroup()
    {
        foreach (var t in group!.Toggles)
            if (t != this && t.IsOn) return true;
        return false;
    }

    private void ShowMark()
    {
        if (graphic != null) graphic.Enabled = isOn;
    }

    private void JoinGroup()
    {
        group!.Register(this);
        // Joining while on silently turns off the members already there: the newcomer wins.
        if (isOn && group.IsActiveAndEnabled) group.NotifyToggleOn(this, notify: false);
    }

    protected override void Awake()
    {
        base.Awake();
        OnValueChanged.Owner = View;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowMark();
        if (group != null) JoinGroup();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }

    protected internal override Component CloneFor(View target)
    {
        var copy = (Toggle)base.CloneFor(target);
        copy.OnValueChanged = OnValueChanged.CopyForClone(target);
        return copy;
    }

    protected internal override void RemapReferences(IReadOnlyDictionary<object, object> copies)
    {
        base.RemapReferences(copies);
        // The fields are set directly, so nothing registers here; View.Instantiate enables an
        // active copy after remapping, and OnEnable then joins the group.
        graphic = Remap(graphic, copies);
        group = Remap(group, copies);
    }
}
