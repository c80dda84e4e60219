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

    public static List<ViewNode> Variants(Func<ViewNode> load, SpriteCache sprites)
    {
        var list = new List<ViewNode>();
        static Vector2 V(float x, float y) => new(x, y);

        // 1: long wavy hair, side locks, cat eyes; blush, freckles, mole, piercings, under-eye, glitter, Se
        {
            var r = load(); var d = new Dresser(r);
            d.Show("hair", "bh/bh5", color: "#f2b3c6").Show("bangs", "b_/b_4", color: "#f2b3c6")
             .Show("eye", "ey/e_cat", native: false).Show("browL", "ebrows/eb_arch", color: "#c98aa0").Show("browR", "ebrows/eb_arch", color: "#c98aa0")
             .Show("lips", "l_ps/l_pout").Show("nose", "n_se/n_round", native: false).Color("irisL", "#3fa7a0").Color("irisR", "#3fa7a0");
            d.N("blush").Active = true;
            d.Pair("eye/Se", V(20, 0.5f), V(-28.2f, 0.5f), d.N("whitesL"), d.N("whitesR"), 1, d.N("browL"));
            d.Single("body/freckles", V(0, -92.4f), index: d.IndexOf("nose") + 1);
            var mole = d.Single("body/mole", V(173.8f, -165.7f), index: d.IndexOf("blush"));
            mole.Pivot = new Vector2(0.5f, 0.5f);
            d.Single("body/nosepiercing", V(-50.9f, -51), d.N("nose"), d.FaceContainer.Children.Count);
            d.Single("body/lippiercing", V(0, 32.9f), d.N("lips"), 4);
            d.Pair("body/UEye", V(-190, 19.2f), V(190, 19.2f), index: d.IndexOf("blush") + 1);
            d.Pair("body/FGliter", V(-122, -62.6f), V(122, -62.6f), index: 2, material: "Additive");
            list.Add(r);
        }
        // 2: very long hair with ties, raised bangs; bronzer, bridge and septum piercings, scars, elf ears, se1
        {
            var r = load(); var d = new Dresser(r);
            d.Show("hair", "bh/bh7", color: "#4a3f63").Show("bangs", "b_/b_92", color: "#4a3f63").Move("bangs", 0, 588.1f)
             .Show("eye", "ey/e_lashy", native: false).Show("browL", "ebrows/eb_worried", color: "#4a3f63").Show("browR", "ebrows/eb_worried", color: "#4a3f63")
             .Show("lips", "l_ps/l_grin").Show("nose", "n_se/n_kitty", native: false).Color("irisL", "#e0567a").Color("irisR", "#e0567a")
             .Show("earL", "body/earelf", native: false).Show("earR", "body/earelf", native: false)
             .Color("cloth", "#c9b6f2");
            d.Pair("eye/se1", V(-3, 7.783465f), V(-3, 7.783465f), d.N("whitesL"), d.N("whitesR"), 1, d.N("browL"));
            var (bl, br) = d.Pair("body/bronzer", V(0, 0), V(0, 0), index: d.IndexOf("blush") + 1);
            br.AnchorMin = br.AnchorMax = new Vector2(1, 0.5f); br.Pos = V(-127, 117);
            bl.AnchorMin = bl.AnchorMax = new Vector2(0, 0.5f); bl.Pos = V(127, 117);
            d.Single("body/BRpierce", V(0, -81.5f), index: d.IndexOf("nose") + 1);
            d.Single("body/nysepierce", V(-1.8f, -100.6f), d.N("nose"), d.FaceContainer.Children.Count);
            d.Single("body/scar", V(-7.828147f, 16.29871f), template: d.N("browR"));
            d.Single("body/escar", V(34.4f, 133.8f), template: d.N("browR"));
            list.Add(r);
        }
        // 3: short bob, blunt bangs; downloadable eyes, irises and lashes, xe glow, braces, cyborg
        {
            var r = load(); var d = new Dresser(r);
            d.Show("hair", "bh/bh9", color: "#f2d27a").Show("bangs", "b_/b_3", color: "#f2d27a")
             .Show("eye", "lash/e_nyan", native: false).Show("browL", "ebrows/eb_thick", color: "#c9a04a").Show("browR", "ebrows/eb_thick", color: "#c9a04a")
             .Show("lips", "l_ps/l_o").Show("nose", "n_se/n_dot", native: false)
             .Show("irisL", "eye/ircat", native: false, color: "#7cc36a").Show("irisR", "eye/ircat", native: false, color: "#7cc36a")
             .Color("cloth", "#9fd3f7");
            d.Pair("eye/xe1", V(-4.5f, -5.4f), V(-4.5f, -5.4f), d.N("irisL"), d.N("irisR"), -1, d.N("browL"), "Additive");
            d.Pair("eye/se4", V(-3, 7.783465f), V(-3, 7.783465f), d.N("whitesL"), d.N("whitesR"), 1, d.N("browL"));
            d.Pair("lash/EShadow", V(17.72f, 10.78f), V(17.72f, 10.78f), d.N("whitesL"), d.N("whitesR"), 0, d.N("browL"));
            d.Pair("lash/ELiner", V(30, -0.4f), V(30, -0.4f), d.N("whitesL"), d.N("whitesR"), 0, d.N("browL"));
            d.Pair("lash/elashes", V(27.36f, 39.7f), V(27.36f, 39.7f), d.N("whitesL"), d.N("whitesR"), 0, d.N("browL"));
            d.Single("body/braces", V(0, 33.4f), d.N("mouth"), -1);
            var cy = d.Single("body/cyborg", V(0, -190), index: 1);
            d.Single("body/cyborg2", V(0, 438.97f), d.N("body"), -1);
            list.Add(r);
        }
        return list;
    }
}
