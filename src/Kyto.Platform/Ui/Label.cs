using System.Numerics;
using Kyto.Platform.Rendering;
using Kyto.Platform.Text;

namespace Kyto.Platform.Ui;

/// <summary>
/// Text in the view's rect: rich-text markup (bold, italic, underline, size, colour, line height,
/// inline sprites, links) or plain text, shaped with fallback fonts, wrapped and aligned. The colour
/// multiplies every run's colour. Parsing and shaping happen when the text changes; the layout is
/// kept until the text, size, rect or a setting changes.
/// </summary>
public sealed class Label : Graphic
{
    /// <summary>Resolves &lt;sprite=name&gt;; the app points it at its sprite resources.</summary>
    public static Func<string, Sprite?>? SpriteResolver { get; set; }

    private string text = "";
    private bool richText = true;
    private TextSettings settings = new(FontSize: 36f);
    private ShapedText? shaped;
    private int shapedVersion = -1;
    private TextLayout? layout;
    // The shaped text the layout stands for; under an ellipsis the layout shows a shortened copy of it.
    private ShapedText? layoutSource;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text) return;
            text = value;
            Invalidate();
        }
    }

    /// <summary>Whether markup in <see cref="Text"/> is read; false shows it exactly as written.</summary>
    public bool RichText
    {
        get => richText;
        set
        {
            if (value == richText) return;
            richText = value;
            Invalidate();
        }
    }

    /// <summary>Font size in reference pixels; size tags are percents of it.</summary>
    public float FontSize { get => settings.FontSize; set => settings = settings with { FontSize = value }; }
    public TextAlignment Alignment { get => settings.Alignment; set => settings = settings with { Alignment = value }; }
    /// <summary>Extra space between lines in hundredths of the font size.</summary>
    public float LineSpacing { get => settings.LineSpacing; set => settings = settings with { LineSpacing = value }; }
    public bool WordWrap { get => settings.WordWrap; set => settings = settings with { WordWrap = value }; }
    /// <summary>Shrinks or grows the text between <see cref="MinSize"/> and <see cref="MaxSize"/> to fit the rect.</summary>
    public bool BestFit { get => settings.BestFit; set => settings = settings with { BestFit = value }; }
    public float MinSize { get => settings.MinSize; set => settings = settings with { MinSize = value }; }
    public float MaxSize { get => settings.MaxSize; set => settings = settings with { MaxSize = value }; }
    public TextOverflow Overflow { get => settings.Overflow; set => settings = settings with { Overflow = value }; }

    /// <summary>The text as laid out, without markup.</summary>
    public string DisplayedText => Shaped().Text;

    /// <summary>What is drawn: <see cref="DisplayedText"/>, or its shortened form under <see cref="TextOverflow.Ellipsis"/>.</summary>
    public string ShownText => Layout.Shaped.Text;

    /// <summary>The end of a text shortened to fit.</summary>
    public const string Ellipsis = "…";

    /// <summary>The current layout (built on demand).</summary>
    public TextLayout Layout
    {
        get
        {
            var rect = View.LocalRect;
            var s = Shaped();
            if (layout == null || layoutSource != s || layout.Rect != rect || layout.Settings != settings)
            {
                layout?.Dispose();
                layoutSource = s;
                layout = TextLayout.Build(s, settings, rect);
                if (settings.Overflow == TextOverflow.Ellipsis && !layout.Fits && s.Text.Length > 0)
                {
                    var shortened = Shortened(s, rect);
                    layout.Dispose();
                    layout = shortened;
                }
            }
            return layout;
        }
    }

    /// <summary>The size the text wants: its unwrapped width, and its height when wrapped to the current width.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var s = Shaped();
            var rect = View.LocalRect;
            var unwrapped = TextLayout.Build(s, settings with { WordWrap = false, BestFit = false }, rect with { Width = 0 });
            var wrapped = WordWrap ? Layout : unwrapped;
            var size = new Vector2(unwrapped.ContentWidth, wrapped.ContentHeight);
            if (!ReferenceEquals(wrapped, layout)) wrapped.Dispose();
            unwrapped.Dispose();
            return size;
        }
    }

    /// <summary>Rects of the links in the view's local space.</summary>
    public IReadOnlyList<LinkRegion> LinkRegions => Layout.LinkRegions;

    /// <summary>The id of the link under a point of the view's local space, or null.</summary>
    public string? LinkAt(Vector2 localPoint) => Layout.LinkAt(localPoint);

    public override void Draw(DrawContext context)
    {
        if (text.Length == 0 || DrawColor.A * context.GroupAlpha <= 0.0005f) return;
        Layout.Draw(context, DrawColor);
    }

    /// <summary>
    /// The longest start of the text, cut between characters, that fits the rect with "…" after it;
    /// the ellipsis alone when no start does. The shortened text is plain: markup styles are not kept.
    /// </summary>
    private TextLayout Shortened(ShapedText full, RectF rect)
    {
        var cuts = new List<int>();
        for (int i = 1; i < full.Text.Length; i++)
            if (full.CaretStop[i]) cuts.Add(i);
        TextLayout? best = null;
        int lo = 0, hi = cuts.Count - 1;
        // The fit only gets worse as the start grows.
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var trial = Build(full.Text[..cuts[mid]].TrimEnd() + Ellipsis, rect);
            if (trial.Fits)
            {
                best?.Dispose();
                best = trial;
                lo = mid + 1;
            }
            else
            {
                trial.Dispose();
                hi = mid - 1;
            }
        }
        return best ?? Build(Ellipsis, rect);
    }

    private TextLayout Build(string plain, RectF rect) =>
        TextLayout.Build(ShapedText.Shape(RichTextParser.PlainText(plain), SpriteResolver), settings, rect);

    protected internal override void AddDrawState(ref DrawState state)
    {
        state.Add(text);
        state.Add(richText);
        state.Add(settings);
    }

    private ShapedText Shaped()
    {
        if (shaped == null || shapedVersion != TextEnvironment.Version)
        {
            var runs = richText ? RichTextParser.Parse(text) : RichTextParser.PlainText(text);
            shaped = ShapedText.Shape(runs, SpriteResolver);
            shapedVersion = TextEnvironment.Version;
        }
        return shaped;
    }

    private void Invalidate()
    {
        shaped = null;
        layout?.Dispose();
        layout = null;
        layoutSource = null;
    }

    protected override void OnDestroy() => Invalidate();

    protected internal override Component CloneFor(View target)
    {
        var copy = (Label)base.CloneFor(target);
        // The copy lays itself out; sharing the layout would let one label dispose the other's blobs.
        copy.layout = null;
        copy.layoutSource = null;
        return copy;
    }
}
