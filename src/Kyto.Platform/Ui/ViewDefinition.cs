/*
 * Turns JSON nodes into a tree of views in two passes. ReadNode walks the nodes depth first,
 * attaching each view to its parent before adding its image, mask, panel group and widgets, while
 * app components are only queued in the shared ReadState; Read adds them once the whole tree
 * stands. An "include" node detours through ReadInclude, which reads the named part with the same
 * state and then lays the node's own values over the result. Missing sprites, materials and app
 * components are logged and reading goes on, but a missing or too deeply nested include throws.
 */
using System.Numerics;
using System.Text.Json;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;

namespace Kyto.Platform.Ui;

/// <summary>
/// Builds a view tree from a JSON view definition (one root node with nested "children").
/// Sprites, materials and app components are resolved through the hooks the caller gives.
/// </summary>
public sealed class ViewDefinitionReader
{
    /// <summary>Compiles what a set's first widgets need before a set needs it; safe on a worker.</summary>
    public static void WarmUp() => ViewDefinitionWidgets.WarmUp();

    public Func<string, Sprite?> Sprites { get; init; } = _ => null;
    public Func<string, Material?> Materials { get; init; } = _ => null;
    /// <summary>Makes an app component by class name; null when unknown.</summary>
    public Func<string, Component?> Components { get; init; } = _ => null;
    /// <summary>The JSON of a shared part named by an "include" node; null when there is none.</summary>
    public Func<string, string?> Includes { get; init; } = _ => null;

    /// <summary>
    /// The document is disposed on return, which works because the queued component elements are
    /// read before the inner Read finishes.
    /// </summary>
    public View Read(string json, string source = "view definition")
    {
        using var doc = JsonDocument.Parse(json, ParsedDefinition.Options);
        return Read(doc.RootElement, null, source);
    }

    /// <summary>Builds the tree of a definition parsed ahead; its parts come from it, others through <see cref="Includes"/>.</summary>
    public View Read(ParsedDefinition parsed, string source = "view definition") =>
        Read(parsed.Root.RootElement, parsed, source);

    private View Read(JsonElement rootNode, ParsedDefinition? parsed, string source)
    {
        var pendingComponents = new List<(View, JsonElement)>();
        // The queue is filled during this call, each view before its descendants, so app
        // components are added parent first.
        var root = ReadNode(rootNode, null, source, new ReadState(pendingComponents, parsed));
        // App components come last so they find the whole tree in place when they wake.
        foreach (var (view, list) in pendingComponents)
            foreach (var c in list.EnumerateArray())
            {
                // A missing type becomes an empty name and still goes to the hook; a null answer
                // skips that component only.
                var type = c.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
                var component = Components(type);
                if (component == null) { Log.Warn($"{source}: unknown component '{type}' on view '{view.Name}'"); continue; }
                view.AddComponent(component);
            }
        return root;
    }

    // What one read carries down the tree: components to add at the end, the parts parsed ahead.
    private sealed record ReadState(List<(View, JsonElement)> Pending, ParsedDefinition? Parsed);

    /// <summary>
    /// The depth counts nested includes, not tree levels: children get the same number, and only
    /// ReadInclude adds one.
    /// </summary>
    private View ReadNode(JsonElement node, View? parent, string source, ReadState state, int depth = 0)
    {
        // On an include node only name, tag, active, place and size are used besides the part; an
        // image or children there are not read.
        if (Str(node, "include") is { } include)
            return ReadInclude(node, include, parent, source, state, depth);
        var view = new View(Str(node, "name") ?? "");
        // Attaching comes first because SetSize below needs the parent's rect, and components are
        // enabled on being added only if the whole chain above is active.
        if (parent != null) view.SetParent(parent);
        view.Tag = Str(node, "tag") ?? "";
        if (node.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False) view.SetActive(false);

        ApplyPlace(node, view);

        // Kept after the image is set up, as the source of the view's size when the node gives
        // none.
        Sprite? sprite = null;
        if (node.TryGetProperty("image", out var img) && img.ValueKind == JsonValueKind.Object)
        {
            var image = view.AddComponent(new Image());
            if (Str(img, "sprite") is { } spriteName)
            {
                sprite = Sprites(spriteName);
                if (sprite == null) Log.Warn($"{source}: missing sprite '{spriteName}' on view '{view.Name}'");
                image.Sprite = sprite;
            }
            if (Str(img, "color") is { } color)
            {
                if (Color.TryParseHex(color, out var c)) image.Color = c;
                else Log.Warn($"{source}: bad colour '{color}' on view '{view.Name}'");
            }
            image.Type = Str(img, "type") switch
            {
                "sliced" => ImageType.Sliced,
                "tiled" => ImageType.Tiled,
                "filled" => ImageType.Filled,
                _ => ImageType.Simple,
            };
            if (Str(img, "fill") is { } fill) image.FillMethod = fill == "horizontal" ? FillMethod.Horizontal : fill == "vertical" ? FillMethod.Vertical : FillMethod.Radial360;
            // An image without a "raycast" key is no raycast target; only a literal true makes it
            // one.
            image.RaycastTarget = img.TryGetProperty("raycast", out var rc) ? rc.ValueKind == JsonValueKind.True : false;
            image.PreserveAspect = Bool(img, "preserveAspect");
            if (Str(img, "material") is { } mat)
            {
                image.Material = Materials(mat);
                if (image.Material == null) Log.Warn($"{source}: missing material '{mat}' on view '{view.Name}'");
            }
            // Only the local is cleared: the image still shows its sprite, but the sprite no
            // longer sets the view's size.
            if (img.TryGetProperty("native", out var native) && native.ValueKind == JsonValueKind.False) sprite = null;
        }

        // An explicit size is a size delta, added to the anchor span, while a sprite's size is the
        // final rect. Under a parent 400 wide with anchors spanning its width, "size" 64 gives
        // 464, but a sprite 64 wide gets a delta of -336 and stays 64. With neither, the delta set
        // so far stays.
        if (Vec2(node, "size") is { } size) view.SizeDelta = size;
        else if (!Bool(node, "stretch") && sprite != null) view.SetSize(sprite.NativeSize);

        if (node.TryGetProperty("mask", out var mask) && mask.ValueKind == JsonValueKind.Object && Str(mask, "sprite") is { } maskSprite)
        {
            var sm = view.AddComponent(new SoftMask { MaskSprite = Sprites(maskSprite) });
            if (sm.MaskSprite == null) Log.Warn($"{source}: missing mask sprite '{maskSprite}' on view '{view.Name}'");
        }
        // Absent keys mean fully opaque, interactable and blocking input; the two flags turn off
        // only on a literal false.
        if (node.TryGetProperty("group", out var group) && group.ValueKind == JsonValueKind.Object)
        {
            view.AddComponent(new PanelGroup
            {
                Alpha = group.TryGetProperty("alpha", out var a) ? a.GetSingle() : 1f,
                Interactable = !group.TryGetProperty("interactable", out var i) || i.ValueKind != JsonValueKind.False,
                BlocksInput = !group.TryGetProperty("blocksInput", out var b) || b.ValueKind != JsonValueKind.False,
            });
        }
        if (Bool(node, "input")) view.AddComponent(new InputReceiver());

        if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            state.Pending.Add((view, comps));
        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var child in children.EnumerateArray())
                ReadNode(child, view, source, state, depth);
        // Runs after the children loop, so the widgets find their child views built, though queued
        // app components are not there yet.
        ViewDefinitionWidgets.Read(node, view, source);
        return view;
    }

    // A node {"include": "part", ...} is the part's tree, with the node's own place and name laid over it.
    private View ReadInclude(JsonElement node, string include, View? parent, string source, ReadState state, int depth)
    {
        // The outermost include has depth 0, so nine may nest and the tenth throws; this also ends
        // a part that includes itself.
        if (depth > 8) throw new FormatException($"{source}: includes nested too deep at '{include}'");
        View view;
        // Parts parsed ahead win over the hook. The part's name is passed on as the source, so
        // warnings raised while reading its nodes name the part.
        if (state.Parsed?.Part(include) is { } part)
            view = ReadNode(part, parent, include, state, depth + 1);
        else
        {
            var json = Includes(include) ?? throw new FormatException($"{source}: included part '{include}' not found");
            // The queue may hold "components" elements of this part, and they are read only after
            // this method has returned and disposed the document.
            using var doc = JsonDocument.Parse(json, ParsedDefinition.Options);
            // The part's elements must outlive this document: clone before reading.
            view = ReadNode(doc.RootElement.Clone(), parent, include, state, depth + 1);
        }
        if (Str(node, "name") is { } name) view.Name = name;
        if (Str(node, "tag") is { } tag) view.Tag = tag;
        // Unlike in ReadNode, the key can also turn a view on: a part saying false under a node
        // saying true ends up active.
        if (node.TryGetProperty("active", out var active)) view.SetActive(active.ValueKind != JsonValueKind.False);
        // Keys the node leaves out keep the part's values, but "stretch" also resets the part's
        // size delta to zero.
        ApplyPlace(node, view);
        if (Vec2(node, "size") is { } size) view.SizeDelta = size;
        return view;
    }

    // Anchors, pivot, position, rotation and scale; the size comes later (it may be the picture's).
    private static void ApplyPlace(JsonElement node, View view)
    {
        // Stretch goes first so that single keys can refine it: with "anchorMin" [0, 0.5] the view
        // fills the upper half of its parent.
        if (Bool(node, "stretch"))
        {
            view.AnchorMin = Vector2.Zero;
            view.AnchorMax = Vector2.One;
            view.SizeDelta = Vector2.Zero;
        }
        if (Vec2(node, "anchorMin") is { } amin) view.AnchorMin = amin;
        if (Vec2(node, "anchorMax") is { } amax) view.AnchorMax = amax;
        if (Vec2(node, "pivot") is { } pivot) view.Pivot = pivot;
        if (Vec2(node, "pos") is { } pos) view.AnchoredPosition = pos;
        if (Vec3(node, "rot") is { } rot) view.LocalEulerAngles = rot;
        if (Vec3(node, "scale") is { } scale) view.LocalScale = scale;
    }

    /// <summary>
    /// A value of another kind counts as absent, so callers fall back to their default.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static bool Bool(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>
    /// Fewer than two elements count as absent and extra ones are ignored, but an element that is
    /// not a number throws.
    /// </summary>
    private static Vector2? Vec2(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 2) return null;
        return new Vector2(v[0].GetSingle(), v[1].GetSingle());
    }

    /// <summary>
    /// Two numbers are enough, and z is then 0: [10, 20] reads as (10, 20, 0).
    /// </summary>
    private static Vector3? Vec3(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 2) return null;
        return new Vector3(v[0].GetSingle(), v[1].GetSingle(), v.GetArrayLength() > 2 ? v[2].GetSingle() : 0f);
    }
}
