using Kyto.Portrait;

namespace Kyto.Random;

/// <summary>What a lock on the randomize tab keeps through a run.</summary>
public enum LockCategory
{
    /// <summary>Head, nose, lips, chin, body and ears: their sizes and offsets, the skin and lips colour.</summary>
    Face,
    /// <summary>Eye shapes, eyebrows, irises and whites: pictures, sizes, offsets and colours.</summary>
    Eyes,
    /// <summary>Hair and bangs: pictures, sizes and colour.</summary>
    Hair,
    Clothes,
    /// <summary>Every colour the palette would give.</summary>
    Colours,
    /// <summary>The background picture, its tint and the clear colour.</summary>
    Background,
    /// <summary>Every other item: accessories, marks, particles, effects.</summary>
    Extras,
}

/// <summary>The locked categories of the randomizer; they last for the run of the app.</summary>
public sealed class RandomLocks
{
    public static RandomLocks Current { get; } = new();

    /// <summary>A fresh set with nothing locked.</summary>
    public static RandomLocks None => new();

    public static readonly LockCategory[] All = Enum.GetValues<LockCategory>();

    private readonly HashSet<LockCategory> locked = new();

    public bool IsLocked(LockCategory c) => locked.Contains(c);

    public void Set(LockCategory c, bool on)
    {
        if (on) locked.Add(c);
        else locked.Remove(c);
    }

    public void Clear() => locked.Clear();

    /// <summary>Whether the item kind's category is locked.</summary>
    public bool IsLocked(itemType it) => IsLocked(Of(it));

    /// <summary>The category an item kind belongs to.</summary>
    public static LockCategory Of(itemType it) => it switch
    {
        itemType.skin or itemType.n_se or itemType.l_p or itemType.HD or itemType.CHIN or itemType.BY_ODY or itemType.ear => LockCategory.Face,
        itemType.e_ye or itemType.ebrow or itemType.iris or itemType.w_hites or itemType.eyelid => LockCategory.Eyes,
        itemType.bh_air or itemType.b_ngs => LockCategory.Hair,
        itemType.t_clothes => LockCategory.Clothes,
        itemType.bg => LockCategory.Background,
        _ => LockCategory.Extras,
    };
}
