/*
 * Builds the item page of each editor category: it gives every catalogue item, downloadable offer
 * and special entry a slot number and hides the slots left over. OpenPage picks the page method,
 * and BeginPage does the shared start and may end the call there. Most pages then list their
 * offers with absolute slot numbers and hand a fill step to button_offersWait, which places the
 * offers itself and runs the fill step later. The offers and the fill step must therefore agree on
 * the numbering, so each fill step skips the slots its offers take. The last members serve the
 * background page's picture import and the gradient of the effects page.
 */
using System.Numerics;
using Kyto.Downloads;
using Kyto.Items;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;
using static Kyto.Portrait.itemType;

namespace Kyto.Editor;

// The thirteen category pages: which items fill which slots, and where downloadable offers go.
public partial class DressManager
{
    /// <summary>
    /// Matches cases 0 to 12 of OpenPage; the same number also picks the category's button in
    /// BeginPage, so a new page needs a case, a button at that child position and a higher count.
    /// </summary>
    public const int PageCount = 13;

    /// <summary>
    /// Looked up again on each use, so a page opened before the catalogue exists stops with this
    /// message instead of a null reference further on.
    /// </summary>
    private static ResourcesManager Catalogue =>
        ResourcesManager.Instance() ?? throw new InvalidOperationException("the catalogue is not loaded");

    /// <summary>Opens page <paramref name="page"/> (0..12); with <paramref name="check"/> a page already shown is left alone.</summary>
    public void OpenPage(int page, bool check)
    {
        // There is no default case: a number outside 0..12 does nothing and leaves the current
        // page up.
        switch (page)
        {
            case 0: eye_(check); break;
            case 1: eyes_(check); break;
            case 2: brows_(check); break;
            case 3: lips_(check); break;
            case 4: nose_(check); break;
            case 5: body_(check); break;
            case 6: bangs_(check); break;
            case 7: hair_(check); break;
            case 8: clothes_(check); break;
            case 9: hands_(check); break;
            case 10: bg_(check); break;
            case 11: xtra_(check); break;
            case 12: effects(check); break;
        }
    }

    /// <summary>The procedure every page shares; false when the page is already shown and left alone.</summary>
    private bool BeginPage(int page, bool check, params itemType[] arrays)
    {
        // With check false the same page is built again, which is how its slots are refreshed
        // without leaving it.
        if (check && lastTab == page) return false;
        // The page's own offers say again whether the server is out of reach.
        ShowOffline(false);
        // The returned arrays are dropped; the call is made for its effect, ahead of the page
        // method reading catalogue fields such as eyes or brows.
        foreach (var kind in arrays) Catalogue.ArrayOf(kind);
        // Has to come before lastTab is set, because afterwards the comparison would be false for
        // every page and a real change would look like a rebuild.
        switching(lastTab != page);
        lastTab = page;
        var button = CategoryBar.GetChild(page).GetComponent<Button>();
        if (button != null)
        {
            // Both calls change the button now and return the action that takes the change back,
            // which is left on Switch for when this page goes. The highlight comes first because
            // the icon copies whatever colour the label has at that moment.
            Switch += highlightButton(button);
            Switch += IconFollowsLabel(button);
        }
        return true;
    }

    // A category's icon takes its label's colour while the category is marked, so it stays
    // readable on the light mark of a dark theme.
    private static Action IconFollowsLabel(Button button)
    {
        var view = button.View;
        // Without an icon or a label there is nothing to restore, but an empty action is still
        // returned so the caller can add the result unconditionally.
        if (view.Find(EditorViewNames.ButtonIcon)?.GetComponent<Image>() is not { } icon || view.Find(EditorViewNames.ButtonLabel)?.GetComponent<Label>() is not { } label)
            return () => { };
        // Kept before the icon is overwritten, since the returned action puts exactly this colour
        // back. The icon takes the label's colour but keeps its own alpha.
        var before = icon.Color;
        icon.Color = label.Color.WithAlpha(before.A);
        return () => icon.Color = before;
    }

    /// <summary>Runs a page's fill step once its offers are resolved.</summary>
    private void Offers(List<DownloadOffer> offers, bool isParticle, Action fill) =>
        StartRoutine(button_offersWait(offers, isParticle, fill));

    /// <summary>
    /// All rows of one call share a pack address. The index is the absolute slot on the page, not a
    /// position among the offers. The rows are turned into a real list because button_offersWait
    /// counts them and walks them more than once.
    /// </summary>
    private static List<DownloadOffer> OfferList(string url, params (string name, itemType it, int index)[] rows) =>
        rows.Select(r => new DownloadOffer(r.name, url, r.it, r.index)).ToList();

    // ---- the pages ----

    public void eye_(bool check)
    {
        if (!BeginPage(0, check)) return;
        var rm = Catalogue;
        var L = rm.ItemLookup;
        var url = ResourcesManager.eyeUrl();
        var offers = OfferList(url,
            ("irblind", iris, 1), ("ircat", iris, 2), ("irgoat", iris, 3), ("irring", iris, 4),
            ("se7", se, 12), ("se8", se, 13));
        Offers(offers, false, () =>
        {
            var eye = rm.eye;
            // The index starts inside the fill step, not outside it, because the step can run a
            // second time when late offers arrive and must then number the slots the same way.
            int index = button_single(eye, iris, 0, L);
            // Leaves slots 1 to 4 to the iris offers, which follow the single iris in slot 0.
            index += 4;
            index += button_single(eye, w_hites, index, L);
            index += button_single(eye, eyelid, index, L);
            index += button_single(eye, Se, index, L);
            index += button_helper(eye, se, index, L);
            // Skips the two se offers. Their slots are fixed at 12 and 13, so the steps above must
            // leave the index at 12; a catalogue change that adds or drops an item there means
            // changing those numbers too.
            index += 2;
            index += button_helper(eye, xe, index, L);
            DeactivateExtra(index);
        });
    }

    public void eyes_(bool check)
    {
        if (!BeginPage(1, check, e_ye)) return;
        var eyes = Catalogue.eyes;
        // The catalogue items take slots 0 to N - 1 and the offers follow from N. With 20 items
        // the eight offers sit in 20 to 27, and DeactivateExtra gets 28, the first slot the page
        // doesn't use.
        int N = eyes.Length;
        var offers = OfferList(ResourcesManager.eyelashUrl(),
            ("e_natural", e_ye, N), ("e_lidded", e_ye, N + 1), ("e_nyan", e_ye, N + 2), ("e_milkgore", e_ye, N + 3),
            ("e_toopoor", e_ye, N + 4), ("elashes", elashes, N + 5), ("ELiner", ELiner, N + 6), ("EShadow", EShadow, N + 7));
        Offers(offers, false, () =>
        {
            button_helper_whole(eyes, e_ye, 0);
            DeactivateExtra(N + 8);
        });
    }

    public void brows_(bool check)
    {
        if (!BeginPage(2, check, ebrow)) return;
        var brows = Catalogue.brows;
        int N = brows.Length;
        var offers = OfferList(ResourcesManager.browUrl(),
            ("ebnatural", ebrow, N), ("ebfirm", ebrow, N + 1), ("ebsad", ebrow, N + 2), ("ebTP", ebrow, N + 3));
        Offers(offers, false, () =>
        {
            button_helper_whole(brows, ebrow, 0);
            DeactivateExtra(N + 4);
        });
    }

    public void lips_(bool check)
    {
        if (!BeginPage(3, check, l_p, sl1)) return;
        var rm = Catalogue;
        var lips = rm.lips;
        int N = lips.Length;
        // The offers start at N + 1 because slot N belongs to the single sl1 item, which comes
        // from the xtra pictures and not from lips.
        var offers = OfferList(ResourcesManager.lipUrl(),
            ("l_pcat", l_p, N + 1), ("l_pvampire", l_p, N + 2), ("l_pvoid", l_p, N + 3));
        Offers(offers, false, () =>
        {
            button_helper_whole(lips, l_p, 0);
            button_single(rm.xtra, sl1, N, rm.ItemLookup);
            DeactivateExtra(N + 4);
        });
    }

    public void nose_(bool check)
    {
        // This page has no offers, so it fills at once instead of through a routine.
        if (!BeginPage(4, check, n_se)) return;
        var nose = Catalogue.nose;
        button_helper_whole(nose, n_se, 0);
        DeactivateExtra(nose.Length);
    }

    public void body_(bool check)
    {
        if (!BeginPage(5, check, blush)) return;
        var rm = Catalogue;
        var L = rm.ItemLookup;
        var offers = OfferList(ResourcesManager.bodyUrl(),
            ("earelf", ear, 5), ("earfin", ear, 6), ("braces", braces, 12), ("cyborg", cyborg, 20));
        Offers(offers, false, () =>
        {
            // Read when the page fills, not when it opens, so the first slots show the skin
            // pictures and colours in use at that time.
            var face = FaceManager.Instance!;
            var skin = face.skin;
            // The enum name is written out because the local array skin hides the imported member
            // of the same name.
            getnext(0, items[0]).SetItem(null, itemType.skin, this, true, skin[1].Color);
            getnext(1, items[0]).SetItem(skin[4].Sprite, BY_ODY, this, true, skin[4].Color);
            getnext(2, items[1]).SetItem(skin[1].Sprite, HD, this, true, skin[1].Color);
            getnext(3, items[2]).SetItem(skin[8].Sprite, CHIN, this, true, skin[8].Color);
            getnext(4, items[3]).SetItem(ResourceLibrary.Current.LoadSprite("body/ear"), ear, this, isEquipped("ear"));
            var body = rm.body;
            // Slots 0 to 4 are set above and 5 and 6 are ear offers. With one slot per kind, the
            // five kinds below take 7 to 11, braces has 12, the next seven take 13 to 19 and
            // cyborg has 20, so the last call gets 21. Adding a kind to either loop moves the
            // fixed offer slots behind it.
            int index = 7;
            foreach (var kind in new[] { blush, UEye, bronzer, freckles, mole })
                index += button_single(body, kind, index, L);
            index += 1;
            foreach (var kind in new[] { scar, escar, FGliter, lippiercing, nosepiercing, nysepierce, BRpierce })
                index += button_single(body, kind, index, L);
            DeactivateExtra(index + 1);
        });
    }

    public void bangs_(bool check)
    {
        if (!BeginPage(6, check, b_ngs)) return;
        var bangs = Catalogue.bangs;
        int N = bangs.Length;
        var names = new[] { "b_curl", "b_elf", "b_floof", "b_hallucineon", "b_infront", "b_pulledback", "b_toopoor" };
        var offers = OfferList(ResourcesManager.bangUrl(), names.Select((n, k) => (n, b_ngs, N + k)).ToArray());
        Offers(offers, false, () =>
        {
            button_helper_whole(bangs, b_ngs, 0);
            // The 7 is the number of names in the offer list and has to change with it; too small
            // a number would hide the last offers.
            DeactivateExtra(N + 7);
        });
    }

    public void hair_(bool check)
    {
        if (!BeginPage(7, check, bh_air)) return;
        var hair = Catalogue.hair;
        int N = hair.Length;
        var names = new[] { "bhside", "bhpig", "bhgab", "bhtoopoor", "bhselena" };
        var offers = OfferList(ResourcesManager.hairUrl(), names.Select((n, k) => (n, bh_air, N + k)).ToArray());
        Offers(offers, false, () =>
        {
            button_helper_whole(hair, bh_air, 0);
            // Here too the 5 is the length of the names list.
            DeactivateExtra(N + 5);
        });
    }

    public void clothes_(bool check)
    {
        if (!BeginPage(8, check, t_clothes, hrclip)) return;
        var rm = Catalogue;
        var L = rm.ItemLookup;
        // The offers need their slots before the fill step has run, so the positions are worked
        // out from item counts. These must equal what the button_helper calls below return.
        int t = Count(L, t_clothes), b = Count(L, BOW), c = Count(L, chneckwear);
        int g = Count(L, glasses), h = Count(L, hrclip), e = Count(L, ctetopband);
        // q, r and m are the first slots of the neckwear, hair clip and maid offers. With t 10, b
        // 2, c 3, g 4, h 5 and e 6, q is 17, r is 29 and m is 38. The fill step gets there too: 10
        // + 2 + 2 + 3 = 17, then 17 + 3 + 4 + 5 = 29, then 29 + 1 + 2 + 6 = 38.
        int q = t + 1 + b + c + 1;
        int r = q + 2 + g + h + 1;
        int m = r + e + 3;
        var offers = OfferList(ResourcesManager.clothesUrl(),
            ("t_tank", t_clothes, t), ("t_cat", t_clothes, t + 1),
            ("chokerbell", chneckwear, q), ("chokerheart", chneckwear, q + 1), ("chokerthrone", chneckwear, q + 2),
            ("hrheart", hrclip, r), ("maid", maid, m), ("Zt_net", Zt, m + 2), ("veil", veil, m + 3));
        Offers(offers, false, () =>
        {
            var clothes = rm.clothes;
            var xtra = rm.xtra;
            int index = button_helper(clothes, t_clothes, 0, L);
            index += 2;
            index += button_helper(clothes, BOW, index, L);
            index += button_helper(clothes, chneckwear, index, L);
            index += 3;
            index += button_helper(clothes, glasses, index, L);
            index += button_helper(xtra, hrclip, index, L);
            index += 1;
            index += button_single(xtra, EPatch, index, L);
            index += button_single(xtra, msk, index, L);
            index += button_helper(xtra, ctetopband, index, L);
            index += 1;
            index += button_single(clothes, overalls, index, L);
            // The index is now m + 2, provided maid and overalls took one slot each; the two added
            // slots are the Zt_net and veil offers.
            DeactivateExtra(index + 2);
        });
    }

    public void hands_(bool check)
    {
        if (!BeginPage(9, check)) return;
        var names = new[] { "HAheart", "HAmiddle", "HApeace", "HAswipe", "HAmilk", "HApaw" };
        var offers = OfferList(ResourcesManager.handsUrl(), names.Select((n, k) => (n, HANDS, 1 + k)).ToArray());
        // The offers use slots 1 to 6 and no catalogue item goes into slot 0, so filling the page
        // only means hiding that slot.
        Offers(offers, false, () => items[0].View.SetActive(false));
        // Needs no result of the fill step, as the slot numbers are constant, so it doesn't wait
        // for the offers.
        DeactivateExtra(7);
    }

    public void bg_(bool check)
    {
        if (!BeginPage(10, check, itemType.bg)) return;
        var bgs = Catalogue.bg;
        setBGUpload();
        var camera = KytoApp.Engine?.Camera;
        // Slot 1 is the plain colour: it has no picture and shows the camera's background colour,
        // or black without an engine. The pictures start at 2, after this slot and the import
        // button.
        getnext(1, items[0]).SetItem(null, itemType.bg, this, false, camera?.BackgroundColor ?? Color.Black);
        button_helper_whole(bgs, itemType.bg, 2);
        DeactivateExtra(bgs.Length + 2);
    }

    public void xtra_(bool check)
    {
        if (!BeginPage(11, check, Sticker)) return;
        var rm = Catalogue;
        var L = rm.ItemLookup;
        int s = Count(L, Sticker);
        // The first three offers follow the stickers, so they move with the count s. Halo and the
        // wings are fixed at 25 to 27, which fits only while the fill step ends with its index at
        // 25.
        var offers = OfferList(ResourcesManager.miscUrl(),
            ("Stbutterfly", Sticker, s), ("StDVA", Sticker, s + 1), ("Moon", Moon, s + 2),
            ("Halo", Halo, 25), ("WIangel", WINGS, 26), ("WIdevil", WINGS, 27));
        Offers(offers, false, () =>
        {
            var xtra = rm.xtra;
            int index = button_helper(xtra, Sticker, 0, L);
            index += 3;
            foreach (var kind in new[] { starfreckles, hwrstrand, bubble, hdphones })
                index += button_single(xtra, kind, index, L);
            index += button_helper(xtra, eear, index, L);
            index += button_helper(xtra, hesidehorn, index, L);
            foreach (var kind in new[] { unicorn, harts, flower, b0odnos, bood, JBandage, bDaid, sx_tears })
                index += button_single(xtra, kind, index, L);
            DeactivateExtra(index + 3);
        });
    }

    public void effects(bool check)
    {
        if (!BeginPage(12, check, P0)) return;
        var rm = Catalogue;
        var L = rm.ItemLookup;
        var offers = OfferList(ResourcesManager.effectsUrl(),
            ("P3", P3, 3), ("P4", P4, 4), ("P5", P5, 5), ("P6", P6, 6), ("P7", P7, 7), ("P8", P8, 8));
        Offers(offers, true, () =>
        {
            var xtra = rm.xtra;
            var face = FaceManager.Instance!;
            // The three kinds are meant for slots 0 to 2, in front of the particle offers in 3 to
            // 8. The index isn't used after the loop; the slots from 9 on are written out as
            // numbers.
            int index = 0;
            foreach (var kind in new[] { P0, P1, P2 })
                index += button_helper_particles(xtra, kind, index, L);
            var from = items[2];
            getnext(9, from).SetItem(ResourceLibrary.Current.LoadSprite("ui/wig"), FRGradient, this, isEquippedEffects("FR"), Color.White);
            getnext(10, items[9]).SetItem(null, CXolor, this, isEquippedEffects("CX"), EffectSwatches.ColourEffect);
            var bn = ShopItem.WholeTexture("BN");
            // The undo code takes the first two letters of a picture's name as the item key, so
            // the texture has to carry its key as its name. The ramp below is renamed to RP for
            // the same reason.
            if (bn != null) bn.Name = "BN";
            getnext(11, items[10]).SetItem(bn, BNry, this, isEquippedEffects("BN"), EffectSwatches.TwoToneSecond);
            var (one, two) = EffectSwatches.Ramp;
            var ramp = CreateRamp(one, two);
            ramp.Name = "RP";
            getnext(12, items[11]).SetItem(ramp, RPamp, this, isEquippedEffects("RP"), Color.White);
            bool water = isEquippedEffects("wd");
            // The layer is looked up only when the effect is worn; otherwise the swatch is white.
            var waterColor = water && face.xtraStuff["wd"] is { } wd ? wd.Color : Color.White;
            getnext(13, items[12]).SetItem(null, wdEluxeScript, this, water, waterColor);
            bool fall = isEquippedEffects("wf");
            // A waterfall keeps its colour in the script's LightColor and not in the image, which
            // is also where the colour edit and the undo write it.
            var fallColor = fall && face.xtraStuff["wf"]?.View.GetComponent<WaterfallScript>() is { } wf ? wf.LightColor : Color.White;
            getnext(14, items[13]).SetItem(null, wfFallScript, this, fall, fallColor);
            getnext(15, items[14]).SetItem(rm.getSprite(GXlitch, ""), GXlitch, this, isEquippedEffects("GX"), Color.White);
            getnext(16, items[15]).SetItem(rm.getSprite(P0, ""), BMlm, this, isEquippedEffects("BM"), Color.White);
            DeactivateExtra(17);
        });
    }

    // ---- the two slots that need more than a picture ----

    /// <summary>What the background looked like before a picture import, for the import's undo.</summary>
    public UndoInfo BackgroundBefore()
    {
        // The layer may be null, in which case setBGUpload hides the import slot. The tint goes
        // into beforeC and the camera's background into beforeC2, because the background branch of
        // UndoChanges reads them from there.
        var layer = FaceManager.Instance!.xtraStuff["bg"];
        return new UndoInfo
        {
            set = layer,
            before = layer?.Sprite,
            before2 = null,
            set2 = null,
            beforeC = layer?.Color ?? Color.White,
            beforeC2 = KytoApp.Engine?.Camera.BackgroundColor ?? Color.Black,
        };
    }

    /// <summary>Slot 0 of the background page: the picture-import button.</summary>
    public void setBGUpload()
    {
        // Taken when the page is built, before any import can replace the sprite, and captured by
        // the callback; cancelling an import returns to this state.
        var recorded = BackgroundBefore();
        var slot = getnext(0, items[0]);
        var mark = slot.Mark;
        if (recorded.set is { } layer)
            KytoUtils.UploadButton(slot.Button, layer, false, load, () => BackgroundImported(recorded, mark));
        slot.View.SetActive(recorded.set != null);
        mark.SetActive(false);
    }

    /// <summary>After a picture was imported into the background: open the background's colour edit.</summary>
    public void BackgroundImported(UndoInfo recorded, View mark)
    {
        var camera = KytoApp.Engine?.Camera;
        var layer = recorded.set;
        // The layer is live, so its sprite is already the imported one while recorded.before is
        // the old one. Black matters for a picture without a pattern: its alpha follows 1 -
        // brightness during the edit, so brightness 0 shows it in full.
        if (camera != null && (recorded.before == null || recorded.before.Name != layer?.Sprite?.Name))
            camera.BackgroundColor = Color.Black;
        if (cpa == null) return;
        // The picker gets its starting colour before colorPick attaches the actions that recolour
        // the background.
        cpa.Color = camera?.BackgroundColor ?? Color.Black;
        cpa.Reset();
        ShopItem.ShowColorPage(cpa, true);
        // The mark is passed as the equipped view. setBGUpload switched it off, and colorPick
        // offers the remove button only for an active one.
        colorPick(recorded, itemType.bg, mark);
    }

    /// <summary>A 256 x 256 vertical gradient: <paramref name="two"/> at the bottom row, <paramref name="one"/> at the top.</summary>
    public static Sprite CreateRamp(Color one, Color two) =>
        PixelSprite.Create("ramp", 256, 256, (_, y) => RampLerp(two, one, y / 255f), new Vector2(0f, 1f));

    /// <summary>
    /// Returns a at 0 and b at 1. In CreateRamp, row 51 of 0 to 255 gives 0.2, a fifth of the way
    /// from the bottom colour to the top one.
    /// </summary>
    private static Color RampLerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Color.Lerp(a, b, t);
    }
}
