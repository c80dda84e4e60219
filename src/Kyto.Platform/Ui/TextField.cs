/*
 * Holds an editable string and draws it with its caret, selection and placeholder. Keys, typed
 * text and paste all reach Replace, which swaps a range of the string, drops its shape and tells
 * the listeners; the Text property goes through SetText instead. Drawing, clicks and vertical
 * caret moves ask CurrentLayout for a layout, rebuilt only when the shape, settings or rect differ
 * from the cached one. Editing starts in OnFocus and stops in EndEdit, which pair the calls that
 * begin and end the text input service.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kyto.Platform.Rendering;
using Kyto.Platform.Text;
using SkiaSharp;

namespace Kyto.Platform.Ui;

/// <summary>
/// An editable line (or block) of plain text: what the user types is never read as markup. Shows
/// a placeholder while empty, a blinking caret while focused, takes typed and IME text, paste,
/// and the editing keys. Enter (single line) and Escape end the edit and so does losing focus;
/// each edit ends once, with <see cref="OnEndEdit"/>. The view's colour is the text colour; a
/// background is an image on the same view.
/// </summary>
public sealed class TextField : Graphic, IFocusable, IPointerClickHandler
{
    /// <summary>Reads the system clipboard's text; the window host sets it.</summary>
    public static Func<string?>? ClipboardReader { get; set; }
    /// <summary>Writes text to the system clipboard; the window host sets it.</summary>
    public static Action<string>? ClipboardWriter { get; set; }

    /// <summary>Seconds of one caret blink (shown for half of it).</summary>
    public const float BlinkPeriod = 1.06f;

    private string text = "";
    /// <summary>
    /// Index into the UTF-16 chars of the text, from 0 to its length, not a count of graphemes. The
    /// CaretIndex setter moves it back to the start of a grapheme when it would fall inside one.
    /// </summary>
    private int caret;
    /// <summary>
    /// The only selection there is: the whole text or nothing. Setting the caret through CaretIndex
    /// or changing the text clears it.
    /// </summary>
    private bool selectAll;
    private bool editing;
    private float blinkStart;
    /// <summary>
    /// How far the text is shifted inside the rect. Draw subtracts it from the canvas position, so
    /// a click has to add it back before asking the layout for an index.
    /// </summary>
    private Vector2 scroll;
    /// <summary>
    /// A null shape means it must be made again at the next layout request. Code that changes the
    /// text has to null shapedText, or the old text stays on screen.
    /// </summary>
    private ShapedText? shapedText, shapedPlaceholder;
    /// <summary>
    /// The TextEnvironment version both shapes belong to. One number serves the two, so they have
    /// to be dropped together.
    /// </summary>
    private int shapedVersion = -1;
    private TextLayout? textLayout, placeholderLayout;
    private string placeholder = "";

    public List<Action<string>> OnValueChanged { get; private set; } = new();
    public List<Action<string>> OnEndEdit { get; private set; } = new();

    public string Text
    {
        get => text;
        set
        {
            // SetText cuts to the limit before it compares, so a value that ends up equal raises
            // nothing: with a limit of 3 and the text "abc", assigning "abcd" is no change.
            if (!SetText(value)) return;
            Raise(OnValueChanged);
        }
    }

    /// <summary>Shown in <see cref="PlaceholderColor"/> while the text is empty.</summary>
    public string Placeholder
    {
        get => placeholder;
        set
        {
            value ??= "";
            if (value == placeholder) return;
            placeholder = value;
            shapedPlaceholder = null;
        }
    }

    public Color PlaceholderColor { get; set; } = new(0.5f, 0.5f, 0.5f, 0.75f);
    /// <summary>Caret colour; null uses the text colour.</summary>
    public Color? CaretColor { get; set; }
    public float CaretWidth { get; set; } = 3f;
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);
    public float FontSize { get; set; } = 36f;
    public TextAlignment Alignment { get; set; } = TextAlignment.Left;
    /// <summary>Space between the view's rect and the text, reference pixels.</summary>
    public float Padding { get; set; }
    /// <summary>Most characters (graphemes) the text may hold; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Wraps and takes Enter as a new line instead of ending the edit.</summary>
    public bool MultiLine { get; set; }
    public bool Interactable { get; set; } = true;

    public bool IsFocused => editing;
    public int CaretIndex
    {
        get => caret;
        set
        {
            // Clamping comes first because SnapToGrapheme walks the text up to the index and must
            // not run past its end.
            caret = SnapToGrapheme(Math.Clamp(value, 0, text.Length));
            selectAll = false;
            RestartBlink();
        }
    }

    /// <summary>Sets the text without calling the value-changed listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value);

    private bool SetText(string? value)
    {
        value ??= "";
        if (CharacterLimit > 0) value = Limit(value, CharacterLimit);
        if (value == text) return false;
        text = value;
        shapedText = null;
        caret = text.Length;
        selectAll = false;
        return true;
    }

    // ---- focus and editing ----

    public void OnFocus()
    {
        // A refused focus leaves editing false, which OnPointerClick checks after calling this.
        if (!Interactable || !IsActiveAndEnabled) return;
        editing = true;
        caret = text.Length;
        selectAll = false;
        RestartBlink();
        TextInputService.Begin();
    }

    public void OnBlur() => EndEdit();

    /// <summary>Ends the edit: text input stops and the end-of-edit listeners hear the text once.</summary>
    private void EndEdit()
    {
        if (!editing) return;
        // Cleared before anything is called, so a listener or focus change that leads back here
        // returns at the check above and the end of the edit is not reported twice.
        editing = false;
        selectAll = false;
        TextInputService.End();
        Raise(OnEndEdit);
        var events = Stage?.Events;
        // After Enter or Escape the event system may still hold this field as focused, so it is
        // released here. When focus has already gone to something else, the comparison keeps that
        // focus in place.
        if (events != null && ReferenceEquals(events.Focused, this))
            events.Focus(null);
    }

    public void OnPointerClick(PointerEvent e)
    {
        // OnFocus puts the caret at the end of the text; the rest of this method then moves it to
        // the clicked place. With empty text there is no place to choose.
        if (!editing) OnFocus();
        if (!editing) return;
        var local = View.CanvasToLocal(e.Position);
        if (local == null) return;
        if (text.Length > 0)
            CaretIndex = CurrentLayout().IndexAt(local.Value + scroll);
    }

    /// <summary>The editing keys; Enter (single line), Escape and Tab end the edit and go on to the key commands.</summary>
    public bool OnKey(KeyCode key)
    {
        // The result says whether the key was used up. False lets it go on to other handling, as
        // for keys pressed outside an edit.
        if (!editing) return false;
        switch (key)
        {
            case KeyCode.Backspace:
                // DeleteSelection comes first and, when it removed something, stops the condition,
                // so one press does not also delete a grapheme. Otherwise the range runs from the
                // previous stop to the caret, taking a two-char emoji out whole.
                if (!DeleteSelection() && caret > 0)
                {
                    int from = PreviousStop(caret);
                    Replace(from, caret - from, "");
                }
                break;
            case KeyCode.Delete:
                if (!DeleteSelection() && caret < text.Length)
                    Replace(caret, NextStop(caret) - caret, "");
                break;
            case KeyCode.Left:
                // With everything selected, Left drops the selection and goes to the start, and
                // Right goes to the end, rather than stepping from the caret.
                CaretIndex = selectAll ? 0 : PreviousStop(caret);
                break;
            case KeyCode.Right:
                CaretIndex = selectAll ? text.Length : NextStop(caret);
                break;
            case KeyCode.Home:
                CaretIndex = MultiLine ? LineStart(caret) : 0;
                break;
            case KeyCode.End:
                CaretIndex = MultiLine ? LineEnd(caret) : text.Length;
                break;
            // In a single-line field the condition fails and the arrows fall to the default case,
            // so they are reported as unused.
            case KeyCode.Up or KeyCode.Down when MultiLine:
                MoveVertically(key == KeyCode.Up ? 1 : -1);
                break;
            case KeyCode.Enter:
                if (MultiLine) Insert("\n");
                else { EndEdit(); return false; }
                break;
            case KeyCode.Escape or KeyCode.Tab or KeyCode.BackTab:
                EndEdit();
                return false;
            case KeyCode.Paste:
                string? pasted = ReadClipboard();
                if (!string.IsNullOrEmpty(pasted)) Insert(pasted);
                break;
            case KeyCode.Copy:
                // Without a selection nothing is written, yet the key still counts as used.
                if (selectAll) ClipboardWriter?.Invoke(text);
                break;
            case KeyCode.SelectAll:
                selectAll = text.Length > 0;
                caret = text.Length;
                break;
            default:
                return false;
        }
        return true;
    }

    public void OnTextInput(string text)
    {
        // The parameter hides the field of the same name here: this tests the incoming text, not
        // the field's content.
        if (!editing || string.IsNullOrEmpty(text)) return;
        Insert(text);
    }

    private static string? ReadClipboard()
    {
        try
        {
            return ClipboardReader?.Invoke();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            // A clipboard that fails with one of these two exception kinds is logged and read as
            // null, which makes the paste do nothing. Other exceptions pass through to the caller.
            Services.Log.Warn($"Text field: clipboard not readable: {e.Message}");
            return null;
        }
    }

    private void Insert(string input)
    {
        string clean = Clean(input, MultiLine);
        if (clean.Length == 0) return;
        // Selected text is replaced as a whole; otherwise the input goes in at the caret with
        // nothing removed.
        int start = selectAll ? 0 : caret, length = selectAll ? text.Length : 0;
        if (CharacterLimit > 0)
        {
            // Room is counted on what remains once the selection is gone. With a limit of 5 and
            // "abcd" unselected, pasting "xyz" leaves room for 1 and inserts "x"; with "abcd"
            // selected all three fit. The count can be negative when the limit was lowered below
            // the present length, hence the floor of 0.
            int room = CharacterLimit - Graphemes(text.Remove(start, length));
            clean = Limit(clean, Math.Max(room, 0));
            if (clean.Length == 0 && length == 0) return;
        }
        Replace(start, length, clean);
    }

    private bool DeleteSelection()
    {
        if (!selectAll) return false;
        Replace(0, text.Length, "");
        return true;
    }

    /// <summary>
    /// Start and length must lie within the text. The caret ends up just after the inserted part,
    /// and listeners run last, when text, caret and selection already agree.
    /// </summary>
    private void Replace(int start, int length, string insert)
    {
        text = text.Remove(start, length).Insert(start, insert);
        caret = start + insert.Length;
        selectAll = false;
        shapedText = null;
        RestartBlink();
        Raise(OnValueChanged);
    }

    private void Raise(List<Action<string>> listeners)
    {
        // The string is taken once, so a listener that changes the text does not alter what later
        // listeners in this round receive. Looping over a copy of the list lets listeners add or
        // remove entries.
        string value = text;
        foreach (var listener in listeners.ToArray())
            listener(value);
    }

    // Typed text keeps letters, marks and spaces; control characters (and, on one line, line breaks) go.
    private static string Clean(string input, bool multiLine)
    {
        var sb = new StringBuilder(input.Length);
        for (int i = 0; i < input.Length; i++)
        {
            char c = input[i];
            if (c == '\r')
            {
                // The '\r' of a "\r\n" pair is skipped and its '\n' handled on the next pass, so
                // the pair gives one break: "a\r\nb" becomes "a\nb", or "a b" on a single line. A
                // lone '\r' is treated as '\n'.
                if (i + 1 < input.Length && input[i + 1] == '\n') continue;
                c = '\n';
            }
            if (c == '\n') sb.Append(multiLine ? '\n' : ' ');
            else if (c == '\t') sb.Append(' ');
            else if (!char.IsControl(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    private static int Graphemes(string s) => new StringInfo(s).LengthInTextElements;

    /// <summary>The first <paramref name="max"/> graphemes of the text.</summary>
    private static string Limit(string s, int max)
    {
        int index = 0, count = 0;
        while (index < s.Length && count < max)
        {
            // Advancing by at least 1 guarantees that the loop ends. A letter followed by a
            // combining accent counts as one, so a cut does not separate them.
            index += Math.Max(1, StringInfo.GetNextTextElementLength(s, index));
            count++;
        }
        return index >= s.Length ? s : s[..index];
    }

    private int NextStop(int index) =>
        index >= text.Length ? text.Length : Math.Min(text.Length, index + Math.Max(1, StringInfo.GetNextTextElementLength(text, index)));

    /// <summary>
    /// Walks from the start of the text, remembering where the latest grapheme began before the
    /// index. For "a", a two-char emoji and "b", the stops are 0, 1, 3 and 4, so the stop before 3
    /// is 1; before 0 it stays 0.
    /// </summary>
    private int PreviousStop(int index)
    {
        int previous = 0;
        for (int i = 0; i < index;)
        {
            previous = i;
            i += Math.Max(1, StringInfo.GetNextTextElementLength(text, i));
        }
        return previous;
    }

    /// <summary>
    /// Returns the index itself when it is a grapheme boundary, else the start of the grapheme
    /// around it: inside an emoji occupying chars 1 and 2, index 2 gives 1.
    /// </summary>
    private int SnapToGrapheme(int index)
    {
        int i = 0;
        while (i < index)
        {
            int next = i + Math.Max(1, StringInfo.GetNextTextElementLength(text, i));
            if (next > index) return i;
            i = next;
        }
        return i;
    }

    private int LineStart(int index)
    {
        // The search goes backwards from the char before the index, so a caret right after a break
        // is at its own line's start: in "ab\ncd", index 3 gives 3. Only '\n' counts, not the
        // places where the text wraps.
        int nl = index > 0 ? text.LastIndexOf('\n', index - 1) : -1;
        return nl + 1;
    }

    private int LineEnd(int index)
    {
        int nl = text.IndexOf('\n', index);
        return nl < 0 ? text.Length : nl;
    }

    private void MoveVertically(int direction)
    {
        var layout = CurrentLayout();
        var rect = layout.CaretRect(caret);
        // Aims one caret height above or below the middle of the caret, with y growing upwards.
        // The x comes from the present caret position, so a column lost on a short line is not
        // restored on the next.
        var target = new Vector2(rect.X, rect.Center.Y + direction * rect.Height);
        CaretIndex = layout.IndexAt(target);
    }

    /// <summary>
    /// Called after edits and caret moves, so the blink begins again in its visible half and the
    /// caret shows at once.
    /// </summary>
    private void RestartBlink() => blinkStart = Now();

    private static float Now() => Loop.FrameLoop.CurrentOrNull?.Time.Time ?? 0f;

    private bool CaretVisible()
    {
        float t = Now() - blinkStart;
        // At 0.4 s into the blink the caret shows, at 0.6 s it is hidden, and at 1.2 s, which is
        // 0.14 s into the second period, it shows again.
        return t % BlinkPeriod < BlinkPeriod / 2;
    }

    // ---- layout and drawing ----

    private RectF TextRect()
    {
        var r = View.LocalRect;
        // Padding is capped at half the shorter side so the rect cannot turn inside out: a 100 by
        // 20 view with padding 15 uses 10, leaving 80 by 0.
        float p = Math.Min(Padding, Math.Min(r.Width, r.Height) / 2);
        return new RectF(r.X + p, r.Y + p, r.Width - 2 * p, r.Height - 2 * p);
    }

    private TextSettings Settings() => new(FontSize, Alignment, WordWrap: MultiLine);

    /// <summary>The layout of the typed text (empty text still has one line, for the caret).</summary>
    internal TextLayout CurrentLayout()
    {
        // Has to run before the null check below, which would otherwise keep a shape made for an
        // older text environment.
        DropStaleShapes();
        shapedText ??= ShapedText.Shape(RichTextParser.PlainText(text));
        return Fresh(ref textLayout, shapedText);
    }

    private TextLayout PlaceholderLayout()
    {
        DropStaleShapes();
        shapedPlaceholder ??= ShapedText.Shape(RichTextParser.PlainText(placeholder));
        return Fresh(ref placeholderLayout, shapedPlaceholder);
    }

    private void DropStaleShapes()
    {
        if (shapedVersion == TextEnvironment.Version) return;
        shapedText = shapedPlaceholder = null;
        shapedVersion = TextEnvironment.Version;
    }

    /// <summary>
    /// Owns the cached layout and disposes it when building a new one, so a caller should use the
    /// returned layout at once and not keep it.
    /// </summary>
    private TextLayout Fresh(ref TextLayout? cached, ShapedText shaped)
    {
        var rect = TextRect();
        var settings = Settings();
        if (cached == null || cached.Shaped != shaped || cached.Rect != rect || cached.Settings != settings)
        {
            cached?.Dispose();
            cached = TextLayout.Build(shaped, settings, rect);
        }
        return cached;
    }

    /// <summary>Shifts the text so the caret stays inside the rect when the text is longer than it.</summary>
    private void KeepCaretVisible(TextLayout layout)
    {
        var rect = layout.Rect;
        var c = layout.CaretRect(caret);
        if (layout.ContentWidth <= rect.Width) scroll.X = 0;
        else
        {
            // For a rect from 0 to 100, a caret at 130 and a width of 3, the right edge is 133 and
            // the scroll becomes 33. Moving back to 20 would then put the caret at -13, so the
            // scroll becomes 20.
            float right = c.X + CaretWidth - scroll.X;
            if (right > rect.XMax) scroll.X += right - rect.XMax;
            if (c.X - scroll.X < rect.X) scroll.X = c.X - rect.X;
        }
        if (!MultiLine || layout.ContentHeight <= rect.Height) scroll.Y = 0;
        else
        {
            if (c.Y - scroll.Y < rect.Y) scroll.Y = c.Y - rect.Y;
            // Checked after the lower edge, so when the caret is taller than the rect its top edge
            // wins.
            if (c.YMax - scroll.Y > rect.YMax) scroll.Y = c.YMax - rect.YMax;
        }
    }

    /// <summary>Out of editing a text longer than the field shows its start, as a name is read.</summary>
    private void ShowStart(TextLayout layout)
    {
        var rect = layout.Rect;
        // Measuring from the caret at index 0 brings the first character to the left edge,
        // wherever the alignment placed the start of the long text.
        scroll = layout.ContentWidth <= rect.Width ? Vector2.Zero : new Vector2(layout.CaretRect(0).X - rect.X, 0);
    }

    public override void Draw(DrawContext context)
    {
        if (context.GroupAlpha <= 0.0005f) return;
        bool empty = text.Length == 0;
        if (empty && placeholder.Length == 0 && !editing) return;

        // Needed even for empty text, since its rect sets the clip and its single line places the
        // caret.
        var layout = CurrentLayout();
        if (empty) scroll = Vector2.Zero;
        else if (editing) KeepCaretVisible(layout);
        else ShowStart(layout);

        var canvas = context.Canvas;
        canvas.Save();
        var rect = layout.Rect;
        // Clipping precedes the shift, so the window stays fixed on the text rect while the text
        // moves beneath it.
        canvas.ClipRect(new SKRect(rect.X, rect.Y, rect.XMax, rect.YMax));
        canvas.Translate(-scroll.X, -scroll.Y);
        if (empty)
        {
            if (placeholder.Length > 0) PlaceholderLayout().Draw(context, PlaceholderColor);
        }
        else
        {
            if (selectAll) DrawSelection(context, layout);
            layout.Draw(context, DrawColor);
        }

        if (editing && CaretVisible())
        {
            var c = layout.CaretRect(caret);
            var color = CaretColor ?? DrawColor;
            color = color.WithAlpha(color.A * context.GroupAlpha);
            using var paint = new SKPaint { IsAntialias = true, Color = color.ToSKColor() };
            canvas.DrawRect(new SKRect(c.X - CaretWidth / 2, c.Y, c.X + CaretWidth / 2, c.YMax), paint);
        }
        canvas.Restore();
    }

    protected internal override void AddDrawState(ref DrawState state)
    {
        // Covers the values that change what Draw paints; a new one has to be added here too. They
        // are split over two calls because HashCode.Combine takes at most eight arguments.
        state.Add(HashCode.Combine(text, placeholder, caret, selectAll, editing, scroll));
        state.Add(HashCode.Combine(PlaceholderColor, CaretColor, CaretWidth, SelectionColor, FontSize, Alignment, Padding, MultiLine));
        // The caret blinks while editing.
        if (editing) state.Animated = true;
    }

    private void DrawSelection(DrawContext context, TextLayout layout)
    {
        var color = SelectionColor.WithAlpha(SelectionColor.A * context.GroupAlpha);
        using var paint = new SKPaint { IsAntialias = true, Color = color.ToSKColor() };
        foreach (var line in layout.Lines)
        {
            var a = layout.CaretRect(line.Start);
            var b = layout.CaretRect(line.End);
            // An empty line has its start and end at the same x, so it is given the caret's width
            // to remain visible as selected.
            context.Canvas.DrawRect(new SKRect(a.X, a.Y, Math.Max(b.X, a.X + CaretWidth), a.YMax), paint);
        }
    }

    /// <summary>
    /// Disabling during an edit ends it like a blur, with the end-of-edit listeners called.
    /// </summary>
    protected override void OnDisable() => EndEdit();

    protected override void OnDestroy()
    {
        textLayout?.Dispose();
        placeholderLayout?.Dispose();
        textLayout = placeholderLayout = null;
    }

    protected internal override Component CloneFor(View target)
    {
        var copy = (TextField)base.CloneFor(target);
        // Only the copy's references are cleared, without disposing: the layouts remain the source
        // field's, and sharing them would let one field dispose what the other draws.
        copy.textLayout = copy.placeholderLayout = null;
        copy.editing = false;
        // Separate lists, so listeners added to one field later do not appear on the other; those
        // present now are called by both.
        copy.OnValueChanged = new List<Action<string>>(OnValueChanged);
        copy.OnEndEdit = new List<Action<string>>(OnEndEdit);
        return copy;
    }
}
