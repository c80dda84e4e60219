using Kyto.Platform.Ui;

namespace Kyto.Platform.Tests.Ui;

/// <summary>Which dialog Enter and Escape go to: the open one drawn on top, with the buttons its definition names.</summary>
public class DialogKeysTests
{
    private static readonly ViewDefinitionReader Reader = new();

    private static (View view, PanelGroup group, List<string> pressed) Dialog(WidgetStage s, string name)
    {
        var view = Reader.Read($$"""
            { "name": "{{name}}", "group": { "alpha": 0, "interactable": false, "blocksInput": false },
              "dialog": { "default": "row/ok", "cancel": "cancel" },
              "children": [
                { "name": "row", "children": [ { "name": "ok", "image": {}, "button": {} } ] },
                { "name": "cancel", "image": {}, "button": {} } ] }
            """);
        view.SetParent(s.Root);
        var pressed = new List<string>();
        view.Find("row/ok")!.GetComponent<Button>()!.OnClick.AddListener(() => pressed.Add(name + " ok"));
        view.Find("cancel")!.GetComponent<Button>()!.OnClick.AddListener(() => pressed.Add(name + " cancel"));
        return (view, view.GetComponent<PanelGroup>()!, pressed);
    }

    [Fact]
    public void TheOpenDialogDrawnLastTakesTheKeysAndAHiddenOneNever()
    {
        var s = new WidgetStage();
        var (lower, lowerGroup, lowerPressed) = Dialog(s, "lower");
        var (upper, upperGroup, upperPressed) = Dialog(s, "upper");
        Assert.Null(DialogKeys.TopOpen(s.Stage));

        // Shown by its settings alone, then by a fade that has only begun.
        lowerGroup.Alpha = 1;
        lowerGroup.Interactable = true;
        Assert.Same(lower, DialogKeys.TopOpen(s.Stage)!.View);
        upperGroup.Showing = true;
        var top = DialogKeys.TopOpen(s.Stage)!;
        Assert.Same(upper, top.View);
        Assert.True(DialogKeys.Press(top.DefaultButton));
        Assert.True(DialogKeys.Press(top.CancelButton));
        Assert.Equal(["upper ok", "upper cancel"], upperPressed);

        // Fading out, it is closed at once although it still shows and takes input.
        upperGroup.Alpha = 1;
        upperGroup.Interactable = true;
        upperGroup.Showing = false;
        Assert.Same(lower, DialogKeys.TopOpen(s.Stage)!.View);
        // A locked parent shuts out what is inside it.
        lowerGroup.Showing = null;
        s.Root.AddComponent(new PanelGroup { Interactable = false });
        Assert.Null(DialogKeys.TopOpen(s.Stage));
        Assert.Empty(lowerPressed);
    }

    [Fact]
    public void WithoutACancelButtonEscapePressesTheDefaultOne()
    {
        var view = Reader.Read("""{ "name": "notice", "dialog": { "default": "ok" }, "children": [ { "name": "ok", "image": {}, "button": {} } ] }""");
        var keys = view.GetComponent<DialogKeys>()!;
        Assert.Same(keys.DefaultButton, keys.CancelButton);
        // Copies (each notice is one) keep the names.
        var copy = View.Instantiate(view, null);
        Assert.Same(copy.Find("ok")!.GetComponent<Button>(), copy.GetComponent<DialogKeys>()!.CancelButton);
    }
}
