using System.Numerics;

namespace FaceSheet;

/// <summary>
/// Puts items on a face tree the way the portrait does: new layers are copies of a template
/// (the blush layer or a brow), placed at the item's anchored position and shown at native size.
/// </summary>
sealed class Dresser(ViewNode root)
{
    readonly ViewNode _t = root.Find("blush");
    ViewNode Face => _t.Parent!;

    public Dresser Show(string name, string sprite, bool native = true, string? color = null)
    {
        foreach (var n in All(root).Where(v => v.Name == name))
        {
            n.Sprite = sprite;
            if (native) n.Size = null;
            if (color != null) n.Color = color;
            n.Active = true;
        }
        return this;
    }

    public Dresser Color(string name, string color)
    {
        foreach (var n in All(root).Where(v => v.Name == name)) n.Color = color;
        return this;
    }

    public Dresser Move(string name, float x, float y)
    {
        root.Find(name).Pos = new Vector2(x, y);
        return this;
    }

    /// <summary>Sibling index rule: n &gt; 0 inserts at n, -1 at the bottom, 0 on top.</summary>
    public ViewNode Single(string sprite, Vector2 pos, ViewNode? parent = null, int index = 0, ViewNode? template = null, string? material = null)
    {
        var dup = (template ?? _t).Clone();
        dup.Children.Clear();
        parent ??= (template ?? _t).Parent!;
        dup.Name = sprite;
        dup.Pos = pos;
        dup.Rot = Vector3.Zero;
        dup.Active = true;
        dup.Color = "#ffffffff";
        dup.Sprite = sprite;
        dup.Size = null;
        dup.Material = material;
        parent.Add(dup, index > 0 ? index : index == -1 ? 0 : int.MaxValue);
        return dup;
    }

    public (ViewNode, ViewNode) Pair(string sprite, Vector2 left, Vector2 right, ViewNode? parent = null, ViewNode? parent2 = null,
                                     int index = 0, ViewNode? template = null, string? material = null)
    {
        var a = Single(sprite, left, parent, index, template, material);
        var b = Single(sprite, right, parent2, index, template, material);
        if (a.Parent == b.Parent) a.Rot = new Vector3(0, 180, 0);
        return (a, b);
    }

    public ViewNode N(string name) => root.Find(name);
    public int IndexOf(string name) { var n = root.Find(name); return n.Parent!.Children.IndexOf(n); }
    public ViewNode T => _t;
    public ViewNode FaceContainer => Face;

    static IEnumerable<ViewNode> All(ViewNode n) => new[] { n }.Concat(n.Children.SelectMany(All));
}
