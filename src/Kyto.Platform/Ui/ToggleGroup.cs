namespace Kyto.Platform.Ui;

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Component
{
    private List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyTogglesOn() => toggles.Exists(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t == on) continue;
            bool allow = AllowSwitchOff;
            // Switching the others off must get past the one-stays-on rule.
            AllowSwitchOff = true;
            try { if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false); }
            finally { AllowSwitchOff = allow; }
        }
    }

    /// <summary>Turns every toggle of the group off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
                if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
        finally { AllowSwitchOff = allow; }
    }

    // A copied group starts empty: its toggles join it as they are enabled.
    protected internal override Component CloneFor(View target)
    {
        var copy = (ToggleGroup)base.CloneFor(target);
        copy.toggles = new List<Toggle>();
        return copy;
    }
}
