using Kyto.Items;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using Kyto.Portrait;

namespace Kyto.Editor;

// The pool of item buttons every page reuses, and the fillers that put catalogue pictures into it.
public partial class DressManager
{
    /// <summary>The button of slot <paramref name="index"/>; missing slots are copies of <paramref name="next"/>, each copying the one before.</summary>
    public ShopItem getnext(int index, ShopItem next)
    {
        while (items.Count <= index)
        {
            var copy = View.Instantiate(next.View, next.View.Parent);
            next = copy.GetComponent<ShopItem>()!;
            items.Add(next);
        }
        return items[index];
    }

    /// <summary>Hides every slot from <paramref name="i"/> on; hidden slots stay for later pages.</summary>
    public void DeactivateExtra(int i)
    {
        for (int k = Math.Max(i, 0); k < items.Count; k++) items[k].View.SetActive(false);
    }

    private static int First(int[,] L, itemType kind) => L[(int)kind, 0];
    private static int Count(int[,] L, itemType kind) => L[(int)kind, 1];

    /// <summary>The kind's single picture into slot <paramref name="i"/>; fills one slot.</summary>
    public int button_single(Sprite[] pictures, itemType kind, int i, int[,] L)
    {
        var picture = pictures[First(L, kind)];
        getnext(i, items[0]).SetItem(picture, kind, this, isEquipped(picture));
        return 1;
    }

    /// <summary>As <see cref="button_single"/> for a particle effect, equipped when its emitter plays.</summary>
    public int button_helper_particles(Sprite[] pictures, itemType kind, int i, int[,] L)
    {
        var picture = pictures[First(L, kind)];
        getnext(i, items[0]).SetItem(picture, kind, this, isEquippedParticle(picture));
        return 1;
    }

    /// <summary>The kind's range of pictures from slot <paramref name="i"/>; a single-picture kind fills nothing.</summary>
    public int button_helper(Sprite[] pictures, itemType kind, int i, int[,] L)
    {
        int first = First(L, kind), n = Count(L, kind);
        for (int k = 0; k < n; k++)
        {
            var picture = pictures[first + k];
            var from = k == 0 ? items[0] : items[i + k - 1];
            getnext(i + k, from).SetItem(picture, kind, this, isEquipped(picture));
        }
        return n;
    }

    /// <summary>Every picture of the array, in order, from slot <paramref name="i"/>.</summary>
    public void button_helper_whole(Sprite[] pictures, itemType kind, int i)
    {
        for (int j = 0; j < pictures.Length; j++)
        {
            var from = j == 0 ? items[0] : items[i + j - 1];
            getnext(i + j, from).SetItem(pictures[j], kind, this, isEquipped(pictures[j]));
        }
    }
}
