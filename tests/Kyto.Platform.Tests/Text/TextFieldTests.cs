/*
 * Drives a text field through the stage's events and checks its text, caret, focus and drawn
 * pixels. The constructor builds a root with an input receiver and one 600 by 80 field that a
 * click at the origin hits, then hooks the field's change and end events and the text input
 * service to recorders. Tests focus the field by click or directly, send input through Type and
 * Press, and read the recorders, the layout or the pixels from Render. The service hooks and the
 * clipboard reader are static, so Dispose has to run after each test to clear or restore them.
 */
using System.Numerics;
using Kyto.Platform.Rendering;
using Kyto.Platform.Text;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Tests.Text;

/// <summary>
/// xUnit runs the tests of one collection one after another, so another class that sets the same
/// static hooks can join by this name to be kept from running at the same time.
/// </summary>
[Collection(nameof(TextFieldTests))]
public sealed class TextFieldTests : IDisposable
{
    readonly Stage stage = new();
    readonly TextField field;
    readonly List<string> changes = new(), ends = new();
    int starts, stops;
    /// <summary>
    /// Read by the field initializer, before a test can replace the static reader, so Dispose has
    /// the earlier one to put back.
    /// </summary>
    readonly Func<string?>? oldReader = TextField.ClipboardReader;

    public TextFieldTests()
    {
        var root = new View("root") { SizeDelta = new Vector2(1080, 1920) };
        root.AddComponent<InputReceiver>();
        stage.AddRoot(root);
        var view = new View("name") { SizeDelta = new Vector2(600, 80) };
        view.SetParent(root);
        view.AddComponent<Image>();
        field = view.AddComponent<TextField>();
        field.OnValueChanged.Add(changes.Add);
        field.OnEndEdit.Add(ends.Add);
        TextInputService.Start = () => starts++;
        TextInputService.Stop = () => stops++;
    }

    public void Dispose()
    {
        // Input is ended while the hooks still point at this test's counters; only then are they
        // cleared.
        TextInputService.End();
        TextInputService.Start = TextInputService.Stop = null;
        TextField.ClipboardReader = oldReader;
    }

    /// <summary>
    /// Text and keys enter through the stage, not the field, so they reach the field only while it
    /// has the focus.
    /// </summary>
    void Type(string text) => stage.Events.TextInput(text);
    void Press(KeyCode key) => stage.Events.Key(key);

    [Fact]
    public void Typing_backspace_and_paste_edit_at_the_caret()
    {
        LabelTests.Click(stage, Vector2.Zero);
        Assert.True(field.IsFocused);
        Assert.Equal(1, starts);

        Type("helo");
        // The caret goes from 4 to 3, between "l" and "o", so the typed "l" makes "hello".
        Press(KeyCode.Left);
        Type("l");
        Assert.Equal("hello", field.Text);
        Press(KeyCode.End);
        Press(KeyCode.Backspace);
        Assert.Equal("hell", field.Text);
        Press(KeyCode.Home);
        Press(KeyCode.Delete);
        Assert.Equal("ell", field.Text);

        // The field is single-line, so the "\r\n" pair becomes one space and the tab another:
        // "ell" plus the paste gives "ello w orld".
        TextField.ClipboardReader = () => "o\r\nw\torld";
        Press(KeyCode.End);
        Press(KeyCode.Paste);
        Assert.Equal("ello w orld", field.Text);
        // Each edit that altered the text is reported once, the paste as a whole; caret moves
        // report nothing.
        Assert.Equal(new[] { "helo", "hello", "hell", "ell", "ello w orld" }, changes);
        Assert.Empty(ends);
    }

    [Fact]
    public void Enter_ends_the_edit_once_and_stops_text_input()
    {
        stage.Events.Focus(field);
        Type("Mia");
        Press(KeyCode.Enter);
        Assert.Equal(new[] { "Mia" }, ends);
        Assert.False(field.IsFocused);
        Assert.Null(stage.Events.Focused);
        Assert.Equal((1, 1), (starts, stops));

        // Nothing more arrives once the edit is over.
        Type("x");
        // Clearing a focus that is already gone must not report a second end.
        stage.Events.Focus(null);
        Assert.Equal("Mia", field.Text);
        Assert.Single(ends);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_or_a_click_elsewhere_ends_the_edit(bool escape)
    {
        stage.Events.Focus(field);
        Type("note");
        // Escape keeps what was typed and reports it, it does not revert. The click at y = 800 is
        // inside the 1920-high root but far outside the 80-high field.
        if (escape) Press(KeyCode.Escape);
        else LabelTests.Click(stage, new Vector2(0, 800));
        Assert.Equal(new[] { "note" }, ends);
        Assert.False(field.IsFocused);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void Multi_line_fields_take_enter_as_a_new_line()
    {
        field.MultiLine = true;
        stage.Events.Focus(field);
        Type("a");
        Press(KeyCode.Enter);
        Type("b");
        Assert.Equal("a\nb", field.Text);
        Assert.Empty(ends);
        // Home goes to the start of the current line, index 2 just after the newline; Up then
        // keeps the column and lands on index 0.
        Press(KeyCode.Home);
        Assert.Equal(2, field.CaretIndex);
        Press(KeyCode.Up);
        Assert.Equal(0, field.CaretIndex);
    }

    [Fact]
    public void Character_limit_counts_graphemes_and_cuts_pastes()
    {
        field.CharacterLimit = 4;
        stage.Events.Focus(field);
        Type("abcdef");
        Assert.Equal("abcd", field.Text);
        Press(KeyCode.Backspace);
        Press(KeyCode.Backspace);
        // Six characters but two graphemes, a base letter with two marks each, so with "ab" they
        // fill the limit of 4 exactly.
        Type("ที่นี่");
        Assert.Equal("abที่นี่", field.Text);
        // Text set from code is cut to the limit as well.
        field.Text = "123456";
        Assert.Equal("1234", field.Text);
    }

    [Fact]
    public void Backspace_removes_a_whole_cluster()
    {
        stage.Events.Focus(field);
        // The Thai letter and its two marks are three characters in one cluster, and one Backspace
        // takes them all.
        Type("aที่");
        Press(KeyCode.Backspace);
        Assert.Equal("a", field.Text);
        // An emoji with a skin tone is four UTF-16 units, yet Left steps over it at once, from 5
        // to 1.
        Type("👍🏽");
        Press(KeyCode.Left);
        Assert.Equal(1, field.CaretIndex);
    }

    [Fact]
    public void Typed_markup_and_control_characters_stay_plain()
    {
        stage.Events.Focus(field);
        // The tags must survive as literal text in the layout too, while the bell character is
        // dropped.
        Type("<b>x</b>\u0007");
        Assert.Equal("<b>x</b>", field.Text);
        Assert.Equal("<b>x</b>", field.CurrentLayout().Shaped.Text);
    }

    [Fact]
    public void A_click_places_the_caret_under_the_pointer()
    {
        field.Text = "hello world";
        stage.Events.Focus(field);
        var target = field.CurrentLayout().CaretRect(5);
        // One unit right of the caret's centre is still nearer to index 5 than to 6, so the comma
        // goes in after "hello".
        LabelTests.Click(stage, target.Center + new Vector2(1, 0));
        Assert.Equal(5, field.CaretIndex);
        Type(",");
        Assert.Equal("hello, world", field.Text);
    }

    [Fact]
    public void Select_all_then_typing_replaces_the_text()
    {
        field.Text = "old name";
        stage.Events.Focus(field);
        Press(KeyCode.SelectAll);
        Type("new");
        Assert.Equal("new", field.Text);
    }

    [Fact]
    public void Placeholder_shows_while_empty()
    {
        field.Placeholder = "name?";
        field.Color = new Color(1, 0, 0, 1);
        field.PlaceholderColor = new Color(0, 0, 1, 1);
        Assert.Contains(Render(), p => p.Blue > 150 && p.Red < 60);

        field.Text = "Mia";
        var typed = Render();
        Assert.Contains(typed, p => p.Red > 150 && p.Blue < 60);
        Assert.DoesNotContain(typed, p => p.Blue > 150 && p.Red < 60);
    }

    [Fact]
    public void The_caret_blinks_with_frame_time_and_shows_again_on_typing()
    {
        // The current loop is static, so it is saved here and put back in the finally block even
        // when an assertion fails.
        var old = Kyto.Platform.Loop.FrameLoop.CurrentOrNull;
        var rig = new Kyto.Platform.Tests.Loop.LoopRig();
        Kyto.Platform.Loop.FrameLoop.Current = rig.Loop;
        try
        {
            field.Color = new Color(1, 0, 0, 1);
            field.CaretColor = new Color(0, 1, 0, 1);
            stage.Events.Focus(field);
            // Text is red and the caret green, so a green pixel without red can only be the caret.
            bool CaretShown() => Render().Any(p => p.Green > 150 && p.Red < 60);
            Assert.True(CaretShown());
            rig.Frames(15); // 0.625 s: past the visible half of the blink
            Assert.False(CaretShown());
            // No frame runs between the typing and the next render, so the edit itself must
            // restart the blink.
            Type("a");
            Assert.True(CaretShown());
            stage.Events.Focus(null);
            Assert.False(CaretShown());
        }
        finally
        {
            Kyto.Platform.Loop.FrameLoop.Current = old!;
        }
    }

    [Fact]
    public void A_text_longer_than_the_field_shows_its_start_out_of_editing_and_its_caret_while_editing()
    {
        field.Alignment = TextAlignment.Center;
        field.Color = new Color(1, 1, 1, 1);
        // Ink at both ends with a gap wider than the field between them.
        field.Text = "MMMM" + new string(' ', 90) + "WWWW";
        (bool left, bool right) Ink()
        {
            var pixels = Render();
            int width = (int)field.View.LocalRect.Width;
            // Pixels come row by row, so the index modulo the width is the column.
            bool Lit(Func<int, bool> column) => pixels.Where((p, i) => column(i % width)).Any(p => p.Red > 120);
            return (Lit(x => x < width / 3), Lit(x => x > 2 * width / 3));
        }
        // Centring is not applied to a text that overflows: out of editing its start shows.
        // Focusing puts the caret at the end and scrolls the last letters into view.
        Assert.Equal((true, false), Ink());
        stage.Events.Focus(field);
        Assert.Equal((false, true), Ink());
        stage.Events.Focus(null);
        Assert.Equal((true, false), Ink());
    }

    List<SKColor> Render()
    {
        var rect = field.View.LocalRect;
        using var bitmap = new SKBitmap((int)rect.Width, (int)rect.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Black);
        // Local space has y pointing up and the canvas has it pointing down. A point (x, y) goes
        // to (x - rect.X, rect.YMax - y), which puts the field's top left corner on pixel (0, 0).
        canvas.Translate(-rect.X, rect.YMax);
        canvas.Scale(1, -1);
        field.Draw(new DrawContext(canvas));
        return bitmap.Pixels.ToList();
    }
}
