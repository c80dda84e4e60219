/*
 * Turns the widget keys of a JSON node into components on a view that is already built. Read looks
 * for the keys one after another and hands an object it finds to the matching reader, which adds
 * the component and then changes the settings the JSON names, so most omitted ones keep the
 * component's defaults. The small typed lookups at the end do the checking: they answer null or
 * false for a missing key or a value of the wrong JSON kind. No state is kept between calls, and
 * the source argument serves only to say in warnings where a definition came from.
 */
using System.Numerics;
using System.Text.Json;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using Kyto.Platform.Text;

namespace Kyto.Platform.Ui;

/// <summary>
/// The widget keys of a view definition node, read once the node's children exist (sliders,
/// toggles and scroll views point at child views by path):
/// <code>
/// "label":  { "text", "size", "color", "align" (TextAlignment name, e.g. "Center"), "wrap", "rich", "bestFit": [min, max], "truncate", "ellipsis" }
/// "button": { "colors": { "normal", "highlighted", "pressed", "selected", "disabled", "multiplier", "fade" }, "interactable" }
/// "slider": { "min", "max", "value", "whole", "direction" (SliderDirection name), "fill": "path", "handle": "path" }
/// "toggle": { "on", "graphic": "path" }
/// "scroll": { "content": "path", "viewport": "path", "horizontal", "vertical", "movement" (ScrollMovement name), "sensitivity" }
/// "grid":   { "cell": [w, h], "spacing": [x, y], "padding": [left, right, top, bottom], "columns", "rows", "align" (ChildAlignment name), "fitWidth", "fitHeight" }
/// "rectMask": true
/// "dialog": { "default": "path", "cancel": "path" }   (the buttons Enter and Escape press while it is open)
/// </code>
/// </summary>
internal static class ViewDefinitionWidgets
{
    /// <summary>
    /// The node itself must be a JSON object, since TryGetProperty throws on other kinds. The keys
    /// are independent, so one node may get several components, added in the order below.
    /// </summary>
    public static void Read(JsonElement node, View view, string source)
    {
        if (Obj(node, "label") is { } label) ReadLabel(label, view);
        if (Obj(node, "button") is { } button) ReadButton(button, view, source);
        if (Obj(node, "slider") is { } slider) ReadSlider(slider, view, source);
        if (Obj(node, "toggle") is { } toggle) ReadToggle(toggle, view, source);
        if (Obj(node, "grid") is { } grid) ReadGrid(grid, view);
        // Only a literal true adds the mask; false or an object adds nothing.
        if (node.TryGetProperty("rectMask", out var rm) && rm.ValueKind == JsonValueKind.True) view.AddComponent(new RectMask());
        if (Obj(node, "scroll") is { } scroll) ReadScroll(scroll, view, source);
        if (Obj(node, "dialog") is { } dialog) ReadDialog(dialog, view, source);
    }

    private static void ReadDialog(JsonElement e, View view, string source)
    {
        var keys = view.AddComponent(new DialogKeys { Default = Str(e, "default"), Cancel = Str(e, "cancel") });
        // The paths are kept as text in DialogKeys, and this loop only checks them. A path to no
        // child and a path to a child without a Button both end as null here and give the same
        // warning; an omitted path is skipped.
        foreach (var path in new[] { keys.Default, keys.Cancel })
            if (path != null && view.Find(path)?.GetComponent<Button>() == null)
                Log.Warn($"{source}: the dialog '{view.Name}' names '{path}', which is not a button in it");
    }

    private static void ReadLabel(JsonElement e, View view)
    {
        var label = view.AddComponent(new Label());
        // Set for every label read here; no key of the definition turns it back on.
        label.RaycastTarget = false;
        if (Str(e, "text") is { } text) label.Text = text;
        if (Num(e, "size") is { } size) label.FontSize = size;
        // A colour that does not parse leaves the label's colour as it was, without the warning
        // that ReadColors logs.
        if (Str(e, "color") is { } c && Color.TryParseHex(c, out var color)) label.Color = color;
        if (Enum<TextAlignment>(e, "align") is { } align) label.Alignment = align;
        // Present and not false counts as on, so "wrap": 0 turns wrapping on, while leaving the
        // key out keeps the default. Flag is stricter and wants a literal true.
        if (e.TryGetProperty("wrap", out var wrap)) label.WordWrap = wrap.ValueKind != JsonValueKind.False;
        if (e.TryGetProperty("rich", out var rich)) label.RichText = rich.ValueKind != JsonValueKind.False;
        // [10, 24] gives a MinSize of 10 and a MaxSize of 24; an array with a single number is
        // ignored and BestFit is not touched.
        if (Vec2(e, "bestFit") is { } fit)
        {
            label.BestFit = true;
            label.MinSize = fit.X;
            label.MaxSize = fit.Y;
        }
        if (Flag(e, "truncate")) label.Overflow = TextOverflow.Truncate;
        // Comes after truncate, so ellipsis wins when both are true.
        if (Flag(e, "ellipsis")) label.Overflow = TextOverflow.Ellipsis;
    }

    private static void ReadButton(JsonElement e, View view, string source)
    {
        var button = view.AddComponent(new Button());
        // The button's present colours go in as the fallback, so a definition that names only
        // "pressed" changes that one colour.
        if (Obj(e, "colors") is { } colors) button.Colors = ReadColors(colors, button.Colors, view, source);
        if (e.TryGetProperty("interactable", out var i)) button.Interactable = i.ValueKind != JsonValueKind.False;
    }

    private static ColorBlock ReadColors(JsonElement e, ColorBlock block, View view, string source)
    {
        Color Pick(string name, Color fallback)
        {
            if (Str(e, name) is not { } hex) return fallback;
            // A missing key falls back silently above; text that is not a colour falls back too,
            // but with a warning.
            if (Color.TryParseHex(hex, out var c)) return c;
            Log.Warn($"{source}: bad colour '{hex}' in the colours of '{view.Name}'");
            return fallback;
        }
        return block with
        {
            Normal = Pick("normal", block.Normal),
            Highlighted = Pick("highlighted", block.Highlighted),
            Pressed = Pick("pressed", block.Pressed),
            Selected = Pick("selected", block.Selected),
            Disabled = Pick("disabled", block.Disabled),
            ColorMultiplier = Num(e, "multiplier") ?? block.ColorMultiplier,
            FadeDuration = Num(e, "fade") ?? block.FadeDuration,
        };
    }

    private static void ReadSlider(JsonElement e, View view, string source)
    {
        var slider = view.AddComponent(new Slider());
        if (Enum<SliderDirection>(e, "direction") is { } dir) slider.Direction = dir;
        if (Num(e, "min") is { } min) slider.MinValue = min;
        if (Num(e, "max") is { } max) slider.MaxValue = max;
        if (Flag(e, "whole")) slider.WholeNumbers = true;
        slider.FillRect = Path(e, "fill", view, source);
        slider.HandleRect = Path(e, "handle", view, source);
        // Applied last, once range, whole-number setting and rects are in place; set earlier, a
        // value of 50 would meet the default range instead of the one in the definition. Listeners
        // are not told.
        if (Num(e, "value") is { } value) slider.SetValueWithoutNotify(value);
    }

    private static void ReadToggle(JsonElement e, View view, string source)
    {
        var toggle = view.AddComponent(new Toggle());
        // Null when the path is omitted, when the child is missing (Path warns) or when the child
        // has no Graphic (no warning). Assigned before the on state, so the toggle already has its
        // graphic when that is set.
        toggle.Graphic = Path(e, "graphic", view, source)?.GetComponent<Graphic>();
        if (e.TryGetProperty("on", out var on)) toggle.SetIsOnWithoutNotify(on.ValueKind != JsonValueKind.False);
    }

    private static void ReadGrid(JsonElement e, View view)
    {
        var grid = view.AddComponent(new GridLayout());
        if (Vec2(e, "cell") is { } cell) grid.CellSize = cell;
        if (Vec2(e, "spacing") is { } spacing) grid.Spacing = spacing;
        // Needs exactly four entries, otherwise the default padding stays. An entry that is not a
        // number makes GetSingle throw InvalidOperationException, which ViewSets.Build catches,
        // failing the whole set.
        if (e.TryGetProperty("padding", out var p) && p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 4)
            grid.Padding = new Padding(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle(), p[3].GetSingle());
        // Columns win when both keys are given. The cast drops fractions, so 3.9 becomes 3.
        if (Num(e, "columns") is { } columns) { grid.Constraint = GridConstraint.FixedColumnCount; grid.ConstraintCount = (int)columns; }
        else if (Num(e, "rows") is { } rows) { grid.Constraint = GridConstraint.FixedRowCount; grid.ConstraintCount = (int)rows; }
        if (Enum<ChildAlignment>(e, "align") is { } align) grid.ChildAlignment = align;
        // Can only switch fitting on; false does the same as leaving the key out.
        if (Flag(e, "fitWidth")) grid.FitWidth = true;
        if (Flag(e, "fitHeight")) grid.FitHeight = true;
    }

    private static void ReadScroll(JsonElement e, View view, string source)
    {
        var scroll = view.AddComponent(new ScrollView());
        scroll.Content = Path(e, "content", view, source);
        scroll.Viewport = Path(e, "viewport", view, source);
        if (e.TryGetProperty("horizontal", out var h)) scroll.Horizontal = h.ValueKind != JsonValueKind.False;
        if (e.TryGetProperty("vertical", out var v)) scroll.Vertical = v.ValueKind != JsonValueKind.False;
        if (Enum<ScrollMovement>(e, "movement") is { } movement) scroll.MovementType = movement;
        if (Num(e, "sensitivity") is { } s) scroll.ScrollSensitivity = s;
    }

    /// <summary>
    /// Resolves a child path starting from the view that carries the widget. Null means either no
    /// path was given, which is silent, or nothing was found, which is logged; the callers carry on
    /// with null in both cases.
    /// </summary>
    private static View? Path(JsonElement e, string name, View view, string source)
    {
        if (Str(e, name) is not { } path) return null;
        var found = view.Find(path);
        if (found == null) Log.Warn($"{source}: '{view.Name}' names a missing child '{path}'");
        return found;
    }

    private static JsonElement? Obj(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object ? v : null;

    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A number in quotes is a JSON string and so counts as absent.
    /// </summary>
    private static float? Num(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : null;

    private static bool Flag(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>
    /// An unknown name gives null just as a missing key does, so the caller keeps its default and
    /// nothing is logged.
    /// </summary>
    private static T? Enum<T>(JsonElement e, string name) where T : struct, System.Enum =>
        Str(e, name) is { } s && Named<T>(s) is { } value ? value : null;

    /// <summary>
    /// Case is ignored, so "center" reads as Center. System.Enum is spelled out because plain Enum
    /// in the call would mean the method above.
    /// </summary>
    private static T? Named<T>(string s) where T : struct, System.Enum =>
        System.Enum.TryParse<T>(s, ignoreCase: true, out var value) ? value : null;

    /// <summary>
    /// Reads a name of each widget setting that names a value, so the first set with a grid, a
    /// scroll view or a slider does not wait for the name reader's compile (one per kind of value,
    /// about half a millisecond each). Safe on a worker.
    /// </summary>
    public static void WarmUp()
    {
        // Generic code is compiled separately for each value type, so warming one enum does not
        // help the next; an enum newly read through Enum needs its own line here.
        _ = Named<TextAlignment>(nameof(TextAlignment.Center));
        _ = Named<SliderDirection>(nameof(SliderDirection.LeftToRight));
        _ = Named<ChildAlignment>(nameof(ChildAlignment.UpperLeft));
        _ = Named<ScrollMovement>(nameof(ScrollMovement.Elastic));
    }

    private static Vector2? Vec2(JsonElement e, string name)
    {
        // Entries past the second are ignored: [100, 50, 7] reads as (100, 50).
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 2) return null;
        return new Vector2(v[0].GetSingle(), v[1].GetSingle());
    }
}
