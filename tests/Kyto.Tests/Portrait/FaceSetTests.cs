/*
 * Checks how faceSet puts a picture on a portrait: which image it makes or reuses, its parent,
 * position and depth, and what the returned UndoInfo records. Added layers are kept in xtraStuff
 * under the kind's key, and the second image of a pair under that key plus 2; fixed layers are
 * already in the face and just take the new picture. Three tables drive the general tests for
 * singles, pairs and fixed layers, and the later tests cover kinds with rules of their own. Added
 * layers shift the sibling indices, so the tests that apply items build their own PortraitFixture.
 */
using System.Numerics;
using Kyto.Items;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using Kyto.Portrait;

namespace Kyto.Tests.Portrait;

/// <summary>Where a new layer lands among its siblings, checked after the fact.</summary>
public abstract record Sibling
{
    public abstract void Check(View layer);

    /// <summary>
    /// A higher sibling index is drawn over a lower one, so the topmost layer is the last child.
    /// </summary>
    public sealed record TopOf : Sibling
    {
        public override void Check(View layer) => Assert.Equal(layer.Parent!.ChildCount - 1, layer.GetSiblingIndex());
    }

    public sealed record BottomOf : Sibling
    {
        public override void Check(View layer) => Assert.Equal(0, layer.GetSiblingIndex());
    }

    public sealed record At(int Index) : Sibling
    {
        /// <summary>
        /// An index past the end counts as the last place: with three children, At(4) expects index
        /// 2.
        /// </summary>
        public override void Check(View layer) => Assert.Equal(Math.Min(Index, layer.Parent!.ChildCount - 1), layer.GetSiblingIndex());
    }

    /// <summary>Directly above (drawn over) or directly below the named view.</summary>
    public sealed record Next(string Path, bool Above) : Sibling
    {
        public override void Check(View layer)
        {
            // The path is looked up from the layer's root when the check runs, so the index read
            // here already includes the shift caused by the new layer.
            var other = layer.Root.Find(Path)!;
            // Sibling indices can only be compared under one parent, so this has to hold before
            // the next line means anything.
            Assert.Same(layer.Parent, other.Parent);
            Assert.Equal(other.GetSiblingIndex() + (Above ? 1 : -1), layer.GetSiblingIndex());
        }
    }

    /// <summary>
    /// These records hold no state of a portrait, so one instance can serve many table rows.
    /// </summary>
    public static readonly Sibling Top = new TopOf();
    public static readonly Sibling Bottom = new BottomOf();
    public static Sibling AboveOf(string path) => new Next(path, true);
    public static Sibling BelowOf(string path) => new Next(path, false);
}

public class FaceSetTests
{
    private const string Face = "face";
    private const string Nose = "face/nose";
    private const string Bangs = "face/bangs";
    private const string Blush = "face/blush";
    private const string Body = "face/back/body";
    private const string Head = "face/back/head";
    private const string Cloth = "face/back/body/cloth";

    /// <summary>
    /// Each row gives the kind, its key in xtraStuff, the parent's path, the anchored position and
    /// the expected depth. An empty parent path stands for the root. The depths hold for a face
    /// without other added items; some kinds move when others are present, as
    /// SiblingRulesThatDependOnOtherItems shows.
    /// </summary>
    public static TheoryData<itemType, string, string, float, float, Sibling> Singles() => new()
    {
        { itemType.glasses, "gl", Face, -7.5f, 72.5f, Sibling.Top },
        { itemType.overalls, "ov", Body, 0, 0, Sibling.AboveOf(Cloth) },
        { itemType.b0odnos, "b0", Nose, 24.1f, -30.4f, Sibling.Top },
        { itemType.bood, "bo", Face, 34, -156.3f, Sibling.Top },
        { itemType.bubble, "bu", Face, -6.151662f, -283.03f, Sibling.Top },
        { itemType.EPatch, "EP", "face/eyeR", -225.1f, 52.7f, Sibling.Top },
        { itemType.flower, "fl", Face, 0, 422.9f, Sibling.Top },
        { itemType.harts, "ha", Face, 6, 524.4f, Sibling.Top },
        { itemType.hrclip, "hr", Face, 354.7f, 197.8f, Sibling.AboveOf(Bangs) },
        { itemType.hwrstrand, "hw", Face, 15, 543, new Sibling.At(1) },
        { itemType.JBandage, "JB", Face, -199.7f, -287, Sibling.BelowOf(Bangs) },
        { itemType.sl1, "sl", "face/mouth/lips", 0.55f, 11.1f, Sibling.Top },
        { itemType.starfreckles, "st", Face, 0, -102, Sibling.BelowOf(Blush) },
        { itemType.sx_tears, "sx", "face/eyeR", 29.7f, -39.86f, Sibling.Top },
        { itemType.unicorn, "un", Face, 44.5f, 607.314f, Sibling.Top },
        { itemType.BRpierce, "BR", Face, 0, -81.5f, Sibling.AboveOf(Nose) },
        { itemType.escar, "es", "face/eyeR", 34.4f, 133.8f, Sibling.Top },
        { itemType.freckles, "fr", Face, 0, -92.4f, Sibling.AboveOf(Nose) },
        { itemType.lippiercing, "li", "face/mouth/lips", 0, 32.9f, new Sibling.At(4) },
        { itemType.mole, "mo", Face, 173.8f, -165.7f, Sibling.BelowOf(Blush) },
        { itemType.nosepiercing, "no", Nose, -50.9f, -51, Sibling.Top },
        { itemType.nysepierce, "ny", Nose, -1.8f, -100.6f, Sibling.Top },
        { itemType.scar, "sc", "face/eyeR", -7.828147f, 16.29871f, Sibling.Top },
        { itemType.braces, "br", "face/mouth", 0, 33.4f, Sibling.Bottom },
        { itemType.maid, "ma", Head, -8.3f, 556.6f, Sibling.Top },
        { itemType.veil, "ve", Body, 2, 1410, Sibling.Top },
        { itemType.Zt, "Zt", Body, 0, 0, Sibling.Bottom },
        { itemType.Halo, "Ha", Head, -8, 648.9f, Sibling.Top },
        { itemType.Moon, "Mo", Face, -11.3f, 129.9f, Sibling.AboveOf(Nose) },
        { itemType.wdEluxeScript, "wd", "", 0, 0, Sibling.AboveOf("bg") },
        { itemType.wfFallScript, "wf", "", 0, 0, Sibling.AboveOf("bg") },
    };

    [Theory]
    [MemberData(nameof(Singles))]
    public void AnAddedSingleLayerGoesWhereItsKindSays(itemType it, string key, string parent, float x, float y, Sibling sibling)
    {
        using var p = new PortraitFixture();
        // The two script kinds are applied without a picture. They still get an image, whose
        // sprite stays null.
        var picture = it is itemType.wdEluxeScript or itemType.wfFallScript ? null : p.PictureOf(it);
        var expectedParent = parent == "" ? p.Root : p.Root.Find(parent)!;

        var ui = p.Face.faceSet(picture, it);

        Assert.NotNull(ui.set);
        Assert.Null(ui.set2);
        Assert.Same(ui.set, p.Face.xtraStuff[key]);
        Assert.Same(ui.set, p.Face.getImage(key));
        var view = ui.set!.View;
        Assert.Same(expectedParent, view.Parent);
        Assert.Equal(new Vector2(x, y), view.AnchoredPosition);
        sibling.Check(view);
        Assert.True(view.ActiveSelf);
        Assert.Equal(Vector3.Zero, view.LocalEulerAngles);
        // Nothing was showing before, so the record has no earlier picture and keeps its default
        // white.
        Assert.Null(ui.before);
        Assert.Equal(Color.White, ui.beforeC);
        if (it is itemType.wdEluxeScript or itemType.wfFallScript)
        {
            Assert.Equal(key, view.Name);
            Assert.Null(ui.set.Sprite);
        }
        else
            Assert.Same(picture, ui.set.Sprite);
    }

    [Theory]
    [MemberData(nameof(Singles))]
    public void ApplyingAnAddedKindAgainReusesAndMovesItsLayer(itemType it, string key, string parent, float x, float y, Sibling sibling)
    {
        // The parent and depth columns come with the shared table but are not compared here; the
        // layer is held against its own earlier index instead.
        _ = parent;
        _ = sibling;
        using var p = new PortraitFixture();
        var first = p.Face.faceSet(p.PictureOf(it), it);
        var view = first.set!.View;
        var index = view.GetSiblingIndex();
        // A position that no row uses shows that applying the kind again really sets the position
        // and does not just leave it alone.
        view.AnchoredPosition = new Vector2(999, 999);
        first.set.Color = new Color(0.5f, 0.25f, 0.125f, 1);
        var shownBefore = first.set.Sprite;

        // The name begins with the kind's key, as in glsecond for glasses.
        var again = p.Face.faceSet(PortraitFixture.Picture(key + "second"), it);

        Assert.Same(first.set, again.set);
        Assert.Equal(new Vector2(x, y), view.AnchoredPosition);
        Assert.Equal(index, view.GetSiblingIndex());
        Assert.Same(shownBefore, again.before);
        // The earlier colour is expected in beforeC, except for the waterfall, where the check is
        // that the layer itself keeps its colour.
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 1), it == itemType.wfFallScript ? again.set!.Color : again.beforeC);
        // One match means that neither a second entry nor a key ending in 2 was added. The ordinal
        // comparison keeps keys such as Ha and HA apart.
        Assert.Single(p.Face.xtraStuff.Keys, k => k.StartsWith(key, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first path and position belong to set, the left image, and the second to set2, the right
    /// one. Where both share a parent, the left image is mirrored; where each eye has its own
    /// parent, both keep the same turn. The position is relative to the parent, which is why the
    /// rows for the lashes and the liner repeat the same numbers for both sides.
    /// </summary>
    public static TheoryData<itemType, string, string, string, float, float, float, float, bool> Pairs() => new()
    {
        { itemType.se, "se", "face/whitesL", "face/whitesR", -3, 7.783465f, -3, 7.783465f, false },
        { itemType.Se, "Se", "face/whitesL", "face/whitesR", 20, 0.5f, -28.2f, 0.5f, false },
        { itemType.xe, "xe", "face/whitesL/irisL", "face/whitesR/irisR", -4.5f, -5.4f, -4.5f, -5.4f, false },
        { itemType.bDaid, "bD", Nose, Nose, -67.8f, 24.8f, 67.8f, 24.8f, true },
        { itemType.eear, "ee", Face, Face, -328.1f, 505.5f, 329.3f, 505.5f, true },
        { itemType.hdphones, "hd", Face, Face, -238.808f, 468.9f, 231, 468.9f, true },
        { itemType.hesidehorn, "he", Face, Face, -328.1f, 566.2f, 329.3012f, 566.2f, true },
        { itemType.msk, "ms", Face, Face, -173.0009f, -192.2f, 162.4f, -192.2f, true },
        { itemType.bronzer, "br", Face, Face, 127, 117, -127, 117, true },
        { itemType.FGliter, "FG", Face, Face, -122, -62.6f, 122, -62.6f, true },
        { itemType.UEye, "UE", Face, Face, -190, 19.2f, 190, 19.2f, true },
        { itemType.elashes, "el", "face/whitesL", "face/whitesR", 27.36f, 39.7f, 27.36f, 39.7f, false },
        { itemType.ELiner, "EL", "face/whitesL", "face/whitesR", 30, -0.4f, 30, -0.4f, false },
        { itemType.EShadow, "ES", "face/whitesL", "face/whitesR", 17.72f, 10.78f, 17.72f, 10.78f, false },
        { itemType.ctetopband, "ct", Face, Face, -101, 614.2f, 101, 614.2f, true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void AnAddedPairGoesLeftAndRightAndMirrorsInOneParent(itemType it, string key, string parent, string parent2,
        float x, float y, float x2, float y2, bool mirrored)
    {
        using var p = new PortraitFixture();
        // The band chooses its layout by the picture's name, and an unknown name is not applied at
        // all, so this row needs a name that gives the mirrored pair.
        var picture = it == itemType.ctetopband ? PortraitFixture.Picture("ctcr") : p.PictureOf(it);

        var ui = p.Face.faceSet(picture, it);

        Assert.Same(ui.set, p.Face.xtraStuff[key]);
        Assert.Same(ui.set2, p.Face.xtraStuff[key + "2"]);
        Assert.Same(p.Root.Find(parent), ui.set!.View.Parent);
        Assert.Same(p.Root.Find(parent2), ui.set2!.View.Parent);
        Assert.Equal(new Vector2(x, y), ui.set.View.AnchoredPosition);
        Assert.Equal(new Vector2(x2, y2), ui.set2.View.AnchoredPosition);
        // Half a turn about the y axis flips the left image sideways, so one picture can serve
        // both sides.
        Assert.Equal(mirrored ? new Vector3(0, 180, 0) : Vector3.Zero, ui.set.View.LocalEulerAngles);
        Assert.Equal(Vector3.Zero, ui.set2.View.LocalEulerAngles);
        Assert.Same(picture, ui.set.Sprite);
        Assert.Same(picture, ui.set2.Sprite);
        Assert.Null(ui.before);
        Assert.Null(ui.before2);
    }

    [Fact]
    public void PairSiblingRules()
    {
        using var p = new PortraitFixture();
        // Read before anything is added, because each layer put in below the bangs moves them up
        // by one.
        var bangsIndex = p.Face.bangs.View.GetSiblingIndex();
        var hd = p.Face.faceSet(p.PictureOf(itemType.hdphones), itemType.hdphones);
        // Both go in at the bangs' old place: the right one first below the bangs, the left one just above it.
        Assert.Equal(bangsIndex, hd.set2!.View.GetSiblingIndex());
        Assert.Equal(bangsIndex + 1, hd.set!.View.GetSiblingIndex());
        Assert.Equal(bangsIndex + 2, p.Face.bangs.View.GetSiblingIndex());

        var glitter = p.Face.faceSet(p.PictureOf(itemType.FGliter), itemType.FGliter);
        // A fixed place near the bottom, so it does not depend on how many layers the face already
        // has.
        Assert.Equal(2, glitter.set2!.View.GetSiblingIndex());
        Assert.Equal("Additive", glitter.set!.Material!.Name);
        Assert.Equal("Additive", glitter.set2.Material!.Name);

        var xe = p.Face.faceSet(p.PictureOf(itemType.xe), itemType.xe);
        Assert.Equal(0, xe.set!.View.GetSiblingIndex());
        // Both irises share one material object, so changing it on one side changes the other too.
        Assert.Same(xe.set.Material, xe.set2!.Material);
        Assert.Equal("Additive", xe.set.Material!.Name);

        var se = p.Face.faceSet(p.PictureOf(itemType.se), itemType.se);
        Assert.Equal(1, se.set!.View.GetSiblingIndex());
        Assert.Equal(1, se.set2!.View.GetSiblingIndex());

        // Lashes on top inside the whites, liner below them, shadow below both.
        var el = p.Face.faceSet(PortraitFixture.Picture("elthick"), itemType.elashes);
        var liner = p.Face.faceSet(PortraitFixture.Picture("ELwing"), itemType.ELiner);
        var shadow = p.Face.faceSet(PortraitFixture.Picture("ESsoft"), itemType.EShadow);
        var whites = p.Face.rightE[0].View;
        // The three were put on from the top down, so the liner and the shadow each had to slip in
        // below what was there. Landing last in order of arrival would give the reverse. The three
        // checks count down from the last child of the right eye white.
        Assert.Equal(whites.ChildCount - 1, el.set2!.View.GetSiblingIndex());
        Assert.Equal(whites.ChildCount - 2, liner.set2!.View.GetSiblingIndex());
        Assert.Equal(whites.ChildCount - 3, shadow.set2!.View.GetSiblingIndex());
    }

    [Fact]
    public void BronzerIsAnchoredToTheFacesSides()
    {
        using var p = new PortraitFixture();
        var ui = p.Face.faceSet(p.PictureOf(itemType.bronzer), itemType.bronzer);
        // With both anchors at x = 0 the left image hangs from the parent's left edge, and the
        // right one, at x = 1, from the right edge. That is why the pair table has 127 on the left
        // and -127 on the right: both offsets point inwards.
        Assert.Equal((new Vector2(0, 0.5f), new Vector2(0, 0.5f)), (ui.set!.View.AnchorMin, ui.set.View.AnchorMax));
        Assert.Equal((new Vector2(1, 0.5f), new Vector2(1, 0.5f)), (ui.set2!.View.AnchorMin, ui.set2.View.AnchorMax));
        // The right image goes directly above skin[6].
        Assert.Equal(p.Face.skin[6].View.GetSiblingIndex() + 1, ui.set2.View.GetSiblingIndex());
    }

    [Fact]
    public void ASecondImageIsMadeWhenOnlyTheFirstOfAPairIsLeft()
    {
        using var p = new PortraitFixture();
        var first = p.Face.faceSet(p.PictureOf(itemType.se), itemType.se);
        // The view and its entry are both taken away, so faceSet finds the first image under se
        // but nothing under se2.
        first.set2!.View.Destroy();
        p.Face.xtraStuff.Remove("se2");

        var again = p.Face.faceSet(p.PictureOf(itemType.se), itemType.se);

        Assert.Same(first.set, again.set);
        Assert.NotSame(first.set2, again.set2);
        Assert.Same(p.Face.rightE[0].View, again.set2!.View.Parent);
        // Both earlier pictures stay null here, even though the first image was already showing
        // one. When the pair is whole they are recorded, as the next test shows.
        Assert.Null(again.before2);
        Assert.Null(again.before);
    }

    [Fact]
    public void ReapplyingAWholePairRecordsBothPictures()
    {
        using var p = new PortraitFixture();
        var old = p.PictureOf(itemType.bDaid);
        var first = p.Face.faceSet(old, itemType.bDaid);
        // A different picture from the first, so that the old one can be told from the new one in
        // the record.
        var again = p.Face.faceSet(PortraitFixture.Picture("bDother"), itemType.bDaid);
        Assert.Same(first.set, again.set);
        Assert.Same(first.set2, again.set2);
        Assert.Same(old, again.before);
        Assert.Same(old, again.before2);
        // Reusing the left image must leave it at half a turn and not turn it back or further.
        Assert.Equal(new Vector3(0, 180, 0), again.set!.View.LocalEulerAngles);
    }

    /// <summary>
    /// Each row gives the path of the image, the path of its right-hand partner or null, and
    /// whether the picture shown before is recorded. These layers are part of the face from the
    /// start, so there is no expected position.
    /// </summary>
    public static TheoryData<itemType, string, string?, bool> FixedLayers() => new()
    {
        { itemType.w_hites, "face/whitesL", "face/whitesR", true },
        { itemType.eyelid, "face/whitesL/eyelidL", "face/whitesR/eyelidR", false },
        { itemType.iris, "face/whitesL/irisL", "face/whitesR/irisR", true },
        { itemType.t_clothes, Cloth, null, true },
        { itemType.blush, Blush, null, true },
        { itemType.ear, "face/back/earL", "face/back/earR", true },
        { itemType.ebrow, "face/eyeL/browL", "face/eyeR/browR", true },
        { itemType.bh_air, "face/back/hairHolder/hair", null, true },
        { itemType.b_ngs, Bangs, null, true },
        { itemType.e_ye, "face/whitesL/eye", "face/whitesR/eye", true },
        { itemType.l_p, "face/mouth/lips", null, true },
        { itemType.n_se, Nose, null, true },
        { itemType.skin, Head, null, true },
        { itemType.CHIN, "face/back/chin", null, false },
        { itemType.HD, Head, null, false },
        { itemType.BY_ODY, Body, null, false },
    };

    [Theory]
    [MemberData(nameof(FixedLayers))]
    public void FixedLayersTakeThePictureAndRecordWhatTheyShowed(itemType it, string path, string? path2, bool recordsBefore)
    {
        using var p = new PortraitFixture();
        // The images are fetched before the call, so the checks below prove that faceSet used
        // these objects and did not make new ones.
        var set = p.Root.Find(path)!.GetComponent<Image>()!;
        var set2 = path2 == null ? null : p.Root.Find(path2)!.GetComponent<Image>();
        var oldPicture = set.Sprite;
        // Different colours left and right show that each side's colour goes into its own field.
        set.Color = new Color(0.2f, 0.4f, 0.6f, 1);
        if (set2 != null) set2.Color = new Color(0.1f, 0.3f, 0.5f, 1);
        // Read before the call because the hair's record is expected to hold the size from before
        // the change.
        var size = set.View.RectSize;
        var picture = p.PictureOf(it);

        var ui = p.Face.faceSet(picture, it);

        Assert.Same(set, ui.set);
        Assert.Same(set2, ui.set2);
        // For the eyelid, chin, HD and body kinds the earlier picture is left null, though the
        // colour is still recorded.
        Assert.Same(recordsBefore ? oldPicture : null, ui.before);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1), ui.beforeC);
        if (set2 != null) Assert.Equal(new Color(0.1f, 0.3f, 0.5f, 1), ui.beforeC2);
        // These four kinds are left out because they are not expected simply to show the given
        // picture on the image returned.
        if (it is not (itemType.skin or itemType.HD or itemType.BY_ODY or itemType.CHIN))
        {
            Assert.Same(picture, set.Sprite);
            if (set2 != null) Assert.Same(picture, set2.Sprite);
        }
        // The hair has no second image, so beforeC2 carries its old size instead: width over 1500
        // in red and height over 2500 in green. A size of 750 by 1250 would be stored as (0.5,
        // 0.5, 0, 0).
        if (it == itemType.bh_air) Assert.Equal(new Color(size.X / 1500, size.Y / 2500, 0, 0), ui.beforeC2);
        // Skin also uses the spare colour field, here for the colour of the lips.
        if (it == itemType.skin) Assert.Equal(p.Face.lips.Color, ui.beforeC2);
        if (it is itemType.t_clothes or itemType.blush)
        {
            Assert.True(set.View.ActiveSelf);
            // Clothes and blush are fixed layers that are also entered in xtraStuff under their
            // own key.
            Assert.Same(set, p.Face.xtraStuff[it.Key()]);
        }
        // Fixed layers are never copied.
        Assert.DoesNotContain(p.Face.xtraStuff.Keys, k => k == it.Key() + "2");
    }

    [Fact]
    public void IrisAndEyeShapesKeepTheirSizeButWhitesTakeThePicturesSize()
    {
        using var p = new PortraitFixture();
        // Index 0 of an eye's array is the white and index 1 the iris.
        var irisSize = p.Face.leftE[1].View.SizeDelta;
        p.Face.faceSet(PortraitFixture.Picture("irbig", 300, 300), itemType.iris);
        Assert.Equal(irisSize, p.Face.leftE[1].View.SizeDelta);
        p.Face.faceSet(PortraitFixture.Picture("w_big", 310, 210), itemType.w_hites);
        Assert.Equal(new Vector2(310, 210), p.Face.leftE[0].View.SizeDelta);
        Assert.Equal(new Vector2(310, 210), p.Face.rightE[0].View.SizeDelta);
    }

    [Theory]
    [InlineData("b_92", 588.1f)]
    [InlineData("b_1", 465f)]
    public void BangsHangHigherOnlyForB92(string name, float y)
    {
        using var p = new PortraitFixture();
        // The height alone depends on the name, so x is read first and expected back unchanged.
        var x = p.Face.bangs.View.AnchoredPosition.X;
        p.Face.faceSet(PortraitFixture.Picture(name), itemType.b_ngs);
        Assert.Equal(new Vector2(x, y), p.Face.bangs.View.AnchoredPosition);
    }

    [Fact]
    public void NoPictureEmptiesTheBackgroundAndMakesItTransparent()
    {
        using var p = new PortraitFixture();
        // The background is the root's first child, which puts it behind everything else.
        var bg = p.Root.GetChild(0).GetComponent<Image>()!;
        var old = bg.Sprite;
        // An unusual camera colour, so that it can be recognised in the record's second colour
        // below.
        p.Host.Engine.Camera.BackgroundColor = new Color(0.3f, 0.2f, 0.1f, 1);

        var ui = p.Face.faceSet(null, itemType.bg);

        Assert.Same(bg, ui.set);
        Assert.Same(old, ui.before);
        Assert.Null(bg.Sprite);
        // The image stays in place without a picture. With its alpha still above zero it would be
        // drawn as a plain coloured area over the camera's background.
        Assert.Equal(0, bg.Color.A);
        Assert.Equal(new Color(0.3f, 0.2f, 0.1f, 1), ui.beforeC2);
        Assert.Same(bg, p.Face.xtraStuff["bg"]);

        var again = p.Face.faceSet(p.Res.bg[1], itemType.bg);
        Assert.Same(p.Res.bg[1], bg.Sprite);
        // A new picture makes the background opaque white again; otherwise it would stay invisible
        // after having been emptied.
        Assert.Equal(Color.White, bg.Color);
        Assert.Equal(0, again.beforeC.A);
    }

    [Fact]
    public void TheSameBackgroundKeepsItsTint()
    {
        using var p = new PortraitFixture();
        // The background is in xtraStuff from the start, before any call to faceSet.
        var bg = p.Face.xtraStuff["bg"]!;
        bg.Color = new Color(0.5f, 0.5f, 0.9f, 1);
        // Looking up the name of the picture on show gives the same background again, and in that
        // case the tint must not be reset to white.
        var ui = p.Face.faceSet(p.Res.getSprite(itemType.bg, bg.Sprite!.Name), itemType.bg);
        Assert.Equal(new Color(0.5f, 0.5f, 0.9f, 1), bg.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.9f, 1), ui.beforeC);
    }

    [Theory]
    [InlineData(itemType.P0, "P0")]
    [InlineData(itemType.P8, "P8")]
    [InlineData(itemType.FRGradient, "FR")]
    [InlineData(itemType.BNry, "BN")]
    [InlineData(itemType.BMlm, "BM")]
    [InlineData(itemType.RPamp, "RP")]
    [InlineData(itemType.CXolor, "CX")]
    public void EffectKindsLeaveOnlyAMarker(itemType it, string key)
    {
        using var p = new PortraitFixture();
        // The bloom and gradient buttons show borrowed pictures; the marker still takes the kind's key.
        var picture = PortraitFixture.Picture(it switch { itemType.BMlm => "xxbloom", itemType.FRGradient => "wig", _ => key });
        var ui = p.Face.faceSet(picture, it);
        // The entry's value is null, so the key must be tested on its own: the value alone could
        // not tell an effect that is on from one that is absent.
        Assert.True(p.Face.xtraStuff.ContainsKey(key));
        Assert.Null(p.Face.xtraStuff[key]);
        Assert.Null(ui.set);
        // For the P kinds, before holds the picture just passed in and not an earlier one; the
        // other effects leave it null.
        Assert.Same(key.StartsWith('P') ? picture : null, ui.before);
    }

    [Fact]
    public void GlitchSwitchesOnTheCameraEffectOnce()
    {
        using var p = new PortraitFixture();
        var picture = p.PictureOf(itemType.GXlitch);
        var ui = p.Face.faceSet(picture, itemType.GXlitch);
        var glitch = CameraEffects.Find<Glitch>(p.Host.Engine.Camera)!;
        Assert.True(glitch.Enabled);
        // The starting drift, which the first use sets together with the jitter below.
        Assert.Equal(0.25f, glitch.colorDrift);
        // Jitter as the glitch record's loading restores it from the drift.
        Assert.Equal(0.1f, glitch.scanLineJitter, 6);
        Assert.Null(p.Face.xtraStuff["GX"]);
        Assert.Same(picture, ui.before);

        // A drift changed by hand must survive a second use, so the starting values are set only
        // when the effect is first switched on.
        glitch.colorDrift = 0.8f;
        p.Face.faceSet(picture, itemType.GXlitch);
        Assert.Equal(0.8f, glitch.colorDrift);
    }

    [Fact]
    public void MoleTakesItsPicturesSizeOnlyWhenNew()
    {
        using var p = new PortraitFixture();
        var ui = p.Face.faceSet(PortraitFixture.Picture("mole", 40, 30), itemType.mole);
        Assert.Equal(new Vector2(40, 30), ui.set!.View.SizeDelta);
        Assert.Equal(new Vector2(0.5f, 0.5f), ui.set.View.Pivot);
        // Stands for a resize made after the mole was put on; applying it again with a 40 by 30
        // picture must not undo it.
        ui.set.View.SizeDelta = new Vector2(80, 60);
        p.Face.faceSet(PortraitFixture.Picture("mole", 40, 30), itemType.mole);
        Assert.Equal(new Vector2(80, 60), ui.set.View.SizeDelta);
    }

    [Fact]
    public void LipShineIsAdditiveAndTheCopiedCoverLosesThePattern()
    {
        using var p = new PortraitFixture();
        Assert.Equal("Additive", p.Face.faceSet(p.PictureOf(itemType.sl1), itemType.sl1).set!.Material!.Name);

        // The face view gives the clothes their pattern.
        Assert.NotNull(p.Face.clothes.View.GetComponent<Pattern>());
        var zt = p.Face.faceSet(PortraitFixture.Picture("Zt_net"), itemType.Zt);
        // The cover is a copy of the clothes layer and would bring the pattern along, so it is
        // taken off the copy while the clothes keep theirs.
        Assert.Null(zt.set!.View.GetComponent<Pattern>());
        Assert.NotNull(p.Face.clothes.View.GetComponent<Pattern>());
    }

    [Fact]
    public void WaterAndWaterfallCarryTheirEffectsAndStackOverTheBackground()
    {
        using var p = new PortraitFixture();
        // Put on before the water although it ends up above it. Each goes in directly over the
        // background, so the later one pushes the earlier one up: water 1, waterfall 2, face 3.
        var wf = p.Face.faceSet(null, itemType.wfFallScript);
        var fall = wf.set!.View.GetComponent<WaterfallScript>()!;
        Assert.NotNull(fall);
        var wd = p.Face.faceSet(null, itemType.wdEluxeScript);
        Assert.NotNull(wd.set!.View.GetComponent<WaterScript>());
        Assert.Equal(1, wd.set.View.GetSiblingIndex());
        Assert.Equal(2, wf.set.View.GetSiblingIndex());
        Assert.Same(p.Root.Find("face"), p.Root.GetChild(3));

        fall.LightColor = new Color(0.9f, 0.1f, 0.1f, 1);
        var again = p.Face.faceSet(null, itemType.wfFallScript);
        // The waterfall has no second image, so beforeC2 carries its light colour from before the
        // call.
        Assert.Equal(new Color(0.9f, 0.1f, 0.1f, 1), again.beforeC2);
        // The second use must find the existing effect; adding another would leave two scripts
        // running on one view.
        Assert.Single(wf.set.View.GetComponents<WaterfallScript>());
    }

    [Fact]
    public void WingsAreAMirroredPairBehindTheFigureThatFlaps()
    {
        using var p = new PortraitFixture();
        var ui = p.Face.faceSet(PortraitFixture.Picture("WIangel"), itemType.WINGS);
        Assert.Same(p.Root, ui.set!.View.Parent);
        Assert.Same(p.Root, ui.set2!.View.Parent);
        Assert.Equal(new Vector2(-110, -522), ui.set.View.AnchoredPosition);
        Assert.Equal(new Vector2(124.5f, -522), ui.set2.View.AnchoredPosition);
        Assert.Equal(new Vector3(0, 180, 0), ui.set.View.LocalEulerAngles);
        // With the pivot in the corner, the wing turns about its lower edge point and not about
        // its middle.
        Assert.Equal(Vector2.Zero, ui.set.View.Pivot);
        // The limit goes with the picture: 1 degree for the angel wings here and 7 for the devil
        // wings in the next test.
        Assert.Equal(1f, ui.set.View.GetComponent<Wing>()!.upperLimit);
        Assert.Equal(1f, ui.set2.View.GetComponent<Wing>()!.upperLimit);
        Assert.True(ui.set.View.GetSiblingIndex() < p.Root.Find("face")!.GetSiblingIndex());

        var devil = p.Face.faceSet(PortraitFixture.Picture("WIdevil"), itemType.WINGS);
        // The other wings hang higher, at -400 and not -522, on the same image and with the same
        // single Wing component.
        Assert.Equal(new Vector2(-110, -400), devil.set!.View.AnchoredPosition);
        Assert.Single(devil.set.View.GetComponents<Wing>());
    }

    [Fact]
    public void AWingSwingsBetweenMinusFiveAndItsUpperLimit()
    {
        using var p = new PortraitFixture();
        var ui = p.Face.faceSet(PortraitFixture.Picture("WIdevil"), itemType.WINGS);
        // The extremes start at the opposite ends of the float range, so the first angle read
        // replaces both.
        float min = float.MaxValue, max = float.MinValue;
        // These 192 steps are enough for the wing to reach both ends of its swing.
        for (int i = 0; i < 24 * 8; i++)
        {
            p.Host.Step();
            var z = ui.set2!.View.LocalEulerAngles.Z;
            // Euler angles are read as 0 to 360, so a swing to -5 shows up as 355. Taking 360 off
            // anything above 180 turns it back into -5; without that the minimum would be near 0
            // and the maximum near 360.
            if (z > 180) z -= 360;
            min = Math.Min(min, z);
            max = Math.Max(max, z);
        }
        Assert.Equal(-5f, min, 1);
        Assert.Equal(7f, max, 1);
        // The swing is about z, so the left wing has to stay mirrored about y all the while.
        Assert.Equal(180f, ui.set!.View.LocalEulerAngles.Y, 1);
    }

    [Theory]
    [InlineData(itemType.chneckwear, "chnew")]
    [InlineData(itemType.ctetopband, "ctnew")]
    public void AnUnknownNeckwearOrBandIsNotAppliedAtAll(itemType it, string name)
    {
        using var p = new PortraitFixture();
        // The face starts with entries of its own, such as the background, so the count is
        // compared with its earlier value and not with zero.
        var before = p.Face.xtraStuff.Count;
        var ui = p.Face.faceSet(PortraitFixture.Picture(name), it);
        Assert.Null(ui.set);
        Assert.Equal(before, p.Face.xtraStuff.Count);
    }

    [Theory]
    [InlineData("choker", 10.37823f, 531f)]
    [InlineData("chokerbow", 10.37823f, 12.9f)]
    [InlineData("chsf", -26.94f, 3.26f)]
    [InlineData("chokerheart", 2.7f, 507f)]
    public void NeckwearSitsOnTheBodyByPicture(string name, float x, float y)
    {
        using var p = new PortraitFixture();
        var ui = p.Face.faceSet(PortraitFixture.Picture(name), itemType.chneckwear);
        var view = ui.set!.View;
        // Neckwear shares its parent with the clothes, so its position is measured on the body and
        // not on the face.
        Assert.Same(p.Face.clothes.View.Parent, view.Parent);
        Assert.Equal(new Vector2(x, y), view.AnchoredPosition);
        // The plain choker goes below all its siblings, while the other three go on top.
        if (name == "choker") Assert.Equal(0, view.GetSiblingIndex());
        else Assert.Equal(view.Parent!.ChildCount - 1, view.GetSiblingIndex());
    }

    [Fact]
    public void BowAndScarfOrderThemselves()
    {
        using var p = new PortraitFixture();
        var scarf = p.Face.faceSet(PortraitFixture.Picture("chsf"), itemType.chneckwear);
        var bow = p.Face.faceSet(PortraitFixture.Picture("BOW"), itemType.BOW);
        Assert.Equal(new Vector2(10.378f, 453), bow.set!.View.AnchoredPosition);
        // The bow is put on after the scarf yet goes directly below it, which moves the scarf up
        // by one. Both indices are read after that move.
        Assert.Equal(scarf.set!.View.GetSiblingIndex() - 1, bow.set.View.GetSiblingIndex());

        var sailor = p.Face.faceSet(PortraitFixture.Picture("BOsailor"), itemType.BOW);
        Assert.Same(bow.set, sailor.set);
        // The sailor collar reuses the bow's image but has its own position, so the position
        // follows the picture's name even within one kind.
        Assert.Equal(Vector2.Zero, bow.set.View.AnchoredPosition);
    }

    [Fact]
    public void ATwoImageStickerGivesWayToAOneImageSticker()
    {
        using var p = new PortraitFixture();
        var dva = p.Face.faceSet(PortraitFixture.Picture("StDVA"), itemType.Sticker);
        Assert.Equal(new Vector2(-215.1f, -156), dva.set!.View.AnchoredPosition);
        Assert.Equal(new Vector2(215.1f, -156), dva.set2!.View.AnchoredPosition);
        // A colour of its own lets the second image be recognised in the record after it has been
        // destroyed.
        dva.set2.Color = new Color(0.1f, 0.9f, 0.1f, 1);
        var second = dva.set2;

        var star = p.Face.faceSet(PortraitFixture.Picture("Ststar"), itemType.Sticker);

        Assert.Same(dva.set, star.set);
        Assert.Null(star.set2);
        // The view and its entry must go together: an entry left under St2 would point to a
        // destroyed image.
        Assert.True(second.View.IsDestroyed);
        Assert.False(p.Face.xtraStuff.ContainsKey("St2"));
        // The picture and colour of the destroyed image are kept in the record, the one place
        // where they can still be found.
        Assert.Equal("StDVA", star.before2!.Name);
        Assert.Equal(new Color(0.1f, 0.9f, 0.1f, 1), star.beforeC2);
        // The single sticker sits where the right half of the pair was, so the reused left image
        // changes sides.
        Assert.Equal(new Vector2(215.1f, -156), star.set!.View.AnchoredPosition);
        Assert.Equal(p.Face.skin[0].View.GetSiblingIndex() + 1, star.set.View.GetSiblingIndex());
    }

    [Fact]
    public void OneImageHandsAreTintedLikeTheSkinWhenFirstPutOn()
    {
        using var p = new PortraitFixture();
        p.Face.skin[0].Color = new Color(0.4f, 0.3f, 0.2f, 1);
        var ui = p.Face.faceSet(PortraitFixture.Picture("HApeace"), itemType.HANDS);
        Assert.Same(p.Face.skin[1].View, ui.set!.View.Parent);
        Assert.Equal(new Vector2(-304.2f, -289.1f), ui.set.View.AnchoredPosition);
        // k = clamp(1.5 − 0.6, 1, 3) = 1; o = 0.15 − clamp(0.3 / 5.5, 0, 0.15)
        float o = 0.15f - 0.3f / 5.5f;
        // Since 1.5 − 0.6 is 0.9, k is raised to 1 and the tint only adds o, about 0.0955. Red
        // goes from 0.4 to about 0.4955.
        var expected = new Color(o + 0.4f, o + 0.3f, o + 0.2f, 1);
        Assert.Equal(expected, ui.set.Color);
        Assert.Equal("HApeace", ui.set.Sprite!.Name);

        // Repainted by hand, so the second hand shows whether the skin tint is applied again. It
        // is not: the colour stays white when the image is reused.
        ui.set.Color = Color.White;
        var heart = p.Face.faceSet(PortraitFixture.Picture("HAheart"), itemType.HANDS);
        Assert.Same(ui.set, heart.set);
        Assert.Equal(new Vector2(0, -882), heart.set!.View.AnchoredPosition);
        Assert.Equal(Color.White, heart.set.Color);
    }

    [Fact]
    public void HandSkinLightensDarkSkins()
    {
        using var p = new PortraitFixture();
        p.Face.skin[0].Color = new Color(0.1f, 0.05f, 0.02f, 1);
        // k = clamp(1.35, 1, 3); o = 0.15
        var c = p.Face.handSkin();
        // In numbers, red is 0.15 + 0.135 = 0.285 and green 0.15 + 0.0675 = 0.2175, compared to
        // five decimals. Alpha is not scaled and stays 1.
        Assert.Equal(0.15f + 1.35f * 0.1f, c.R, 5);
        Assert.Equal(0.15f + 1.35f * 0.05f, c.G, 5);
        Assert.Equal(1f, c.A);
    }

    [Fact]
    public void ATwoPartHandIsReturnedAtOnceWithoutItsSecondImage()
    {
        using var p = new PortraitFixture();
        var milk = PortraitFixture.Picture("HAmilk");
        var ui = p.Face.faceSet(milk, itemType.HANDS);
        Assert.NotNull(ui.set);
        Assert.Null(ui.set2);
        // The hand's image exists at once, but it does not show its picture until the wait for the
        // second part is over.
        Assert.NotSame(milk, ui.set!.Sprite);

        // The second picture is not to be had: the hand shows alone where the pair starts.
        p.Host.WaitForBackground(() => ReferenceEquals(milk, ui.set.Sprite));
        Assert.Same(milk, ui.set.Sprite);
        Assert.Equal(new Vector2(-178.7f, -483.1f), ui.set.View.AnchoredPosition);
        Assert.False(p.Face.xtraStuff.ContainsKey("HA2"));
    }

    [Fact]
    public void ChangingFromATwoPartHandDropsTheSecondImageAndBackMakesANewOne()
    {
        using var p = new PortraitFixture();
        var ui = p.Face.faceSet(PortraitFixture.Picture("HAheart"), itemType.HANDS);
        // Called directly with the two-part name, which gives the second image at once without
        // waiting for a picture. The record is passed by reference and gets its set2 here.
        p.Face.SetPositionSensitiveItem(ref ui, "HA", "HAmilk", true);
        var second = ui.set2!;
        // The second part is a child of the first, so its position is relative to that hand and it
        // moves along with it.
        Assert.Same(ui.set!.View, second.View.Parent);
        Assert.Equal(new Vector2(-156.2f, 187.2f), second.View.AnchoredPosition);
        // Gives the second image a picture, so that there is something to find in before2 once the
        // image is gone.
        second.Sprite = PortraitFixture.Picture("HAmilk2");

        var heart = p.Face.faceSet(PortraitFixture.Picture("HAheart"), itemType.HANDS);
        Assert.True(second.View.IsDestroyed);
        Assert.Equal("HAmilk2", heart.before2!.Name);
        Assert.False(p.Face.xtraStuff.ContainsKey("HA2"));

        // UndoInfo is copied on assignment, so the call below fills back while heart keeps its
        // values for the later comparison.
        var back = heart;
        p.Face.SetPositionSensitiveItem(ref back, "HA", "HApaw", true);
        // The old second image was destroyed, so a new one has to be made, again under the same
        // first hand.
        Assert.NotSame(second, back.set2);
        Assert.Same(heart.set!.View, back.set2!.View.Parent);
        Assert.Equal(new Vector2(10.2f, -490.3f), back.set!.View.AnchoredPosition);
    }

    [Fact]
    public void CyborgIsAFacePartAndABodyPartThatWaitsForItsPicture()
    {
        using var p = new PortraitFixture();
        var cyborg = PortraitFixture.Picture("cyborg");
        var ui = p.Face.faceSet(cyborg, itemType.cyborg);
        Assert.Same(p.Root.Find(Face), ui.set!.View.Parent);
        Assert.Equal(1, ui.set.View.GetSiblingIndex());
        Assert.Equal(new Vector2(0, -190), ui.set.View.AnchoredPosition);
        // Unlike the other pairs, the halves are not left and right: one lies low in the face and
        // the other at the bottom of skin[4]. Neither is mirrored.
        Assert.Same(p.Face.skin[4].View, ui.set2!.View.Parent);
        Assert.Equal(0, ui.set2.View.GetSiblingIndex());
        Assert.Equal(new Vector2(0, 438.97f), ui.set2.View.AnchoredPosition);
        Assert.Equal(Vector3.Zero, ui.set.View.LocalEulerAngles);
        Assert.Same(cyborg, ui.set.Sprite);
        // The body part needs a picture of its own and must not show the face's picture in the
        // meantime.
        Assert.NotSame(cyborg, ui.set2.Sprite);
        p.Host.Steps(3);
        // After a few steps the body part still has no picture and is switched off, so that no
        // empty image is drawn.
        Assert.False(ui.set2.View.ActiveSelf);

        var zt = p.Face.faceSet(PortraitFixture.Picture("Zt_net"), itemType.Zt);
        // On its own the cover goes to the bottom of the body at 0. With the cyborg's body part
        // there it goes in at 1, directly above it.
        Assert.Equal(1, zt.set!.View.GetSiblingIndex());
    }

    [Fact]
    public void SiblingRulesThatDependOnOtherItems()
    {
        using var p = new PortraitFixture();
        var hearts = p.Face.faceSet(p.PictureOf(itemType.harts), itemType.harts);
        var flower = p.Face.faceSet(p.PictureOf(itemType.flower), itemType.flower);
        // A flower alone goes on top of the face; with hearts already there it goes directly below
        // them.
        Assert.Equal(hearts.set!.View.GetSiblingIndex() - 1, flower.set!.View.GetSiblingIndex());
        var ears = p.Face.faceSet(p.PictureOf(itemType.eear), itemType.eear);
        // The ears are also added after the hearts and still end up below them.
        Assert.True(ears.set!.View.GetSiblingIndex() < hearts.set.View.GetSiblingIndex());

        var mask = p.Face.faceSet(p.PictureOf(itemType.msk), itemType.msk);
        Assert.True(mask.set!.View.GetSiblingIndex() < p.Face.bangs.View.GetSiblingIndex());

        // A second, empty portrait, because the hearts on the first one would decide the flower's
        // place before the band could.
        using var q = new PortraitFixture();
        var band = q.Face.faceSet(PortraitFixture.Picture("ctband"), itemType.ctetopband);
        Assert.Equal(new Vector2(-201, 600.2f), band.set!.View.AnchoredPosition);
        var flower2 = q.Face.faceSet(q.PictureOf(itemType.flower), itemType.flower);
        // With a band but no hearts, the flower goes directly above the band.
        Assert.Equal(band.set.View.GetSiblingIndex() + 1, flower2.set!.View.GetSiblingIndex());
    }

    [Fact]
    public void DefaultColoursAreOpaqueWhiteInANewRecord()
    {
        // The colours start as opaque white and not as the all-zero colour, which would be
        // transparent if it were put back on an image.
        var ui = new UndoInfo();
        Assert.Equal(Color.White, ui.beforeC);
        Assert.Equal(Color.White, ui.beforeC2);
        // Assignment copies the record, so changing the copy must not reach the first one. Tests
        // and callers can keep an earlier record while a later call fills another.
        var copy = ui;
        copy.beforeC = Color.Black;
        Assert.Equal(Color.White, ui.beforeC);
        // Records are equal by content, so an untouched one equals a new one.
        Assert.Equal(new UndoInfo(), ui);
    }
}
