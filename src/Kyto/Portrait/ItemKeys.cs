using Kyto.Platform.Rendering;

namespace Kyto.Portrait;

/// <summary>Item keys: the first two letters of a kind's name, which every picture of the kind also starts with.</summary>
public static class ItemKeys
{
    private static readonly string[] keys = Enum.GetValues<itemType>().Select(k => k.ToString()[..2]).ToArray();

    public static string Key(this itemType it) => keys[(int)it];

    /// <summary>
    /// The key an applied picture goes under: from its name, or from the kind when there is none.
    /// The bloom and the gradient show borrowed button pictures, so they always use their kind's key.
    /// </summary>
    public static string Of(Sprite? picture, itemType it) =>
        picture != null && it is not (itemType.BMlm or itemType.FRGradient) && picture.Name.Length >= 2 ? picture.Name[..2] : it.Key();
}
