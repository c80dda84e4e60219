/*
 * Turns a picture name into a placed node on a face tree. Wear cuts a two-character key from the
 * name, Place looks up parent, position and sibling index for it and has the Dresser make the node
 * or pair, and One or Two records the result in _worn. Later placements read _worn to sit below or
 * above what is already on. Indexes are worked out at the moment of wearing, so the order of Wear
 * calls can change the stacking.
 */
using System.Numerics;

namespace FaceSheet;

/// <summary>
/// Puts an item on a face tree by its picture name: parent, template, sibling order and
/// anchored position follow the portrait's placement tables, so the sheet shows each
/// picture exactly where the app will.
/// </summary>
sealed class Wearer(ViewNode root)
{
    readonly Dresser _d = new(root);
    /// <summary>
    /// Maps an item key to its node; the second node of a pair is stored under the key plus "2", as
    /// in "ct" and "ct2".
    /// </summary>
    readonly Dictionary<string, ViewNode> _worn = new();

    static Vector2 V(float x, float y) => new(x, y);

    ViewNode T => _d.T;
    ViewNode Face => _d.FaceContainer;
    ViewNode Body => _d.N("body");
    ViewNode Cloth => _d.N("cloth");
    ViewNode Head => _d.N("head");
    ViewNode Nose => _d.N("nose");
    ViewNode Lips => _d.N("lips");
    ViewNode BrowR => _d.N("browR");
    ViewNode BrowL => _d.N("browL");
    ViewNode Bangs => _d.N("bangs");

    public Dresser Dresser => _d;

    /// <summary>
    /// Looks the position up afresh, since each insertion can shift the siblings. The node must
    /// have a parent, so the root can't be passed.
    /// </summary>
    int Index(ViewNode n) => n.Parent!.Children.IndexOf(n);
    int IndexOfWorn(string key) => _worn.TryGetValue(key, out var n) ? Index(n) : -1;
    // "below X" is X's index, "above X" X's index + 1; an index of 0 means on top
    int Below(string key, int fallback) => _worn.ContainsKey(key) ? IndexOfWorn(key) : fallback;

    /// <summary>Wears picture "folder/name"; the item key is the name's first two characters.</summary>
    public Wearer Wear(string sprite, string? color = null)
    {
        var name = sprite[(sprite.IndexOf('/') + 1)..];
        // "x/chokerbow" gives the name "chokerbow" and the key "ch". A name shorter than two
        // characters throws.
        var key = name[..2];
        var placed = Place(key, name, sprite);
        // Tints both nodes of a pair; without a colour the nodes keep what they have.
        if (color != null) foreach (var n in placed) n.Color = color;
        return this;
    }

    /// <summary>
    /// Keys are case-sensitive: "ha", "Ha" and "HA" are three different placements. An unknown key
    /// throws ArgumentException.
    /// </summary>
    List<ViewNode> Place(string key, string name, string sprite)
    {
        switch (key)
        {
            case "t_":
                // Uses the existing cloth node instead of a new one and returns it so that a tint
                // reaches it; nothing is recorded in _worn.
                _d.Show("cloth", sprite);
                return new() { Cloth };
            case "gl": return One(key, _d.Single(sprite, V(-7.5f, 72.5f)));
            case "ov": return One(key, _d.Single(sprite, V(0, 0), Body, Index(Cloth) + 1, Cloth));
            case "Zt":
                return One(key, _d.Single(sprite, V(0, 0), Body, _worn.ContainsKey("cy") ? 1 : -1, Cloth));
            case "ve": return One(key, _d.Single(sprite, V(2, 1410), Body, Body.Children.Count, T));
            case "ma":
                return One(key, _d.Single(sprite, V(-8.3f, 556.6f), Head, Below("ct", Below("un", Face.Children.Count)), T));
            case "Ha": return One(key, _d.Single(sprite, V(-8, 648.9f), Head, Index(Bangs) + 1, T));
            case "ch":
            {
                // The name chsf goes after everything in the body, while the other names except
                // choker go below a worn BO.
                var index = name == "chsf" ? Body.Children.Count : name == "choker" ? -1 : Below("BO", 0);
                // Positions are set per picture, so a new name with this key needs an entry here
                // or it throws.
                var pos = name switch
                {
                    "choker" => V(10.37823f, 531), "chokerbow" => V(10.37823f, 12.9f), "chsf" => V(-26.94f, 3.26f),
                    "chokerbell" => V(6, 384), "chokerheart" => V(2.7f, 507), "chokerthrone" => V(8.8f, 438.51f),
                    _ => throw new ArgumentException("no place for " + name),
                };
                return One(key, _d.Single(sprite, pos, Body, index, Cloth));
            }
            case "BO":
            {
                // Counterpart of the "ch" rule: taking the index of a worn chsf puts this item
                // below it, and any other "ch" item ends up underneath. The two keys therefore
                // stack alike whichever is worn first.
                var index = _worn.TryGetValue("ch", out var ch) && ch.Sprite!.EndsWith("/chsf") ? Index(ch) : Body.Children.Count;
                return One(key, _d.Single(sprite, name == "BOW" ? V(10.378f, 453) : V(0, 0), Body, index, Cloth));
            }
            case "ct":
            {
                // The nested calls form a priority list: the index of "un" if worn, else that of
                // "ve", else the end of the face.
                var index = Below("un", Below("ve", Face.Children.Count));
                var left = name == "ctcr" ? V(-101, 614.2f) : V(-201, 600.2f);
                // The right one mirrors the left about x = 0: (-101, 614.2) pairs with (101,
                // 614.2).
                return Two(key, _d.Pair(sprite, left, V(-left.X, left.Y), index: index));
            }
            case "St":
                if (name == "StDVA") return Two(key, _d.Pair(sprite, V(-215.1f, -156), V(215.1f, -156), index: Index(Nose) + 1));
                return One(key, _d.Single(sprite, V(215.1f, -156), index: Index(Nose) + 1));
            case "HA":
            {
                // Starts at the origin because the final position depends on the name and is set
                // below, once it is known whether a second picture belongs to it.
                var hand = _d.Single(sprite, V(0, 0), Head, Head.Children.Count);
                var second = name switch { "HAmilk" => V(-156.2f, 187.2f), "HApaw" => V(-29.5f, 456.2f), _ => (Vector2?)null };
                if (second is { } p2)
                {
                    hand.Pos = name == "HAmilk" ? V(-178.7f, -483.1f) : V(10.2f, -490.3f);
                    // The second picture has the same name plus "2", as in "HAmilk2". It is a
                    // child of the first, so its position is relative to that node and it moves
                    // along with it.
                    var two = _d.Single(sprite + "2", p2, hand, 4, T);
                    return new() { hand, two };
                }
                hand.Pos = name switch
                {
                    "HAheart" => V(0, -882), "HAmiddle" => V(-53.6f, -678.4f), "HApeace" => V(-304.2f, -289.1f), "HAswipe" => V(389.8f, -163.1f),
                    _ => throw new ArgumentException("no place for " + name),
                };
                return One(key, hand);
            }
            case "WI":
            {
                var y = name == "WIangel" ? -522f : -400f;
                var (a, b) = _d.Pair(sprite, V(-110, y), V(124.5f, y), root, root, 1);
                // With a zero pivot the position marks the lower left corner instead of the
                // centre, so the offsets above only fit together with this line.
                a.Pivot = b.Pivot = Vector2.Zero;
                return Two(key, (a, b));
            }
            case "b0": return One(key, _d.Single(sprite, V(24.1f, -30.4f), Nose, Face.Children.Count));
            case "bD": return Two(key, _d.Pair(sprite, V(-67.8f, 24.8f), V(67.8f, 24.8f), Nose, Nose));
            case "bo": return One(key, _d.Single(sprite, V(34, -156.3f)));
            case "bu": return One(key, _d.Single(sprite, V(-6.151662f, -283.03f)));
            case "EP": return One(key, _d.Single(sprite, V(-225.1f, 52.7f), template: BrowR));
            case "fl":
                // Goes below "ha" when that is worn, otherwise just above the first "ct" node:
                // with that at index 4, this one gets 5.
                return One(key, _d.Single(sprite, V(0, 422.9f), index: _worn.ContainsKey("ha") ? IndexOfWorn("ha")
                    : _worn.ContainsKey("ct") ? IndexOfWorn("ct") + 1 : 0));
            case "ha": return One(key, _d.Single(sprite, V(6, 524.4f)));
            case "hr": return One(key, _d.Single(sprite, V(354.7f, 197.8f), index: Index(Bangs) + 1));
            case "hw": return One(key, _d.Single(sprite, V(15, 543), index: 1));
            case "JB": return One(key, _d.Single(sprite, V(-199.7f, -287), index: Index(Bangs)));
            // TreeRenderer draws the "Additive" material with Plus blending, so the picture
            // brightens what lies beneath it.
            case "sl": return One(key, _d.Single(sprite, V(0.55f, 11.1f), Lips, 0, material: "Additive"));
            case "st": return One(key, _d.Single(sprite, V(0, -102), index: Index(T)));
            case "sx": return One(key, _d.Single(sprite, V(29.7f, -39.86f), index: _d.N("whitesR").Children.Count, template: BrowR));
            case "un": return One(key, _d.Single(sprite, V(44.5f, 607.314f), index: Below("ve", 0)));
            case "Mo": return One(key, _d.Single(sprite, V(-11.3f, 129.9f), index: Index(Nose) + 1));
            case "ee":
                // The first worn key among "ha", "fl" and "he" decides: with "fl" at 3 and "he" at
                // 2 but no "ha", the index is 3.
                return Two(key, _d.Pair(sprite, V(-328.1f, 505.5f), V(329.3f, 505.5f),
                    index: Below("ha", Below("fl", Below("he", 0)))));
            case "hd": return Two(key, _d.Pair(sprite, V(-238.808f, 468.9f), V(231, 468.9f), index: Index(Bangs)));
            case "he": return Two(key, _d.Pair(sprite, V(-328.1f, 566.2f), V(329.3012f, 566.2f), index: Below("ha", Below("fl", 0))));
            // Sits below a worn "hd", which itself goes below the bangs, or else directly below
            // the bangs.
            case "ms": return Two(key, _d.Pair(sprite, V(-173.0009f, -192.2f), V(162.4f, -192.2f), index: Below("hd", Index(Bangs))));
            default: throw new ArgumentException("no placement for key " + key);
        }
    }

    /// <summary>
    /// Wearing a key again overwrites its entry, so later placements follow the newest node.
    /// </summary>
    List<ViewNode> One(string key, ViewNode n)
    {
        _worn[key] = n;
        return new() { n };
    }

    List<ViewNode> Two(string key, (ViewNode A, ViewNode B) p)
    {
        // Below and IndexOfWorn look up the bare key, so neighbours are placed relative to the
        // first node of the pair.
        _worn[key] = p.A;
        _worn[key + "2"] = p.B;
        return new() { p.A, p.B };
    }
}
