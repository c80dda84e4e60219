/*
 * Drives the stage's pointer events and checks what hovering does to a button's state and drawn
 * colour, and to the cursor. The colour tests run a Step after the pointer input and then read
 * DrawColor, with FadeDuration at 0 so that one frame shows the final tint. The cursor test reads
 * Cursor straight after each PointerHover, with no frame between.
 */
using System.Numerics;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;

namespace Kyto.Platform.Tests.Ui;

public class HoverTests
{
    [Fact]
    public void HoverHighlightsAButtonEvenWhenItsColourSetDoesNotAndPressShowsMore()
    {
        var s = new WidgetStage();
        var view = s.Box("b", Vector2.Zero, new Vector2(200, 100));
        var image = view.GetComponent<Image>()!;
        // A dark grey of about 0.14 per channel, so a highlight has to brighten it to be seen.
        image.Color = Color.FromBytes(35, 35, 35);
        // The theme gives hover the normal colour, as the editor's dark buttons have.
        var plain = ColorBlock.Default with { Highlighted = Color.White, FadeDuration = 0 };
        var button = view.AddComponent(new Button { Colors = plain });
        s.Step();
        var normal = image.DrawColor;

        s.Stage.Events.PointerHover(Vector2.Zero);
        s.Step();
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        var hover = image.DrawColor;
        // The margin of 0.1 demands a visible difference; a bare inequality would pass on a change
        // nobody could see.
        Assert.True(hover.R > normal.R + 0.1f, $"hover {hover} does not show over {normal}");

        s.Stage.Events.PointerDown(0, Vector2.Zero, 1);
        s.Step();
        Assert.True(image.DrawColor.R > hover.R, "the press shows no more than the hover");

        s.Stage.Events.PointerUp(0, Vector2.Zero);
        // Releasing leaves the pointer over the button, so it also has to leave before the state
        // can return to Normal.
        s.Stage.Events.PointerLeave();
        s.Step();
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        // Exact equality shows that hover and press tint only what is drawn and leave no trace in
        // the image's colour.
        Assert.Equal(normal, image.DrawColor);
    }

    [Fact]
    public void LightButtonsDarkenOnHover()
    {
        var s = new WidgetStage();
        var view = s.Box("b", Vector2.Zero, new Vector2(200, 100));
        var image = view.GetComponent<Image>()!;
        // Green is 228 / 255, about 0.89, which leaves barely 0.1 of room above. The highlight
        // must therefore go the other way, below about 0.79.
        image.Color = Color.FromBytes(243, 228, 230);
        view.AddComponent(new Button { Colors = ColorBlock.Default with { Highlighted = Color.White, FadeDuration = 0 } });
        s.Step();
        var normal = image.DrawColor;
        s.Stage.Events.PointerHover(Vector2.Zero);
        s.Step();
        Assert.True(image.DrawColor.G < normal.G - 0.1f);
    }

    [Fact]
    public void CursorIsAHandOverWhatCanBePressedAndATextCursorOverTextFields()
    {
        var s = new WidgetStage();
        s.Box("button", new Vector2(-300, 0), new Vector2(200, 100)).AddComponent(new Button());
        // This box has no Image, yet the text field must still be found under the pointer.
        WidgetStage.Box("field", s.Root, new Vector2(300, 0), new Vector2(200, 100), image: false).AddComponent(new TextField());
        var off = s.Box("off", new Vector2(0, 300), new Vector2(200, 100)).AddComponent(new Button());
        off.Interactable = false;
        s.Box("picture", new Vector2(0, -300), new Vector2(200, 100));
        s.Step();

        // The order matters because all cases share one stage: each hover must replace the cursor
        // left by the one before. The list ends on the button so that the cursor is a hand when
        // the pointer leaves, and the Arrow expected then is a real change.
        var cases = new (Vector2 at, PointerCursor expected)[]
        {
            (new Vector2(-300, 0), PointerCursor.Hand),
            (new Vector2(-300, 0) + new Vector2(90, 40), PointerCursor.Hand), // the button's label or icon is part of it
            (new Vector2(300, 0), PointerCursor.Text),
            (new Vector2(0, 300), PointerCursor.Arrow),  // not interactable
            (new Vector2(0, -300), PointerCursor.Arrow), // a plain picture
            (new Vector2(-300, 0), PointerCursor.Hand),
        };
        foreach (var (at, expected) in cases)
        {
            s.Stage.Events.PointerHover(at);
            // Assert.True with a message is used so that a failure names the position, which a
            // plain comparison of cursors wouldn't show.
            Assert.True(expected == s.Stage.Events.Cursor, $"at {at}: {s.Stage.Events.Cursor}, expected {expected}");
        }
        s.Stage.Events.PointerLeave();
        Assert.Equal(PointerCursor.Arrow, s.Stage.Events.Cursor);
        Assert.Null(s.Stage.Events.Hovered);
    }
}
