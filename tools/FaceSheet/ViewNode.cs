/*
 * Holds one node of a view tree and builds such trees from JSON. Parse creates a node, lets the
 * properties present override the defaults, and recurses into the children through Add, which
 * keeps Children and Parent in step. Sibling order in Children is also drawing order, so the
 * insertion index decides what covers what.
 */
using System.Numerics;
using System.Text.Json;

namespace FaceSheet;

/// <summary>One view of a view definition, with the defaults the app's loader uses.</summary>
sealed class ViewNode
{
    public string Name = "";
    public string Tag = "";
    public bool Active = true;
    public Vector2 AnchorMin = new(0.5f, 0.5f), AnchorMax = new(0.5f, 0.5f), Pivot = new(0.5f, 0.5f);
    public Vector2 Pos;
    public Vector2? Size;            // null: native size of the sprite, else 100 x 100
    public Vector3 Rot;
    public Vector3 Scale = Vector3.One;
    public string? Sprite;
    public string Color = "#ffffffff";
    public string? Material;
    public string? MaskSprite;
    public List<ViewNode> Children = new();
    public ViewNode? Parent;

    /// <summary>
    /// A node is inactive only when "active" is the JSON value false.
    /// </summary>
    public static ViewNode Parse(JsonElement e)
    {
        var n = new ViewNode
        {
            Name = Str(e, "name") ?? "",
            Tag = Str(e, "tag") ?? "",
            Active = !(e.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.False),
        };
        // Stretch comes first so that explicit anchors or a size below can still override it.
        if (e.TryGetProperty("stretch", out var s) && s.ValueKind == JsonValueKind.True)
        {
            n.AnchorMin = Vector2.Zero;
            n.AnchorMax = Vector2.One;
            // Zero rather than null: null would add the sprite's native size to the stretched
            // span.
            n.Size = Vector2.Zero;
        }
        if (V2(e, "anchorMin") is { } amin) n.AnchorMin = amin;
        if (V2(e, "anchorMax") is { } amax) n.AnchorMax = amax;
        if (V2(e, "pivot") is { } p) n.Pivot = p;
        if (V2(e, "pos") is { } pos) n.Pos = pos;
        if (V2(e, "size") is { } size) n.Size = size;
        if (e.TryGetProperty("rot", out var r)) n.Rot = new Vector3(r[0].GetSingle(), r[1].GetSingle(), r.GetArrayLength() > 2 ? r[2].GetSingle() : 0);
        // A two-element scale keeps z at 1, while a two-element rotation gets z = 0.
        if (e.TryGetProperty("scale", out var sc)) n.Scale = new Vector3(sc[0].GetSingle(), sc[1].GetSingle(), sc.GetArrayLength() > 2 ? sc[2].GetSingle() : 1);
        if (e.TryGetProperty("image", out var img))
        {
            n.Sprite = Str(img, "sprite");
            n.Color = Str(img, "color") ?? n.Color;
            n.Material = Str(img, "material");
        }
        if (e.TryGetProperty("mask", out var m)) n.MaskSprite = Str(m, "sprite");
        if (e.TryGetProperty("children", out var ch))
            foreach (var c in ch.EnumerateArray()) n.Add(Parse(c));
        return n;
    }

    /// <summary>
    /// Indexes past the end are clamped, so the default appends; negative ones throw. The child is
    /// not taken out of a previous parent's list.
    /// </summary>
    public void Add(ViewNode child, int index = int.MaxValue)
    {
        child.Parent = this;
        Children.Insert(Math.Min(index, Children.Count), child);
    }

    public ViewNode Find(string name) => FindOrNull(name) ?? throw new KeyNotFoundException(name);

    /// <summary>
    /// Searches depth first, starting with this node, so the first match in drawing order wins when
    /// names repeat.
    /// </summary>
    public ViewNode? FindOrNull(string name)
    {
        if (Name == name) return this;
        foreach (var c in Children)
            if (c.FindOrNull(name) is { } hit) return hit;
        return null;
    }

    public ViewNode Clone()
    {
        // MemberwiseClone copies the reference to Children, so the copy needs its own list before
        // Add runs; otherwise the clones would go into the list being enumerated.
        var c = (ViewNode)MemberwiseClone();
        c.Children = new List<ViewNode>();
        c.Parent = null;
        foreach (var ch in Children) c.Add(ch.Clone());
        return c;
    }

    /// <summary>
    /// A value of another JSON type counts as absent.
    /// </summary>
    static string? Str(JsonElement e, string k) => e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// An array must hold at least two numbers; further ones are ignored.
    /// </summary>
    static Vector2? V2(JsonElement e, string k) =>
        e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.Array ? new Vector2(v[0].GetSingle(), v[1].GetSingle()) : null;
}
