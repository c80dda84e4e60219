/*
 * Builds a list of dressed face trees, each with a caption. The blocks in All follow one pattern:
 * load a tree, wrap it in a Wearer, set the basic slots through its Dresser with Show and Color,
 * add extra layers with Single and Pair where the look has them, put on items with Wear, and add
 * the tree to the list. The Dresser changes the tree in place, so the order of the calls that
 * insert layers affects how they stack.
 */
using System.Numerics;

namespace FaceSheet;

/// <summary>
/// Dressed portraits for docs/face-items.png: between them they wear pictures from every
/// editor page (eyes, lashes, brows, lips, nose, body, bangs, hair, clothes, hands,
/// background, extras), each at the place the portrait gives it.
/// </summary>
static class Looks
{
    /// <summary>
    /// Used for hands: four get it through Wear, and HApaw2 and HAmilk2 by assignment, so a change
    /// here recolours all six.
    /// </summary>
    const string Skin = "#ffe2d2";

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// load must hand out a new tree on each call: the list keeps the nodes themselves, so a shared
    /// tree would end up wearing all the looks at once.
    /// </summary>
    public static List<(string Label, ViewNode Tree)> All(Func<ViewNode> load)
    {
        var list = new List<(string, ViewNode)>();

        // body page: blush, freckles, mole, piercings, under-eye, glitter; Se; knit top and choker
        {
            var r = load(); var w = new Wearer(r); var d = w.Dresser;
            // Show changes every node with the given name and switches it on; a name that matches
            // nothing is passed over without an error. native: false keeps the size already in the
            // tree, while the default clears Size so the picture's own size is used. Without a
            // color the node keeps its tint.
            d.Show("hair", "bh/bh5", color: "#f2b3c6").Show("bangs", "b_/b_4", color: "#f2b3c6")
             .Show("eye", "ey/e_cat", native: false).Show("browL", "ebrows/eb_arch", color: "#c98aa0").Show("browR", "ebrows/eb_arch", color: "#c98aa0")
             .Show("lips", "l_ps/l_pout").Show("nose", "n_se/n_round", native: false).Color("irisL", "#3fa7a0").Color("irisR", "#3fa7a0")
             .Show("bg", "bg/bgsunset");
            // This shows the blush itself; copies made from it do not depend on it, because Single
            // switches them on.
            d.N("blush").Active = true;
            // The copies go into two different parents, so Pair turns neither, and each position
            // counts within its own eye. Index 1 puts them directly above the first child there.
            d.Pair("eye/Se", V(20, 0.5f), V(-28.2f, 0.5f), d.N("whitesL"), d.N("whitesR"), 1, d.N("browL"));
            // Adding 1 puts the layer straight above the nose: with the nose at 5, the freckles go
            // in at 6. The index comes from the nose's parent but is applied to the blush's, so
            // the two must be siblings.
            d.Single("body/freckles", V(0, -92.4f), index: d.IndexOf("nose") + 1);
            // Taking the blush's own index pushes the blush up by one, so the mole lies below it.
            // The index must not be 0, which Single reads as on top. Later IndexOf calls see the
            // shifted place.
            var mole = d.Single("body/mole", V(173.8f, -165.7f), index: d.IndexOf("blush"));
            mole.Pivot = new Vector2(0.5f, 0.5f);
            d.Single("body/nosepiercing", V(-50.9f, -51), d.N("nose"), d.FaceContainer.Children.Count);
            d.Single("body/lippiercing", V(0, 32.9f), d.N("lips"), 4);
            // Both copies land in the face, so Pair turns the first by 180 degrees about Y to
            // mirror it. They share one index: the second goes in at the same place and ends up
            // just below the first.
            d.Pair("body/UEye", V(-190, 19.2f), V(190, 19.2f), index: d.IndexOf("blush") + 1);
            d.Pair("body/FGliter", V(-122, -62.6f), V(122, -62.6f), index: 2, material: "Additive");
            w.Wear("clothes/t_knit", "#f4a7b9").Wear("clothes/choker", "#6a5acd");
            // The label is written by hand and has to be kept in step with the calls above.
            list.Add(("body, Se, t_knit, choker", r));
        }
        // raised bangs, elf ears, bronzer, bridge and septum piercings, scars; turtleneck, band, clip
        {
            var r = load(); var w = new Wearer(r); var d = w.Dresser;
            // Show leaves the position alone, so the raised bangs need the extra Move, which sets
            // both coordinates outright.
            d.Show("hair", "bh/bh7", color: "#4a3f63").Show("bangs", "b_/b_92", color: "#4a3f63").Move("bangs", 0, 588.1f)
             .Show("eye", "ey/e_lashy", native: false).Show("browL", "ebrows/eb_worried", color: "#4a3f63").Show("browR", "ebrows/eb_worried", color: "#4a3f63")
             .Show("lips", "l_ps/l_grin").Show("nose", "n_se/n_kitty", native: false).Color("irisL", "#e0567a").Color("irisR", "#e0567a")
             .Show("earL", "body/earelf", native: false).Show("earR", "body/earelf", native: false).Show("bg", "bg/bgyleaves");
            d.Pair("eye/se1", V(-3, 7.783465f), V(-3, 7.783465f), d.N("whitesL"), d.N("whitesR"), 1, d.N("browL"));
            // The zero positions are overwritten below. Each copy is anchored to one side of its
            // parent at mid-height and moved 127 inwards, so the two stay symmetrical: +127 from
            // the left edge, -127 from the right.
            var (bl, br) = d.Pair("body/bronzer", V(0, 0), V(0, 0), index: d.IndexOf("blush") + 1);
            br.AnchorMin = br.AnchorMax = new Vector2(1, 0.5f); br.Pos = V(-127, 117);
            bl.AnchorMin = bl.AnchorMax = new Vector2(0, 0.5f); bl.Pos = V(127, 117);
            d.Single("body/BRpierce", V(0, -81.5f), index: d.IndexOf("nose") + 1);
            d.Single("body/nysepierce", V(-1.8f, -100.6f), d.N("nose"), d.FaceContainer.Children.Count);
            // With browR as template and no parent given, the layer joins browR's parent and, with
            // index 0, goes on top. Single resets the rotation, so no tilt of the brow carries
            // over.
            d.Single("body/scar", V(-7.828147f, 16.29871f), template: d.N("browR"));
            d.Single("body/escar", V(34.4f, 133.8f), template: d.N("browR"));
            w.Wear("clothes/t_c", "#c9b6f2").Wear("xtra/ctband", "#e0567a").Wear("xtra/hrstar", "#fff1a8");
            list.Add(("b_92, elf ears, t_c, ctband, hrstar", r));
        }
        // downloadable eyes, irises and lashes, xe glow, braces, cyborg; jacket, square glasses
        {
            var r = load(); var w = new Wearer(r); var d = w.Dresser;
            d.Show("hair", "bh/bh9", color: "#f2d27a").Show("bangs", "b_/b_3", color: "#f2d27a")
             .Show("eye", "lash/e_nyan", native: false).Show("browL", "ebrows/eb_thick", color: "#c9a04a").Show("browR", "ebrows/eb_thick", color: "#c9a04a")
             .Show("lips", "l_ps/l_o").Show("nose", "n_se/n_dot", native: false)
             .Show("irisL", "eye/ircat", native: false, color: "#7cc36a").Show("irisR", "eye/ircat", native: false, color: "#7cc36a")
             .Show("bg", "bg/bgxmag");
            d.Pair("eye/xe1", V(-4.5f, -5.4f), V(-4.5f, -5.4f), d.N("irisL"), d.N("irisR"), -1, d.N("browL"), "Additive");
            d.Pair("eye/se4", V(-3, 7.783465f), V(-3, 7.783465f), d.N("whitesL"), d.N("whitesR"), 1, d.N("browL"));
            // Index 0 means on top, so the order of these three calls is the stacking order:
            // EShadow, then ELiner, then elashes above both. se4 went in at index 1 and stays
            // below them.
            d.Pair("lash/EShadow", V(17.72f, 10.78f), V(17.72f, 10.78f), d.N("whitesL"), d.N("whitesR"), 0, d.N("browL"));
            d.Pair("lash/ELiner", V(30, -0.4f), V(30, -0.4f), d.N("whitesL"), d.N("whitesR"), 0, d.N("browL"));
            d.Pair("lash/elashes", V(27.36f, 39.7f), V(27.36f, 39.7f), d.N("whitesL"), d.N("whitesR"), 0, d.N("browL"));
            d.Single("body/braces", V(0, 33.4f), d.N("mouth"), -1);
            // Index 1 is just above the face's lowest child, whereas -1 puts cyborg2 below the
            // other children of the body node.
            d.Single("body/cyborg", V(0, -190), index: 1);
            d.Single("body/cyborg2", V(0, 438.97f), d.N("body"), -1);
            w.Wear("clothes/t_jacket", "#6a5acd").Wear("clothes/chokerbow", "#f4a7b9").Wear("clothes/glasses_square", "#3a2e39");
            list.Add(("lashes, cyborg, t_jacket, chokerbow, glasses", r));
        }
        // clothes page: hoodie, bow, heart glasses; cat ears, hearts, bandage, sticker
        {
            var r = load(); var w = new Wearer(r); var d = w.Dresser;
            // Slots without a Show call, here eye and nose, keep what load put in the tree.
            d.Show("hair", "bh/bh2", color: "#e9a0b8").Show("bangs", "b_/b_2", color: "#e9a0b8")
             .Show("browL", "ebrows/eb_soft", color: "#c76f8e").Show("browR", "ebrows/eb_soft", color: "#c76f8e")
             .Show("lips", "l_ps/l_open").Show("bg", "bg/bgphearts", color: "#f4a7b9");
            w.Wear("clothes/t_hoodie", "#fff1a8").Wear("clothes/BOW", "#e0567a").Wear("clothes/glasses_hart")
             .Wear("xtra/eecat", "#e9a0b8").Wear("xtra/hart", "#f4a7b9").Wear("xtra/JBandage").Wear("xtra/Stheart", "#e0567a");
            list.Add(("t_hoodie, BOW, glasses, eecat, hart, JBandage, Stheart", r));
        }
        // sailor top with its bow, maid headdress, hair bow, eye patch, tears, nose bleed, plaster
        {
            var r = load(); var w = new Wearer(r); var d = w.Dresser;
            d.Show("hair", "bh/bh3", color: "#3a3348").Show("bangs", "b_/b_5", color: "#3a3348")
             .Show("browL", "ebrows/eb_angry", color: "#3a3348").Show("browR", "ebrows/eb_angry", color: "#3a3348")
             .Show("eye", "ey/e_sharp", native: false).Show("lips", "l_ps/l_smirk").Show("bg", "bg/bgqlaid", color: "#c9b6f2");
            w.Wear("clothes/t_sailor", "#9fd3f7").Wear("clothes/BOsailor", "#e0567a").Wear("clothes/maid")
             .Wear("xtra/hrbow", "#e0567a").Wear("xtra/EPatch", "#4a3f63").Wear("xtra/sx").Wear("xtra/b0nose", "#e0567a").Wear("xtra/bDaid");
            list.Add(("t_sailor, BOsailor, maid, hrbow, EPatch, sx, b0nose, bDaid", r));
        }
        // overalls over the tee, headphones, ram horns, bubble, star freckles, peace sign
        {
            var r = load(); var w = new Wearer(r); var d = w.Dresser;
            d.Show("hair", "bh/bh8", color: "#7a4e3a").Show("bangs", "b_/b_6", color: "#7a4e3a")
             .Show("browL", "ebrows/eb_straight", color: "#7a4e3a").Show("browR", "ebrows/eb_straight", color: "#7a4e3a")
             .Show("eye", "ey/e_droopy", native: false).Show("lips", "l_ps/l_tongue").Show("nose", "n_se/n_snub", native: false)
             .Show("bg", "bg/bgpstars", color: "#9fd3f7");
            w.Wear("clothes/overalls", "#9fd3f7").Wear("xtra/hdphones", "#c9b6f2").Wear("xtra/heram", "#fff1a8")
             .Wear("xtra/bubble", "#a8e6cf").Wear("xtra/bood").Wear("xtra/stfreckles", "#fff1a8").Wear("hands/HApeace", Skin);
            list.Add(("overalls, hdphones, heram, bubble, bood, stfreckles, HApeace", r));
        }
        // tank over the net undershirt, bell choker, veil, flowers, mask, angel wings, heart hands
        {
            var r = load(); var w = new Wearer(r); var d = w.Dresser;
            // The irises are only tinted here: Color, unlike Show, leaves their picture, size and
            // active state as they were.
            d.Show("hair", "bh/bh6", color: "#f6e7c8").Show("bangs", "b_/b_7", color: "#f6e7c8")
             .Show("browL", "ebrows/eb_thin", color: "#c9a97a").Show("browR", "ebrows/eb_thin", color: "#c9a97a")
             .Show("eye", "ey/e_sleepy", native: false).Color("irisL", "#6fa8dc").Color("irisR", "#6fa8dc").Show("bg", "bg/bgrlace");
            w.Wear("clothes/t_tank", "#ffffff").Wear("clothes/Zt_net", "#3a2e39").Wear("clothes/chokerbell", "#fff1a8").Wear("clothes/veil")
             .Wear("xtra/flower", "#f4a7b9").Wear("xtra/msk", "#a8e6cf").Wear("misc/WIangel").Wear("hands/HAheart", Skin);
            list.Add(("t_tank, Zt_net, chokerbell, veil, flower, msk, WIangel, HAheart", r));
        }
        // cat tee, scarf, unicorn horn, hair strand, halo, moon, cheek stripes, devil wings, paws
        {
            var r = load(); var w = new Wearer(r); var d = w.Dresser;
            // The first argument names the node and the second the picture, so the slot is still
            // "hair" although the path now starts with hair/ instead of bh/.
            d.Show("hair", "hair/bhpig", color: "#b6a0e6").Show("bangs", "bangs/b_curl", color: "#b6a0e6")
             .Show("browL", "brow/ebnatural", color: "#8f78c9").Show("browR", "brow/ebnatural", color: "#8f78c9")
             .Show("lips", "lips/l_pcat").Show("eye", "lash/e_natural", native: false).Show("bg", "bg/bggarden");
            w.Wear("clothes/t_cat", "#ffcfa8").Wear("clothes/chsf", "#e0567a").Wear("xtra/unicorn", "#fff1a8").Wear("xtra/hwstrand", "#b6a0e6")
             .Wear("misc/Halo", "#fff1a8").Wear("misc/Moon", "#fff1a8").Wear("misc/StDVA", "#e0567a").Wear("misc/WIdevil", "#4a3f63")
             .Wear("hands/HApaw");
            // Looked up after Wear has run, and tints this second node alone: HApaw itself was
            // worn without a colour.
            d.N("hands/HApaw2").Color = Skin;
            list.Add(("t_cat, chsf, unicorn, hwstrand, Halo, Moon, StDVA, WIdevil, HApaw", r));
        }
        // raglan tee, heart choker, crown, bunny ears, antlers, heart clip, milk, butterfly
        {
            var r = load(); var w = new Wearer(r); var d = w.Dresser;
            d.Show("hair", "bh/bh4", color: "#c65b4e").Show("bangs", "b_/b_8", color: "#c65b4e")
             .Show("browL", "brow/ebfirm", color: "#9a4038").Show("browR", "brow/ebfirm", color: "#9a4038")
             .Show("lips", "lips/l_pvampire").Show("bg", "bg/bgv");
            w.Wear("clothes/t_b", "#a8e6cf").Wear("clothes/chokerheart", "#e0567a").Wear("xtra/ctcr", "#fff1a8").Wear("xtra/eebunny")
             .Wear("xtra/heantler", "#d9b38c").Wear("clothes/hrheart", "#f4a7b9").Wear("hands/HAmilk").Wear("misc/Stbutterfly", "#c9b6f2");
            d.N("hands/HAmilk2").Color = Skin;
            list.Add(("t_b, chokerheart, ctcr, eebunny, heantler, hrheart, HAmilk, Stbutterfly", r));
        }
        // V-neck, throne choker, fox ears, horns, wave, stickers, round glasses, lip gloss
        {
            var r = load(); var w = new Wearer(r); var d = w.Dresser;
            d.Show("hair", "hair/bhside", color: "#5fa8a0").Show("bangs", "bangs/b_elf", color: "#5fa8a0")
             .Show("browL", "brow/ebsad", color: "#3f7d76").Show("browR", "brow/ebsad", color: "#3f7d76")
             .Show("eye", "lash/e_lidded", native: false).Show("lips", "l_ps/l_smile", color: "#e07a8a").Show("bg", "bg/bgpcheck", color: "#ffcfa8");
            w.Wear("clothes/t_vneck", "#fff1a8").Wear("clothes/chokerthrone", "#6a5acd").Wear("xtra/eefox", "#ffcfa8").Wear("xtra/hehorn")
             .Wear("hands/HAswipe", Skin).Wear("xtra/Stcloud", "#9fd3f7").Wear("clothes/glasses_circle").Wear("xtra/sl1");
            list.Add(("t_vneck, chokerthrone, eefox, hehorn, HAswipe, Stcloud, glasses, sl1", r));
        }
        // plain tee and the middle finger, the star sticker; t_shirt is the default top
        {
            var r = load(); var w = new Wearer(r); var d = w.Dresser;
            // Both brows get the same picture and Show does not touch rotation, so any mirroring
            // between them has to come from the tree itself.
            d.Show("hair", "hair/bhselena", color: "#2f2a3a").Show("bangs", "bangs/b_hallucineon", color: "#2f2a3a")
             .Show("browL", "brow/ebTP", color: "#2f2a3a").Show("browR", "brow/ebTP", color: "#2f2a3a")
             .Show("lips", "lips/l_pvoid").Show("eye", "lash/e_toopoor", native: false).Show("bg", "bg/bgpstripes", color: "#c9b6f2");
            w.Wear("clothes/t_shirt", "#3a2e39").Wear("hands/HAmiddle", Skin).Wear("xtra/Ststar", "#fff1a8");
            list.Add(("t_shirt, HAmiddle, Ststar", r));
        }
        return list;
    }
}
