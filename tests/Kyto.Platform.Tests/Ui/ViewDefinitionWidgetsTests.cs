/*
 * Checks that the widget keys of a JSON definition create their components and carry their
 * settings over. One definition holds a node for each kind of widget, and the assertions go
 * through them in the same order. References between views are written as child paths, which start
 * at the node that holds the key and are compared by identity with what Find returns.
 */
using System.Numerics;
using Kyto.Platform.Rendering;
using Kyto.Platform.Text;
using Kyto.Platform.Ui;

namespace Kyto.Platform.Tests.Ui;

public class ViewDefinitionWidgetsTests
{
    /// <summary>
    /// No lookups are set, so definitions here can't name sprites, custom components or included
    /// parts.
    /// </summary>
    private static View Read(string json) => new ViewDefinitionReader().Read(json);

    [Fact]
    public void WidgetKeysMakeTheirComponentsWithTheirSettings()
    {
        // The paths name children declared after the key in the same node, so they can only be
        // resolved once those children exist.
        var root = Read("""
        { "name": "root", "children": [
          { "name": "caption", "label": { "text": "<b>hi</b>", "size": 30, "color": "#ff000080", "align": "Left", "bestFit": [12, 30] } },
          { "name": "ok", "image": {}, "button": { "colors": { "normal": "#102030ff", "fade": 0.25 }, "interactable": false } },
          { "name": "hue", "slider": { "min": 2, "max": 4, "value": 3, "direction": "BottomToTop", "fill": "track/fill", "handle": "area/knob" },
            "children": [ { "name": "track", "children": [ { "name": "fill" } ] }, { "name": "area", "children": [ { "name": "knob" } ] } ] },
          { "name": "switch", "toggle": { "on": true, "graphic": "mark" }, "children": [ { "name": "mark", "image": {} } ] },
          { "name": "page", "rectMask": true, "scroll": { "content": "content", "horizontal": false, "movement": "Clamped", "sensitivity": 40 },
            "children": [ { "name": "content", "grid": { "cell": [150, 120], "spacing": [4, 6], "padding": [1, 2, 3, 4], "columns": 5, "align": "UpperCenter", "fitHeight": true } } ] }
        ] }
        """);

        var label = root.Find("caption")!.GetComponent<Label>()!;
        Assert.Equal("<b>hi</b>", label.Text);
        Assert.Equal(TextAlignment.Left, label.Alignment);
        Assert.True(label.BestFit);
        // The two numbers of bestFit are the smallest and largest size, and giving them turns best
        // fit on.
        Assert.Equal((12f, 30f), (label.MinSize, label.MaxSize));
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), label.Color);
        // The definition doesn't mention pointer input, so a label read from one doesn't take it.
        Assert.False(label.RaycastTarget);

        var button = root.Find("ok")!.GetComponent<Button>()!;
        // Alpha ff equals the opaque colour that FromBytes makes from three values.
        Assert.Equal(Color.FromBytes(0x10, 0x20, 0x30), button.Colors.Normal);
        // Only the normal colour and the fade are given; a state left out keeps its default.
        Assert.Equal(ColorBlock.Default.Pressed, button.Colors.Pressed);
        Assert.Equal(0.25f, button.Colors.FadeDuration);
        Assert.False(button.Interactable);

        var hue = root.Find("hue")!;
        var slider = hue.GetComponent<Slider>()!;
        // The value 3 lies inside 2 to 4 but outside a range of 0 to 1, so it survives only if the
        // limits count before it is clamped.
        Assert.Equal((2f, 4f, 3f), (slider.MinValue, slider.MaxValue, slider.Value));
        Assert.Equal(SliderDirection.BottomToTop, slider.Direction);
        Assert.Same(hue.Find("track/fill"), slider.FillRect);
        Assert.Same(hue.Find("area/knob"), slider.HandleRect);

        var toggle = root.Find("switch")!.GetComponent<Toggle>()!;
        Assert.True(toggle.IsOn);
        // The path leads to a view, but the toggle holds that view's Image.
        Assert.Same(root.Find("switch/mark")!.GetComponent<Image>(), toggle.Graphic);

        var page = root.Find("page")!;
        var scroll = page.GetComponent<ScrollView>()!;
        Assert.NotNull(page.GetComponent<RectMask>());
        Assert.Same(page.Find("content"), scroll.Content);
        Assert.False(scroll.Horizontal);
        Assert.Equal(ScrollMovement.Clamped, scroll.MovementType);
        var grid = page.Find("content")!.GetComponent<GridLayout>()!;
        Assert.Equal(new Vector2(150, 120), grid.CellSize);
        Assert.Equal(new Padding(1, 2, 3, 4), grid.Padding);
        // The single key columns sets both the kind of constraint and its count.
        Assert.Equal((GridConstraint.FixedColumnCount, 5), (grid.Constraint, grid.ConstraintCount));
        Assert.Equal(ChildAlignment.UpperCenter, grid.ChildAlignment);
        Assert.True(grid.FitHeight);
    }

    [Fact]
    public void AMissingChildPathLeavesTheReferenceEmpty()
    {
        // A path that matches no child doesn't stop the read; the slider is made and its handle
        // stays null.
        var root = Read("""{ "name": "s", "slider": { "handle": "nowhere" } }""");
        Assert.Null(root.GetComponent<Slider>()!.HandleRect);
    }
}
