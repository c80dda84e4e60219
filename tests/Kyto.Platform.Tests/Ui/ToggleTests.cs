/*
 * Checks how a toggle answers taps and code, and how a group keeps its members exclusive. Make
 * builds a 100 × 100 toggle with a check mark whose Enabled flag mirrors the on state. Tests tap
 * at the toggle's position and then compare state, mark and recorded events.
 */
using System.Numerics;
using Kyto.Platform.Ui;

namespace Kyto.Platform.Tests.Ui;

public class ToggleTests
{
    private static Toggle Make(WidgetStage s, string name, Vector2 at, bool on = false, ToggleGroup? group = null)
    {
        var v = s.Box(name, at, new Vector2(100, 100));
        var mark = WidgetStage.Box("check", v, Vector2.Zero, new Vector2(50, 50)).GetComponent<Image>()!;
        // The mark covers the toggle's centre, where the tests tap, so it is kept from being a
        // pointer target itself.
        mark.RaycastTarget = false;
        var t = v.AddComponent(new Toggle { Graphic = mark });
        // The state is set before the toggle joins its group, and without raising an event.
        t.SetIsOnWithoutNotify(on);
        t.Group = group;
        return t;
    }

    [Fact]
    public void TapFlipsShowsTheMarkAndTells()
    {
        var s = new WidgetStage();
        var t = Make(s, "optMotion", Vector2.Zero);
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        Assert.False(t.Graphic!.Enabled);
        s.Tap(Vector2.Zero);
        Assert.True(t.IsOn);
        Assert.True(t.Graphic.Enabled);
        s.Tap(Vector2.Zero);
        Assert.Equal(new[] { true, false }, seen);

        t.SetIsOnWithoutNotify(true);
        Assert.True(t.Graphic.Enabled);
        // The silent call above already turned it on, so this changes nothing and the count stays
        // at 2.
        t.IsOn = true;
        Assert.Equal(2, seen.Count);

        t.Interactable = false;
        s.Tap(Vector2.Zero);
        Assert.True(t.IsOn);
    }

    [Fact]
    public void GroupKeepsOneOn()
    {
        var s = new WidgetStage();
        var group = s.Root.AddComponent(new ToggleGroup());
        var a = Make(s, "a", new Vector2(-200, 0), on: true, group: group);
        var b = Make(s, "b", new Vector2(0, 0), group: group);
        var c = Make(s, "c", new Vector2(200, 0), group: group);
        var seen = new List<string>();
        a.OnValueChanged.AddListener(on => seen.Add($"a {on}"));
        b.OnValueChanged.AddListener(on => seen.Add($"b {on}"));

        s.Tap(Vector2.Zero);
        Assert.Equal((false, true, false), (a.IsOn, b.IsOn, c.IsOn));
        // Sorting by the first letter leaves open which of the two toggles tells first.
        Assert.Equal(new[] { "b True", "a False" }, seen.OrderBy(x => x[0]).Reverse());

        s.Tap(Vector2.Zero); // the one that is on stays on
        Assert.True(b.IsOn);
        b.IsOn = false; // also from code
        Assert.True(b.IsOn);
        // Setting silently skips the event but not the group's rule, so b is still turned off.
        c.SetIsOnWithoutNotify(true);
        Assert.Equal((false, false, true), (a.IsOn, b.IsOn, c.IsOn));

        group.AllowSwitchOff = true;
        // c is the one that is on, so this tap leaves the whole group off.
        s.Tap(new Vector2(200, 0));
        Assert.False(group.AnyTogglesOn());
    }
}
