using System.Collections;
using Kyto.Downloads;
using Kyto.Items;
using Kyto.Lang;
using Kyto.Platform.Loop;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;

namespace Kyto.Editor;

// Downloadable offers: prefetching every category's pack when the editor opens, and turning a
// page's offers into item buttons while the page opens.
public partial class DressManager
{
    /// <summary>How long a page waits for its offers before it fills without the missing ones.</summary>
    public const float OfferWait = 2.5f;

    /// <summary>The eleven category pack addresses, in the order they are prefetched.</summary>
    public static List<string> getUrls() =>
    [
        ResourcesManager.bangUrl(), ResourcesManager.hairUrl(), ResourcesManager.bodyUrl(), ResourcesManager.browUrl(),
        ResourcesManager.clothesUrl(), ResourcesManager.effectsUrl(), ResourcesManager.eyeUrl(), ResourcesManager.lipUrl(),
        ResourcesManager.eyelashUrl(), ResourcesManager.miscUrl(), ResourcesManager.handsUrl(),
    ];

    /// <summary>The banner over the item page that says the content server cannot be reached.</summary>
    public View? OfflineBanner => EditorPanel.Find(EditorViewNames.Scroll + "/offline");

    /// <summary>Shows or hides the offline banner, in the current language.</summary>
    public void ShowOffline(bool on)
    {
        if (OfflineBanner is not { } banner) return;
        banner.SetActive(on);
        if (on && banner.Find("text")?.GetComponent<Label>() is { } label)
            label.Text = EditorTexts.Offline(AppSettings.Lang.Read());
    }

    /// <summary>When the content can be reached, fetches every category's pack in the background.</summary>
    private void PrefetchPacks() =>
        StartRoutine(KytoAssets.checkInternetConnection(connected =>
        {
            if (connected) KytoAssets.LoadAll(getUrls());
        }, true));

    public void button_offers(List<DownloadOffer> offers, bool isParticle, Action cb) =>
        StartRoutine(button_offersWait(offers, isParticle, cb));

    /// <summary>
    /// Places a page's offers: cached ones at once (shown when the page fills), fetched ones as
    /// their pictures arrive. The page fills when every offer has answered, at once without a
    /// connection (showing only cached offers), or after <see cref="OfferWait"/> seconds with the
    /// offers still waiting hidden; those appear when they arrive, and the page fills again.
    /// </summary>
    public IEnumerator button_offersWait(List<DownloadOffer> offers, bool isParticle, Action cb)
    {
        // Answers that come after the page was switched or rebuilt belong to a page no longer shown.
        var round = new OfferRound();
        Switch += round.End;
        var current = cb;
        int counted = 0;
        bool filled = false;

        void Fill()
        {
            filled = true;
            current();
            load?.StopLoading();
        }

        var answered = new HashSet<int>();

        void HideAll()
        {
            foreach (var offer in offers) getnext(offer.index, items[^1]).View.SetActive(false);
        }

        // At the time limit only the offers still waiting go: one that did arrive stays offered.
        void HideWaiting()
        {
            foreach (var offer in offers)
                if (!answered.Contains(offer.index)) getnext(offer.index, items[^1]).View.SetActive(false);
        }

        void Answered(DownloadOffer offer, ShopItem slot, Platform.Rendering.Sprite? picture, bool fromCache)
        {
            if (round.Over || View.IsDestroyed) return;
            answered.Add(offer.index);
            if (picture == null)
            {
                Log.Debug($"tried to get sprite {offer.spriteName} from {offer.url} but couldn't.");
                slot.View.SetActive(false);
                return;
            }
            if (fromCache)
            {
                bool equipped = isParticle ? isEquippedParticle(picture) : isEquipped(picture);
                slot.SetOfferItem(slot.Button, picture, offer.it, this, equipped, true, offer.url);
                var previous = current;
                current = () =>
                {
                    slot.View.SetActive(true);
                    previous();
                };
            }
            else slot.SetOfferItem(slot.Button, picture, offer.it, this, false, false, offer.url);
            if (++counted == offers.Count)
            {
                Log.Debug("CALLBACK");
                Fill();
            }
        }

        void Probed(bool connected)
        {
            if (round.Over || View.IsDestroyed) return;
            if (!connected)
            {
                // Offline, the pictures already kept on this device are still there to wear.
                ShowOffline(true);
                HideAll();
                foreach (var offer in offers)
                    if (KytoAssets.LoadSpriteLocal(offer.spriteName) is { } kept)
                        Answered(offer, getnext(offer.index, items[^1]), kept, true);
                if (!filled) Fill();
                return;
            }
            foreach (var offer in offers)
            {
                var slot = getnext(offer.index, items[^1]);
                KytoAssets.getSpriteFromAsset(offer.spriteName, offer.url, (picture, fromCache) => Answered(offer, slot, picture, fromCache));
            }
        }

        load?.startLoading(false, OfferWait);
        StartRoutine(KytoAssets.checkInternetConnection(Probed, true));
        float elapsed = 0f;
        while (!filled && !round.Over && (load == null || load.isLoading))
        {
            yield return null;
            if (filled || round.Over) yield break;
            elapsed += FrameLoop.Current.Time.DeltaTime;
            if (elapsed >= OfferWait)
            {
                HideWaiting();
                Fill();
                yield break;
            }
        }
    }

    private sealed class OfferRound
    {
        public bool Over { get; private set; }
        public void End() => Over = true;
    }
}
