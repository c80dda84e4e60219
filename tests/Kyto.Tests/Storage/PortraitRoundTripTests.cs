/*
 * Checks the saved form of a portrait by its values instead of its pixels. One test dresses a face
 * in many kinds of item, saves it as a profile, opens a new fixture on the same in-memory store,
 * loads the profile and compares two snapshots. Snapshot covers the layers, while Effects covers
 * the camera effects, the background and the feature offsets, so the two together describe the
 * portrait. The other test sets chosen values and compares the exact record text, which pins the
 * storage format.
 */
using System.Numerics;
using Kyto.Editor;
using Kyto.Items;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Storage;

namespace Kyto.Tests.Storage;

public class PortraitRoundTripTests
{
    /// <summary>What one layer shows: picture, 8-bit colour, place, size and turn.</summary>
    private sealed record Layer(string Picture, (byte, byte, byte, byte) Colour, Vector2 Position, Vector2 Size, float Turn, bool Shown);

    /// <summary>
    /// Colours are compared as bytes because records store them as 0 to 255, so a float would
    /// rarely come back identical. A layer without a sprite gets an empty name.
    /// </summary>
    private static Layer Of(Image image) => new(
        image.Sprite?.Name ?? "", (Color.ToByte(image.Color.R), Color.ToByte(image.Color.G), Color.ToByte(image.Color.B), Color.ToByte(image.Color.A)),
        image.View.AnchoredPosition, image.View.RectSize, Turn(image.View), image.View.ActiveSelf);

    /// <summary>
    /// Brings an angle into the range from 0 up to 360: -10 becomes 350 and 370 becomes 10, so the
    /// same turn written in two ways compares equal.
    /// </summary>
    private static float Turn(View v) => ((v.LocalEulerAngles.Z % 360f) + 360f) % 360f;

    /// <summary>Layers the live face moves and turns with its look; their places follow the stored offsets, compared apart.</summary>
    private static readonly HashSet<string> moving = ["skin0", "skin1", "left0", "right0", "left1", "right1", "left2", "right2", "hair"];

    /// <summary>
    /// The prefix "x:" keeps the extra layers apart from the fixed ones. An extra without an image
    /// is a bare marker; it gets a constant entry, so that only its presence is compared.
    /// </summary>
    private static Dictionary<string, Layer> Snapshot(FaceManager face)
    {
        var layers = new Dictionary<string, Layer>(StringComparer.Ordinal);
        for (int i = 0; i < face.skin.Length; i++) layers["skin" + i] = Of(face.skin[i]);
        for (int i = 0; i < 3; i++)
        {
            layers["left" + i] = Of(face.leftE[i]);
            layers["right" + i] = Of(face.rightE[i]);
        }
        layers["hair"] = Of(face.hair);
        layers["bangs"] = Of(face.bangs);
        layers["lips"] = Of(face.lips);
        layers["clothes"] = Of(face.clothes);
        foreach (var (key, image) in face.xtraStuff)
            layers["x:" + key] = image == null ? new Layer("(marker)", default, default, default, 0, true) : Of(image);
        return layers;
    }

    /// <summary>
    /// Built from bytes, so the colour passes through its stored form without rounding.
    /// </summary>
    private static Color Random255() => Color.FromBytes((byte)RandomGen.Range(0, 256), (byte)RandomGen.Range(0, 256), (byte)RandomGen.Range(0, 256));

    // Skin layers take their colour from the skin; the mole has no colour of its own.
    private static readonly HashSet<itemType> skinLayers = [itemType.mole, itemType.HD, itemType.BY_ODY, itemType.CHIN, itemType.ear, itemType.n_se, itemType.skin];

    /// <summary>Every kind with a built-in picture, in random colours, with moved and resized layers, the glitch, the gradient and the waterfall on.</summary>
    private static void Dress(FaceManager face)
    {
        var rm = ResourcesManager.Instance()!;
        rm.LoadAll();
        // A fixed seed gives the same colours on each run, so a failure can be repeated.
        RandomGen.Seed(11);
        foreach (var it in Enum.GetValues<itemType>())
        {
            // The glitch is put on further down together with its values. The last condition goes
            // by enum order, so where a new kind is placed decides whether it is dressed here.
            if (it.Key().StartsWith('P') || it == itemType.GXlitch || it >= itemType.cyborg) continue;
            var picture = rm.getSprite(it, it == itemType.bg ? "bgpdots" : "");
            // A missing picture rules a kind out only if it needs one; the others are applied with
            // null.
            if (picture == null && !LoadRecords.NeedsNoPicture(it)) continue;
            // The skin is coloured by changeSkin after the loop, and the gradient is added further
            // down.
            if (it is itemType.FRGradient or itemType.BNry or itemType.BMlm or itemType.RPamp or itemType.CXolor or itemType.skin) continue;
            var ui = face.faceSet(picture, it);
            if (ui.set == null || skinLayers.Contains(it) || it == itemType.wfFallScript) continue;
            ui.set.Color = Random255();
            // Brows and e_ye get one colour for both sides. Other pairs get two different colours,
            // so swapped sides would be noticed.
            if (ui.set2 != null)
                ui.set2.Color = it is itemType.ebrow or itemType.e_ye ? ui.set.Color : Random255();
        }
        // Comes after the loop, so the skin layers added there are already on the face when the
        // skin changes.
        DressManager.changeSkin(Color.FromBytes(200, 150, 120), face.lips.Color, true);

        face.skin[5].Color = LoadRecords.EyelidColor.WithAlpha(0.8f);
        face.skin[7].Color = face.skin[5].Color;
        foreach (var lid in new[] { face.skin[5], face.skin[7] })
        {
            lid.View.AnchoredPosition = lid.View.AnchoredPosition with { Y = 20f };
            lid.View.LocalEulerAngles = new Vector3(0, 0, 10);
        }
        face.skin[9].View.SetSize(new(160, 230));
        face.skin[10].View.SetSize(new(160, 230));
        var mole = face.getImage("mo")!;
        mole.View.SetSize(mole.View.RectSize + new Vector2(12, 12));
        mole.View.AnchoredPosition = new(150, -140);
        face.hair.View.SetSize(new(900, 1200));
        // The half unit shows that fractions of a size survive the record text.
        face.bangs.View.SetSize(new(1000, 700.5f));
        foreach (var eye in new[] { face.skin[2], face.skin[3] })
        {
            eye.View.SetSize(new(310, 250));
            eye.View.LocalEulerAngles = new Vector3(0, 0, 350);
        }
        face.lips.View.SetSize(new(400, 140));
        face.VertLip = -6;
        foreach (var brow in new[] { face.leftE[2], face.rightE[2] }) brow.View.LocalEulerAngles = new Vector3(0, 0, 12);
        face.VertEB = 5;
        face.leftE[1].View.SetSize(new(130, 118));
        face.rightE[1].View.SetSize(new(130, 118));
        face.skin[8].View.SetSize(new(230, 260));
        face.skin[1].View.SetSize(new(760, 720));
        face.skin[4].View.SetSize(new(1200, 800));
        face.skin[0].View.SetSize(new(359, 314));
        face.HorzEye = 3.5f;
        face.VertEye = -2f;
        face.VertNose = 4f;
        FaceManager.PortraitCamera!.BackgroundColor = Color.FromBytes(10, 20, 30);

        var camera = FaceManager.PortraitCamera!;
        face.faceSet(rm.getSprite(itemType.GXlitch, ""), itemType.GXlitch);
        var glitch = CameraEffects.Find<Glitch>(camera)!;
        glitch.colorDrift = 0.4f;
        glitch.verticalJump = 0.125f;
        face.faceSet(null, itemType.FRGradient);
        // Only the first colour and the opacity are set; Effects reads the fourth colour too, so
        // its default has to come back as well.
        var gradient = face.bangs.View.AddComponent(new FourGradient { _Color1 = Color.FromBytes(1, 2, 3), opacity = 0.7f });
        face.hair.Material = gradient.m;
        face.getImage("wf")!.View.GetComponent<WaterfallScript>()!.LightColor = Color.FromBytes(40, 50, 60);
    }

    /// <summary>
    /// Writes the values as one line of text to compare. An effect that is missing leaves a blank
    /// or "-" instead of throwing, so its absence shows up as a difference.
    /// </summary>
    private static string Effects(FaceManager face)
    {
        var camera = FaceManager.PortraitCamera!;
        var g = CameraEffects.Find<Glitch>(camera);
        var fg = face.bangs.View.GetComponent<FourGradient>();
        var wf = face.getImage("wf")?.View.GetComponent<WaterfallScript>();
        string C(Color? x) => x is { } v ? RecordText.ColorToString(v) : "-";
        return string.Join(" ", $"glitch {g?.Enabled} {g?.colorDrift} {g?.verticalJump}",
            $"gradient {C(fg?._Color1)} {C(fg?._Color4)} {fg?.opacity}", $"fall {C(wf?.LightColor)}",
            $"background {C(camera.BackgroundColor)}", $"offsets {face.HorzEye} {face.VertEye} {face.VertNose} {face.VertLip} {face.VertEB}");
    }

    [Fact]
    public void ADressedPortraitComesBackLayerForLayerAfterAFreshStart()
    {
        // The store is the only thing handed from the first fixture to the second, so what comes
        // back has passed through saved text.
        var store = PreferenceStore.OpenInMemory();
        Dictionary<string, Layer> saved;
        string savedEffects;
        using (var f = new ProfilesFixture(store).OpenSaveTab())
        {
            Dress(f.Face);
            // The live face places the eyes, nose and mouth from the offsets on its next frames.
            f.Host.Steps(3);
            saved = Snapshot(f.Face);
            savedEffects = Effects(f.Face);
            f.SaveNew("dressed");
            Assert.Equal("dressed", store.GetString("SAVE0"));
            Assert.Equal(["dressed"], f.ListLabels());
        }

        using var g = new ProfilesFixture(store).OpenSaveTab();
        // Proves that the new fixture does not already show the saved effects; without this the
        // load could do nothing and still pass that comparison.
        Assert.NotEqual(savedEffects, Effects(g.Face));
        g.ListButton("dressed").OnClick.Invoke();
        g.Host.Step();
        g.Sm.lu!.LoadButton!.OnClick.Invoke();
        g.Host.Steps(3);

        var loaded = Snapshot(g.Face);
        // Sorted, because the extras may be listed in another order after loading. Checking the
        // names first also means the lookups below cannot miss.
        Assert.Equal(saved.Keys.Order(StringComparer.Ordinal), loaded.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, was) in saved)
        {
            var now = loaded[name];
            Assert.True(was.Picture == now.Picture, $"{name}: picture {now.Picture}, saved {was.Picture}");
            Assert.True(was.Colour == now.Colour, $"{name}: colour {now.Colour}, saved {was.Colour}");
            // Moving layers are excused from place and turn only; their size, picture and colour
            // still count, and Effects compares the offsets that place them.
            Assert.True(moving.Contains(name) || Vector2.Distance(was.Position, now.Position) < 0.01f, $"{name}: at {now.Position}, saved {was.Position}");
            Assert.True(Vector2.Distance(was.Size, now.Size) < 0.01f, $"{name}: size {now.Size}, saved {was.Size}");
            // Takes the shorter way round the circle: 359.996 and 0.002 are 359.994 apart by
            // subtraction but only 0.006 as a turn, which passes.
            Assert.True(moving.Contains(name) || MathF.Min(MathF.Abs(was.Turn - now.Turn), 360f - MathF.Abs(was.Turn - now.Turn)) < 0.01f, $"{name}: turn {now.Turn}, saved {was.Turn}");
            Assert.True(was.Shown == now.Shown, $"{name}: shown {now.Shown}, saved {was.Shown}");
        }
        Assert.Equal(savedEffects, Effects(g.Face));
        Assert.False(g.Dm.load!.isLoading);
    }

    [Fact]
    public void RecordsTakeTheirStoredForm()
    {
        using var f = new ProfilesFixture().OpenSaveTab();
        var face = f.Face;
        var rm = ResourcesManager.Instance()!;
        rm.LoadAll();
        face.skin[5].Color = new Color(0.16f, 0, 0, 0.8f);
        face.skin[5].View.AnchoredPosition = face.skin[5].View.AnchoredPosition with { Y = 12.5f };
        face.skin[5].View.LocalEulerAngles = Vector3.Zero;
        face.faceSet(rm.getSprite(itemType.bh_air, "bh9"), itemType.bh_air);
        face.hair.Color = new Color(139 / 255f, 0, 0);
        face.hair.View.SetSize(new(900, 1200));
        // Half of 255 is 127.5 and is stored as 128, the middle number of the bangs' colour below.
        face.bangs.Color = new Color(1, 0.5f, 0);
        // The tiny height is written as 1E-05, so a reader of sizes must accept exponents.
        face.bangs.View.SetSize(new(1146.5f, 0.00001f));
        FaceManager.PortraitCamera!.BackgroundColor = Color.White;
        face.faceSet(rm.getSprite(itemType.bg, "bgpdots"), itemType.bg);
        face.background!.Color = Color.Black;
        face.faceSet(null, itemType.wdEluxeScript);
        face.faceSet(rm.getSprite(itemType.bronzer, ""), itemType.bronzer);

        // An eyelid's record holds its alpha, height and turn; the red part set above does not
        // appear in it.
        Assert.Equal("0.8|12.5|0", SaveManager.getSaveValue(itemType.eyelid, "ey"));
        Assert.Equal("bh9|139,0,0|900,1200", SaveManager.getSaveValue(itemType.bh_air, "bh"));
        // The sprite's name is cut off the front because the test does not fix which bangs are
        // worn; StartsWith leaves room for further fields.
        Assert.StartsWith("|255,128,0|1146.5,1E-05", SaveManager.getSaveValue(itemType.b_ngs, "b_")[face.bangs.Sprite!.Name.Length..]);
        // The picture's name comes first, then the camera's white, then the black of the
        // background image.
        Assert.Equal("bgpdots|255,255,255|0,0,0", SaveManager.getSaveValue(itemType.bg, "bg"));
        // An item without a picture has a single space where the name would be, which keeps it
        // apart from the empty text of an item that is not worn.
        Assert.Equal(" |255,255,255", SaveManager.getSaveValue(itemType.wdEluxeScript, "wd"));
        Assert.Equal("", SaveManager.getSaveValue(itemType.glasses, "gl"));

        f.SaveNew("forms");
        // A key is the profile's number followed by the item's key, and an item that is not worn
        // leaves no key behind.
        Assert.False(f.Prefs.HasKey("0gl"));
        // The bronzer was put on, yet asking as braces gives the stored text: the two kinds meet
        // under the key br.
        Assert.Equal(f.Prefs.GetString("0br"), SaveManager.getSaveValue(itemType.braces, "br"));
        Assert.StartsWith("bronzer|", f.Prefs.GetString("0br"));
    }
}
