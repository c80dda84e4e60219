/*
 * Checks Label from its markup to drawn pixels, along with layout reuse, preferred size, ellipsis
 * and clicks. MakeLabel puts a label on a view of its own and Render draws it into a bitmap, where
 * pixels bright enough to pass Lit count as ink. Drawing tests compare amounts, places or colours
 * of ink, not stored pictures. Click tests build a Stage with a root view and send pointer events
 * through it. Label.SpriteResolver is static, so the test that replaces it has to put the old one
 * back.
 */
using System.Numerics;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Tests.Text;

public class LabelTests
{
    static Label MakeLabel(string text, float width = 400, float height = 100)
    {
        var view = new View("label") { SizeDelta = new Vector2(width, height) };
        var label = view.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 36;
        return label;
    }

    /// <summary>Draws the label on a black raster the size of its rect, local space y up as the renderer sets it.</summary>
    static SKBitmap Render(Label label)
    {
        var rect = label.View.LocalRect;
        var bitmap = new SKBitmap((int)rect.Width, (int)rect.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Black);
        // Shifts and flips local space onto pixels. For a rect from -200 to 200 across and -50 to
        // 50 up, the shift is (200, 50), so the top left corner (-200, 50) lands on pixel (0, 0)
        // and the bottom right (200, -50) on (400, 100).
        canvas.Translate(-rect.X, rect.YMax);
        canvas.Scale(1, -1);
        label.Draw(new DrawContext(canvas));
        canvas.Flush();
        return bitmap;
    }

    /// <summary>
    /// The ground is black, so any brightness comes from the label. The limit of 120 over the three
    /// channels leaves out the faintest edge pixels.
    /// </summary>
    static List<SKColor> Lit(SKBitmap bitmap) =>
        bitmap.Pixels.Where(p => p.Red + p.Green + p.Blue > 120).ToList();

    [Fact]
    public void Drawn_text_leaves_ink_upright_in_the_rect()
    {
        var label = MakeLabel("Hello");
        label.Alignment = Kyto.Platform.Text.TextAlignment.TopLeft;
        using var bitmap = Render(label);
        var lit = Lit(bitmap);
        Assert.True(lit.Count > 200, $"{lit.Count} lit pixels");
        // Top-left text lies in the upper part of the picture, so it was not drawn upside down.
        int upper = 0, lower = 0;
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
                if (bitmap.GetPixel(x, y).Red > 120) { if (y < bitmap.Height / 2) upper++; else lower++; }
        Assert.True(upper > lower * 3, $"upper {upper}, lower {lower}");
    }

    [Fact]
    public void Run_colour_multiplies_the_label_colour_and_alpha()
    {
        var label = MakeLabel("<color=#00ff00>green</color>");
        using (var bitmap = Render(label))
            Assert.All(Lit(bitmap), p => Assert.True(p.Green > 3 * Math.Max(p.Red, p.Blue)));

        // Green text times a red label is (0, 1, 0) × (1, 0, 0), which is black, so nothing shows
        // on the black ground.
        label.Color = new Color(1, 0, 0, 1);
        using (var bitmap = Render(label))
            Assert.Empty(Lit(bitmap));

        // The colour tag is gone and the label is white, so only the zero alpha can be hiding the
        // text now.
        label.Text = "plain";
        label.Color = Color.White.WithAlpha(0);
        using (var bitmap = Render(label))
            Assert.Empty(Lit(bitmap));
    }

    [Fact]
    public void Underline_adds_ink_below_the_text()
    {
        using var plain = Render(MakeLabel("under"));
        using var underlined = Render(MakeLabel("<u>under</u>"));
        // Both labels draw the same word at the same size, so the surplus ink can only come from
        // the line.
        Assert.True(Lit(underlined).Count > Lit(plain).Count + 40);
    }

    [Fact]
    public void A_face_without_italic_is_slanted()
    {
        // The shipped CJK faces have no italic.
        var label = MakeLabel("<i>你好</i>");
        // Single also requires that both characters were shaped into one item with one face.
        var item = label.Layout.Shaped.Items.Single(i => !i.IsNewline);
        Assert.True(item.SyntheticItalic);
        using var upright = Render(MakeLabel("你好"));
        using var slanted = Render(label);
        Assert.NotEmpty(Lit(upright));
        // The flag alone would not prove that Draw acts on it. Both bitmaps have the same size, so
        // differing pixels mean the glyphs were really drawn another way.
        Assert.False(upright.Pixels.SequenceEqual(slanted.Pixels));
    }

    [Fact]
    public void Inline_sprites_are_drawn_at_line_height_and_push_the_text()
    {
        using var red = new SKBitmap(20, 10);
        red.Erase(SKColors.Red);
        using var image = SKImage.FromBitmap(red);
        var sprite = Sprite.FromImage("heart", image);
        var old = Label.SpriteResolver;
        Label.SpriteResolver = name => name == "heart" ? sprite : null;
        try
        {
            var label = MakeLabel("a<sprite=heart>b");
            var withSprite = label.Layout;
            var line = withSprite.Lines[0];
            var spritePiece = withSprite.Shaped.Items.Single(i => i.IsSprite);
            Assert.Same(sprite, spritePiece.Sprite);
            // The sprite counts as one character, so carets 1 and 2 stand on its two sides. The
            // image is 20 by 10, so scaled to the line's height it is twice as wide as BoxHeight.
            float spriteWidth = withSprite.CaretRect(2).X - withSprite.CaretRect(1).X;
            Assert.Equal(2 * line.BoxHeight, spriteWidth, 0.5f);
            using var bitmap = Render(label);
            Assert.Contains(bitmap.Pixels, p => p.Red > 200 && p.Green < 60);

            // The resolver returns null for this name, so the sprite takes no width and the carets
            // on its two sides fall together.
            var unknown = MakeLabel("a<sprite=nothing>b");
            Assert.Equal(unknown.Layout.CaretRect(1).X, unknown.Layout.CaretRect(2).X, 0.01f);
        }
        finally
        {
            // Runs after a failed assertion too, so that labels in other tests never meet this
            // test's resolver.
            Label.SpriteResolver = old;
        }
    }

    [Fact]
    public void Plain_labels_show_markup_as_typed()
    {
        var label = MakeLabel("<b>name</b>");
        Assert.Equal("name", label.DisplayedText);
        // Text keeps the markup as it was set, so turning RichText off brings the tags back
        // without setting the text again.
        label.RichText = false;
        Assert.Equal("<b>name</b>", label.DisplayedText);
        Assert.Equal("<size=abc%>x", MakeLabel("<size=abc%>x").DisplayedText);
    }

    [Fact]
    public void Layout_is_kept_until_something_changes()
    {
        var label = MakeLabel("hello world");
        var first = label.Layout;
        Assert.Same(first, label.Layout);
        // Font size changes the layout but not the shaping, so a new Layout must reuse the same
        // Shaped object. Only new text, further down, calls for shaping again.
        label.FontSize = 20;
        var resized = label.Layout;
        Assert.NotSame(first, resized);
        Assert.Same(first.Shaped, resized.Shaped);
        // The size belongs to the view, not the label, so the label has to notice a change that
        // none of its own setters saw.
        label.View.SizeDelta = new Vector2(100, 100);
        Assert.NotSame(resized, label.Layout);
        label.Text = "other";
        Assert.NotSame(first.Shaped, label.Layout.Shaped);
    }

    [Fact]
    public void Preferred_size_is_the_unwrapped_width_and_wrapped_height()
    {
        // At width 150 the text wraps. X is still the width it would take on one line, so it
        // exceeds 150, while Y is the height of the wrapped lines and may exceed the rect's 40.
        var label = MakeLabel("one two three four five six", width: 150, height: 40);
        var size = label.PreferredSize;
        Assert.True(size.X > 150);
        Assert.True(size.Y > 80);
        var oneLine = MakeLabel("one", width: 150, height: 40).PreferredSize;
        Assert.InRange(oneLine.X, 20, 150);
    }

    [Fact]
    public void A_click_on_a_link_reports_its_id_and_elsewhere_nothing()
    {
        var stage = new Stage();
        var root = new View("root") { SizeDelta = new Vector2(1080, 1920) };
        root.AddComponent<InputReceiver>();
        stage.AddRoot(root);
        var view = new View("help") { SizeDelta = new Vector2(600, 100) };
        view.SetParent(root);
        var label = view.AddComponent<Label>();
        label.Text = "by <b>me</b> <u><link=\"https://a.example/p\">profile</link></u>";
        var handler = view.AddComponent<LinkHandler>();
        var clicked = new List<string>();
        handler.OnLinkClicked.Add(clicked.Add);

        var link = label.LinkRegions.Single().Rect;
        // The link's rect is in the label's local space, while Click takes a canvas point. The two
        // agree here because neither view has been moved; a view placed elsewhere would need a
        // conversion.
        Click(stage, link.Center);
        Assert.Equal(new[] { "https://a.example/p" }, clicked);
        // Five units in from the left edge, at the link's height, lies on "by" and not on the
        // link, so the count must stay at one.
        Click(stage, new Vector2(label.View.LocalRect.X + 5, link.Center.Y));
        Assert.Single(clicked);
    }

    [Fact]
    public void Labels_without_a_link_handler_let_clicks_through()
    {
        var stage = new Stage();
        var root = new View("root") { SizeDelta = new Vector2(1080, 1920) };
        root.AddComponent<InputReceiver>();
        stage.AddRoot(root);
        var button = new View("button") { SizeDelta = new Vector2(600, 100) };
        button.SetParent(root);
        button.AddComponent<Image>();
        var catcher = button.AddComponent<ClickCatcher>();
        var labelView = new View("caption") { SizeDelta = new Vector2(600, 100) };
        labelView.SetParent(button);
        labelView.AddComponent<Label>().Text = "tap";
        // The caption covers the whole button, so the catcher sees the click only if the label
        // does not keep it.
        Click(stage, Vector2.Zero);
        Assert.Equal(1, catcher.Clicks);
    }

    sealed class ClickCatcher : Component, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEvent e) => Clicks++;
    }

    /// <summary>
    /// Press and release share pointer 0 and one point, so the stage can pair them into a click.
    /// </summary>
    internal static void Click(Stage stage, Vector2 canvas)
    {
        stage.Events.PointerDown(0, canvas, 1);
        stage.Events.PointerUp(0, canvas);
    }

    [Theory]
    [InlineData("Sunday best with a very long name here!!", 300f, true)]
    [InlineData("短い名前ではなくとても長い名前のプロフィールです", 300f, true)]
    [InlineData("short", 300f, false)]
    [InlineData("one word longer than anything", 20f, true)]
    public void Ellipsis_keeps_the_start_and_ends_a_long_text_with_dots_inside_the_rect(string text, float width, bool shortened)
    {
        var label = MakeLabel(text, width, 60);
        label.WordWrap = false;
        label.RichText = false;
        label.Alignment = Kyto.Platform.Text.TextAlignment.Center;
        label.Overflow = Kyto.Platform.Text.TextOverflow.Ellipsis;

        var shown = label.ShownText;
        // Shortening affects only what is drawn: DisplayedText keeps the full text, and ShownText
        // carries the cut.
        Assert.Equal(text, label.DisplayedText);
        if (!shortened)
        {
            Assert.Equal(text, shown);
            return;
        }
        Assert.EndsWith(Label.Ellipsis, shown);
        // The last character is the ellipsis, so what stands before it must be a start of the
        // text. TrimEnd makes a space left at the cut irrelevant.
        Assert.StartsWith(shown[..^1].TrimEnd(), text);
        // Where not even one character fits, the ellipsis alone says that something is there.
        if (width < 30)
        {
            Assert.Equal(Label.Ellipsis, shown);
            return;
        }
        // It fits, and no longer start would.
        var layout = label.Layout;
        Assert.True(layout.Fits);
        Assert.True(layout.Lines[0].X >= -0.5f && layout.Lines[0].X + layout.Lines[0].Width <= width + 0.5f);
        if (shown.Length > 1)
        {
            // The length of shown includes the ellipsis, so it is one more than the characters
            // kept. If "Sun…" were shown, its length 4 would take "Sund" from the text, and with
            // the ellipsis added that must no longer fit.
            var longer = MakeLabel(text[..(shown.Length)] + Label.Ellipsis, width, 60);
            longer.WordWrap = false;
            longer.RichText = false;
            Assert.False(longer.Layout.Fits, $"'{longer.Text}' would have fitted too");
        }
    }
}
