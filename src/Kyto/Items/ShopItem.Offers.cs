using Kyto.Downloads;
using Kyto.Editor;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Portrait;

namespace Kyto.Items;

// Buttons of downloadable items: a tap on one not yet cached puts it on and keeps its picture
// (and its companion picture, for the two-part items) in the local cache.
public sealed partial class ShopItem
{
    /// <summary>Items drawn from two pictures: the second picture and the address of its pack.</summary>
    public static readonly IReadOnlyDictionary<string, (string second, Func<string> url)> Companions =
        new Dictionary<string, (string, Func<string>)>(StringComparer.Ordinal)
        {
            ["HAmilk"] = ("HAmilk2", ResourcesManager.handsUrl),
            ["HApaw"] = ("HApaw2", ResourcesManager.handsUrl),
            ["cyborg"] = ("cyborg2", ResourcesManager.bodyUrl),
        };

    /// <summary>Sets up the pooled button of one offer; a cached one waits for the page to show it.</summary>
    public void SetOfferItem(Button b, Sprite smth, itemType i, DressManager dm, bool equipped, bool cached, string url)
    {
        var image = Picture;
        ShowPicture(image, smth);
        b.OnClick.RemoveAllListeners();
        // Until it is kept on this device, an item shows it still has to come from the server.
        ShowDownloadBadge(!cached);
        if (cached)
        {
            if (equipped)
            {
                var layer = FaceManager.Instance?.getImage(Key(i));
                if (layer != null) image.Color = layer.Color;
            }
            else image.Color = Color.White;
            Mark.SetActive(equipped);
            Helper(smth, i, dm, b, 0, false);
            return;
        }
        image.Color = Color.White;
        Mark.SetActive(false);
        Helper(smth, i, dm, b, 0, true);
        b.OnClick.AddListener(() => CacheOffer(smth, dm, url));
    }

    // After the tap has put the item on: keep it (with its companion first), then rebuild the
    // page so the button stands for a cached item.
    private static void CacheOffer(Sprite smth, DressManager dm, string url)
    {
        void cacheIt() => KytoAssets.SaveSpriteToLocal(smth, ok =>
        {
            if (!ok) return;
            if (KytoAssets.dictPackRefs.TryGetValue(url, out var pack)) pack.unloadAll = false;
            if (dm.View != null && !dm.View.IsDestroyed) dm.RefreshClothes();
        });
        if (!HasSecondSprite(smth.Name, cacheIt)) cacheIt();
    }

    /// <summary>False when <paramref name="name"/> has no companion; else caches the companion, runs <paramref name="done"/> once it is cached, and returns true.</summary>
    public static bool HasSecondSprite(string? name, Action done)
    {
        if (string.IsNullOrEmpty(name) || !Companions.TryGetValue(name, out var companion)) return false;
        KytoAssets.getSpriteFromAsset(companion.second, companion.url(), (second, fromCache) =>
        {
            if (second == null)
            {
                Log.Warn($"companion picture {companion.second} could not be fetched; {name} stays uncached");
                return;
            }
            if (fromCache) done();
            else KytoAssets.SaveSpriteToLocal(second, ok =>
            {
                if (ok) done();
            });
        });
        return true;
    }
}
