/*
 * Places the portrait items whose position, and for some kinds stacking index, depends on the
 * picture shown. The item key selects a case, the sprite name selects coordinates from the tables
 * or constants, and most cases hand both to setUndoInfo or setUndoInfoTwo together with the
 * caller's UndoInfo. That record travels by reference, so what a case or RemoveSecondImage writes
 * into it reaches the caller. Kinds that may show one or two images drop the leftover second image
 * when a one-image picture is applied.
 */
using System.Numerics;
using Kyto.Platform.Ui;

namespace Kyto.Portrait;

public partial class FaceManager
{
    private static readonly Vector2 HandMilkFirst = new(-178.7f, -483.1f);
    private static readonly Vector2 HandMilkSecond = new(-156.2f, 187.2f);
    private static readonly Vector2 HandPawFirst = new(10.2f, -490.3f);
    private static readonly Vector2 HandPawSecond = new(-29.5f, 456.2f);

    /// <summary>
    /// Positions for hand pictures made of one image; HAmilk and HApaw use two and have their own
    /// constants. A name missing here leaves the hand where it is.
    /// </summary>
    private static readonly Dictionary<string, Vector2> oneImageHands = new(StringComparer.Ordinal)
    {
        ["HAheart"] = new(0, -882f),
        ["HAmiddle"] = new(-53.6f, -678.4f),
        ["HApeace"] = new(-304.2f, -289.1f),
        ["HAswipe"] = new(389.8f, -163.1f),
    };

    private static readonly Dictionary<string, Vector2> neckwear = new(StringComparer.Ordinal)
    {
        ["choker"] = new(10.37823f, 531f),
        ["chokerbow"] = new(10.37823f, 12.9f),
        ["chsf"] = new(-26.94f, 3.26f),
        ["chokerbell"] = new(6f, 384f),
        ["chokerheart"] = new(2.7f, 507f),
        ["chokerthrone"] = new(8.8f, 438.51f),
    };

    private static readonly Dictionary<string, Vector2> headBands = new(StringComparer.Ordinal)
    {
        ["ctcr"] = new(-101f, 614.2f),
        ["ctband"] = new(-201f, 600.2f),
    };

    /// <summary>Places an item whose place depends on which picture of its kind it shows.</summary>
    public void SetPositionSensitiveItem(ref UndoInfo UI, string key, string? spriteName, bool setBefore)
    {
        // A key without a case falls through, leaving the layers and UI untouched.
        switch (key)
        {
            case "WI":
            {
                float y = spriteName == "WIangel" ? -522f : -400f;
                setUndoInfoTwo(new(-110f, y), new(124.5f, y), T, View, View, 1, key, ref UI, setBefore);
                break;
            }
            case "ct":
            {
                // The index falls back in order: the "un" layer, then "ve", then the parent's
                // child count when neither gives one.
                int index = BelowKey("un") ?? BelowKey("ve") ?? ChildCount(T.View.Parent);
                if (spriteName == null || !headBands.TryGetValue(spriteName, out var left)) return;
                // The table holds only the left place; the right one negates x, so ctcr at (-101,
                // 614.2) pairs with (101, 614.2).
                setUndoInfoTwo(left, new(-left.X, left.Y), T, null, null, index, key, ref UI, setBefore);
                break;
            }
            case "St":
            {
                int index = Above(skin[0]);
                if (spriteName == "StDVA")
                {
                    setUndoInfoTwo(new(-215.1f, -156f), new(215.1f, -156f), T, null, null, index, key, ref UI, setBefore);
                    return;
                }
                setUndoInfo(new(215.1f, -156f), T, null, index, key, ref UI, setBefore);
                // Switching from StDVA to a one-image sticker would otherwise leave its partner on
                // screen.
                RemoveSecondImage(ref UI, "St2");
                break;
            }
            case "HA":
            {
                if (spriteName == null) return;
                if (spriteName is "HAmilk" or "HApaw")
                {
                    bool milk = spriteName == "HAmilk";
                    setUndoInfoTwo(milk ? HandMilkFirst : HandPawFirst, milk ? HandMilkSecond : HandPawSecond,
                        T, skin[1].View, UI.set?.View, 4, key, ref UI, setBefore);
                    return;
                }
                // A one-image hand is only moved, so UI.set must already hold its image. An
                // unknown name returns before the second image is removed.
                if (UI.set == null || !oneImageHands.TryGetValue(spriteName, out var place)) return;
                UI.set.View.AnchoredPosition = place;
                RemoveSecondImage(ref UI, "HA2");
                break;
            }
            case "ch":
            {
                // Only chsf takes the parent's child count and choker the bottom; the others look
                // for the "BO" layer first and use Top without one.
                int index = spriteName switch
                {
                    "chsf" => ChildCount(clothes.View.Parent),
                    "choker" => Bottom,
                    _ => BelowKey("BO") ?? Top,
                };
                if (spriteName == null || !neckwear.TryGetValue(spriteName, out var place)) return;
                setUndoInfo(place, clothes, null, index, key, ref UI, setBefore);
                break;
            }
            case "BO":
            {
                // Counterpart of the "ch" case: when the neck layer shows chsf, this item takes
                // that layer's sibling index instead of the parent's child count.
                int index = Layer("ch") is { } neck && neck.Sprite?.Name == "chsf"
                    ? neck.View.GetSiblingIndex()
                    : ChildCount(clothes.View.Parent);
                var place = spriteName == "BOW" ? new Vector2(10.378f, 453f) : Vector2.Zero;
                setUndoInfo(place, clothes, null, index, key, ref UI, setBefore);
                break;
            }
        }
    }

    /// <summary>Takes off the second image of a sticker or hand, keeping its picture and colour for undo.</summary>
    private void RemoveSecondImage(ref UndoInfo UI, string secondKey)
    {
        // Without an entry nothing changes, so UI keeps its earlier before2 values. A null entry
        // is only removed from the dictionary.
        if (!xtraStuff.TryGetValue(secondKey, out var second)) return;
        if (second != null)
        {
            UI.before2 = second.Sprite;
            UI.beforeC2 = second.Color;
            second.View.Destroy();
        }
        xtraStuff.Remove(secondKey);
    }
}
