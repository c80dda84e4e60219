/*
 * Runs the app twice on one temporary data folder and checks that a named profile brings its
 * portrait back exactly. The first AppRun dresses or randomizes the face, takes a picture and a
 * view tree, saves the profile and then moves on to another portrait. Disposing that run writes
 * the preferences and clears the static instances, which is what makes the second run a restart.
 * The second run starts from yet another portrait, loads the profile and is compared by pixels and
 * by tree. Both runs go through the editor's own buttons, and an editor must be fully closed
 * before the next one is opened.
 */
using System.Numerics;
using Kyto.Editor;
using Kyto.Items;
using Kyto.Platform.Headless;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Random;
using Kyto.Shell;
using Kyto.Storage;
using SkiaSharp;

namespace Kyto.Tests.Storage;

/// <summary>
/// A portrait saved under a name, replaced by another, the app restarted on the same data folder
/// and the profile loaded over yet another random portrait comes back pixel for pixel.
/// </summary>
public sealed class PortraitRestartTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("kyto-restart").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the folder that was set
    /// before the constructor replaces it.
    /// </summary>
    private readonly string previousData = DataPaths.DataDir;

    public PortraitRestartTests() => DataPaths.DataDir = dataDir;

    /// <summary>
    /// The static folder is restored before the delete, so a failing delete cannot leave it
    /// pointing at this test's folder.
    /// </summary>
    public void Dispose()
    {
        DataPaths.DataDir = previousData;
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>One run of the app on the test's data folder, wander off, editor opened by a double tap.</summary>
    private sealed class AppRun : IDisposable
    {
        public HeadlessHost Host { get; }
        public FaceManager Face { get; }
        public PreferenceStore Prefs { get; }
        public DressManager Dm { get; private set; } = null!;

        public AppRun(string dataDir)
        {
            // The second run opens the same prefs.db, and the profile saved by the first one
            // reaches it through the data folder.
            Prefs = PreferenceStore.Open(Path.Combine(dataDir, "prefs.db"));
            // The shared store and its values are in place before Boot, so the app starts up with
            // them already set.
            PreferenceStore.Shared = Prefs;
            Prefs.SetInt("intro", 1);
            Prefs.SetInt("motion", 1);
            foreach (var k in new[] { "themeR", "themeG", "themeB" }) Prefs.SetInt(k, 35);
            Host = new HeadlessHost(540, 960);
            KytoApp.Boot(Host.Engine, openStore: false);
            Host.Step();
            Face = FaceManager.Instance!;
        }

        /// <summary>
        /// Waits in two stages, first for the view set and then for the panel to settle. Dm is
        /// fetched anew at each opening because closing unloads the view set it came from.
        /// </summary>
        public void OpenEditor()
        {
            Host.DoubleTap(270, 300);
            Assert.True(Host.WaitUntil(() => Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 3), "the editor did not load");
            Dm = Host.Engine.ViewSets.Get(DressManager.EditorViewSet)!.GetComponent<DressManager>()!;
            Assert.True(Host.WaitUntil(() => Dm.check, 3), "the editor panel did not settle");
        }

        /// <summary>
        /// Randomize, Save, Load and Dress end here. Without the wait, the next OpenEditor could
        /// find the old view set still loaded and take its manager.
        /// </summary>
        public void WaitClosed()
        {
            Assert.True(Host.WaitUntil(() => !Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 3), "the editor did not close");
            Host.Wait(0.5);
        }

        /// <summary>A random portrait from <paramref name="seed"/>, kept with done.</summary>
        public void Randomize(int seed)
        {
            OpenEditor();
            Dm.Tabs!.buttons[2].OnClick.Invoke();
            Host.Step();
            var randomizer = Dm.View.FindDescendant("randomize")!.GetComponent<randomize>()!;
            // Seeded after the editor has opened and just before the click, so numbers drawn while
            // opening cannot shift the sequence.
            RandomGen.Seed(seed);
            randomizer.View.GetComponent<Button>()!.OnClick.Invoke();
            // The pattern also fails while load is null, so this waits for the loader to exist and
            // be idle. Save differs: there a null loader counts as finished.
            Assert.True(Host.WaitUntil(() => Dm.cpa != null && Dm.load is { isLoading: false }, 3), "the run did not end");
            Host.Wait(0.4);
            // The done button is found by its place, second under the parent of cpa, so reordering
            // those views breaks this step.
            Dm.cpa!.View.Parent!.GetChild(1).GetComponent<Button>()!.OnClick.Invoke();
            WaitClosed();
        }

        /// <summary>
        /// Leaves the editor open for the caller, which has to close it. The profiles page is found
        /// under child 10 of the panel, so this depends on the order of the panel's children.
        /// </summary>
        private SaveManager OpenSaveTab()
        {
            OpenEditor();
            Dm.Tabs!.buttons[ProfilesFixture.SaveTab].OnClick.Invoke();
            Host.Step();
            return Dm.EditorPanel.GetChild(10).Find("profiles")!.GetComponent<SaveManager>()!;
        }

        /// <summary>
        /// Goes the way a user does: ask to save, type the name, press the button. TurnOffEnd then
        /// closes the editor once the save has finished.
        /// </summary>
        public void Save(string name)
        {
            var sm = OpenSaveTab();
            sm.SaveNotify();
            Host.Step();
            sm.pu!.NameField!.Text = name;
            sm.pu.SaveButton!.OnClick.Invoke();
            Assert.True(Host.WaitUntil(() => Dm.load == null || !Dm.load.isLoading, 3), "the save did not finish");
            Host.Steps(2);
            Dm.TurnOffEnd(Dm.EditorGroup);
            WaitClosed();
        }

        public void Load(string name)
        {
            var sm = OpenSaveTab();
            // Destroyed entries can still be among the children, so they are passed over before
            // their label is read. First throws when no entry carries the name, which fails the
            // test.
            sm.list!.Children.First(c => !c.IsDestroyed && c.GetChild(0).GetComponent<Label>()!.Text == name).GetComponent<Button>()!.OnClick.Invoke();
            Host.Step();
            sm.lu!.LoadButton!.OnClick.Invoke();
            Host.Steps(3);
            Dm.TurnOffEnd(Dm.EditorGroup);
            WaitClosed();
        }

        /// <summary>The portrait's pixels, particles hidden (they move on their own).</summary>
        public SKBitmap Shot()
        {
            var particles = Face.particles!;
            bool shown = particles.ActiveSelf;
            // Hidden before the wait, and later put back to the former state rather than simply
            // shown. The caller owns the returned bitmap.
            particles.SetActive(false);
            // The look that the editor's double tap started, and a blink it may end with, are over by then.
            Host.Wait(2.5);
            using var image = Host.Snapshot();
            var bitmap = SKBitmap.FromImage(image);
            particles.SetActive(shown);
            return bitmap;
        }

        /// <summary>
        /// The preferences are written while the store is still open. The static instances are
        /// cleared because both runs share one process, and the second must not meet the first
        /// one's face.
        /// </summary>
        public void Dispose()
        {
            Prefs.Save();
            FaceManager.Instance = null;
            NotificationManager.Instance = null;
            Host.Dispose();
            Prefs.Dispose();
        }
    }

    /// <summary>A small two-colour picture on disk, as a user's own file.</summary>
    private string UserPicture(string name, SKColor a, SKColor b)
    {
        using var bitmap = new SKBitmap(16, 16);
        // Cells are four pixels wide: (0,0) gives 0 and colour a, (4,0) gives 1 and colour b,
        // (4,4) gives 2 and a again. An even pattern would hide a shifted or flipped picture.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                bitmap.SetPixel(x, y, (x / 4 + y / 4) % 2 == 0 ? a : b);
        var path = Path.Combine(dataDir, name);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    /// <summary>A portrait wearing every form of record that draws still: screen effects, gradient, particles, patterned clothes, own background, eyelids, a removed blush.</summary>
    private void Dress(AppRun app)
    {
        var face = app.Face;
        var rm = ResourcesManager.Instance()!;
        rm.LoadAll();
        var camera = FaceManager.PortraitCamera!;
        app.OpenEditor();
        var dm = app.Dm;

        // Applied in kind order, as loading applies them, so added layers stack the same way.
        foreach (var it in new[] { itemType.iris, itemType.glasses, itemType.bDaid, itemType.freckles, itemType.mole, itemType.ebrow, itemType.bh_air, itemType.b_ngs })
            face.faceSet(rm.getSprite(it, ""), it);
        face.faceSet(rm.getSprite(itemType.blush, ""), itemType.blush);
        // Put on and then taken off, so the profile has to remember that the blush is missing.
        face.Remove("bl");
        face.leftE[1].Color = Color.FromBytes(20, 160, 90);
        face.rightE[1].Color = Color.FromBytes(160, 40, 90);
        face.leftE[1].View.SetSize(new(131, 119));
        face.rightE[1].View.SetSize(new(131, 119));
        face.getImage("gl")!.Color = Color.FromBytes(200, 30, 60);
        face.getImage("bD")!.Color = Color.FromBytes(90, 90, 200);
        face.getImage("bD2")!.Color = Color.FromBytes(200, 190, 10);
        var mole = face.getImage("mo")!;
        mole.View.SetSize(mole.View.RectSize + new Vector2(10, 10));
        mole.View.AnchoredPosition = new(150, -140);
        foreach (var lid in new[] { face.skin[5], face.skin[7] })
        {
            lid.Color = LoadRecords.EyelidColor.WithAlpha(0.7f);
            // Only the height is replaced, and below only the Z turn, so the lid keeps its own X
            // and Y angle.
            lid.View.AnchoredPosition = lid.View.AnchoredPosition with { Y = 22f };
            lid.View.LocalEulerAngles = new Vector3(0, lid.View.LocalEulerAngles.Y, 8);
        }
        face.hair.View.SetSize(new(1000, 1300));
        face.bangs.View.SetSize(face.bangs.View.RectSize + new Vector2(30, -40));
        // These are offsets, not layer positions; the live face moves the features to them over
        // the next frames.
        face.VertEB = 6;
        face.VertLip = -4;
        face.HorzEye = 3;
        face.VertEye = -2.5f;
        face.VertNose = 2;
        face.skin[0].View.SetSize(new(359, 314));

        // Own background picture, and clothes patterned with an own picture.
        var background = UserPicture("sky.png", SKColors.SkyBlue, SKColors.White);
        var texture = KytoUtils.getTextureFromPath(background, null);
        face.faceSet(rm.getSprite(itemType.bg, ""), itemType.bg);
        // The sprite's name carries the upload prefix and the file's path. The picture lies in the
        // data folder, so it is still there for the second run.
        face.background!.Sprite = new Sprite(KytoUtils.UploadPrefix + background, texture.Width, texture.Height, texture.Source) { Pivot = new Vector2(0.5f, 0.5f) };
        camera.BackgroundColor = Color.FromBytes(30, 60, 90);
        // The brighter the camera colour, the fainter the picture: for 30, 60, 90 the brightness
        // is 90/255, about 0.35, which leaves an alpha of about 0.65.
        face.background.Color = new Color(1, 1, 1, 1 - HSBColor.FromColor(camera.BackgroundColor).b);
        var patternFile = UserPicture("dots.png", SKColors.HotPink, SKColors.Gold);
        face.faceSet(rm.getSprite(itemType.t_clothes, ""), itemType.t_clothes);
        face.clothes.Color = Color.FromBytes(240, 240, 200);
        face.clothes.View.GetComponent<Pattern>()!.setTexture(KytoUtils.getTextureFromPath(patternFile, null));
        // The view is named after the pattern's file. Tree writes child names into its paths, so
        // this name has to come back as well.
        face.clothes.View.Name = patternFile;

        // Screen effects, the gradient and particles, each as its panel leaves it. (Glitch and water
        // move with the clock, so their records are checked by the record tests, not by pixels.)
        face.faceSet(ResourceLibrary.Current.LoadSprite("ui/wig"), itemType.FRGradient);
        // The mask and the first child of the bangs are switched off before the gradient is added
        // to the same view.
        face.bangs.View.GetComponent<SoftMask>()!.Enabled = false;
        face.bangs.View.GetChild(0).SetActive(false);
        var gradient = face.bangs.View.AddComponent(new FourGradient { _Color1 = Color.FromBytes(250, 10, 10), _Color4 = Color.FromBytes(10, 10, 250), opacity = 0.7f });
        gradient.updateParams();
        // Hair and bangs share one gradient: the hair takes the material of the component that
        // sits on the bangs.
        face.hair.Material = gradient.m;
        face.faceSet(null, itemType.BNry);
        var dither = CameraEffects.Get<Dithering>(camera);
        (dither._color0, dither._color1, dither._opacity) = (Color.FromBytes(20, 0, 40), Color.FromBytes(255, 240, 200), 0.3f);
        // The fields are set first and passed on by this call, then the effect is enabled; the
        // ramp and the tint below keep the same order.
        dither.updateColor();
        dither.Enabled = true;
        face.faceSet(null, itemType.RPamp);
        var ramp = CameraEffects.Get<Ramp>(camera);
        (ramp._color1, ramp._color2, ramp._opacity) = (Color.FromBytes(0, 200, 100), Color.FromBytes(100, 0, 200), 0.25f);
        ramp.updateColors();
        ramp.Enabled = true;
        face.faceSet(null, itemType.CXolor);
        var tint = CameraEffects.Get<ColorFX>(camera);
        (tint.color, tint.Amount) = (Color.FromBytes(200, 150, 100), 0.4f);
        tint.updateColor();
        tint.Enabled = true;
        var snow = rm.getSprite(itemType.P0, "")!;
        face.faceSet(snow, itemType.P0);
        dm.setUpParticles(snow, 0, Color.FromBytes(255, 0, 0), true);

        dm.TurnOffEnd(dm.EditorGroup);
        app.WaitClosed();
    }

    /// <summary>Seeds of random portraits, and 0 for the hand-made one.</summary>
    public static TheoryData<int> Portraits => [0, 3, 4, 17];

    [Theory]
    [MemberData(nameof(Portraits))]
    public void ASavedPortraitComesBackPixelForPixelAfterARestart(int seed)
    {
        SKBitmap saved;
        List<string> savedTree;
        // The block ends the first run before the second one starts, since the two share static
        // state and the preference file.
        using (var app = new AppRun(dataDir))
        {
            if (seed == 0) Dress(app);
            else app.Randomize(seed);
            saved = app.Shot();
            savedTree = Tree(app.Face.View);
            app.Save("kept");
            // The app is left with a different portrait, so the match can only come from the
            // profile. For seed 3 the three portraits use 3, 103 and 203.
            app.Randomize(seed + 100);
        }
        using var again = new AppRun(dataDir);
        again.Randomize(seed + 200);
        again.Load("kept");
        using var loaded = again.Shot();
        var loadedTree = Tree(again.Face.View);
        using (saved)
            AssertSamePixels(saved, loaded, $"portrait {seed}");
        // Hidden layers and markers that draw nothing come back too.
        Assert.Equal(savedTree, loadedTree);
    }

    /// <summary>Every shown view of the face with its place, size, turn, picture, colour and material.</summary>
    private static List<string> Tree(View root)
    {
        var lines = new List<string>();
        void Walk(View v, string path)
        {
            // A hidden layer is absent from the portrait; colours are kept and drawn as bytes.
            if (!v.ActiveSelf) return;
            // A view without an image still gets a line; its picture, colour and material are then
            // blank.
            var img = v.GetComponent<Image>();
            lines.Add($"{path} p={v.AnchoredPosition} s={v.RectSize} r={v.LocalEulerAngles} anchors={v.AnchorMin},{v.AnchorMax} pivot={v.Pivot} "
                + $"scale={v.LocalScale} {img?.Sprite?.Name} {img?.Color.ToHex()} {img?.Material?.ShaderName}");
            int i = 0;
            // The index also counts hidden children, so an extra or missing hidden layer shifts
            // the paths of the siblings after it and shows up as a difference.
            foreach (var c in v.Children) Walk(c, path + "/" + (i++) + ":" + c.Name);
        }
        Walk(root, "");
        return lines;
    }

    /// <summary>
    /// Compares exactly, with no tolerance. On a mismatch it writes pictures to look at before it
    /// fails.
    /// </summary>
    private static void AssertSamePixels(SKBitmap expected, SKBitmap actual, string what)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        var differing = new List<string>();
        int count = 0;
        for (int y = 0; y < expected.Height; y++)
            for (int x = 0; x < expected.Width; x++)
            {
                var a = expected.GetPixel(x, y);
                var b = actual.GetPixel(x, y);
                if (a == b) continue;
                // The count is tested before it grows, so the first eight differences in row order
                // are described while the rest are only counted.
                if (count++ < 8) differing.Add($"({x},{y}) {a} became {b}");
            }
        if (count == 0) return;
        // Kept outside the test's data folder, which Dispose deletes, so the pictures outlive the
        // failed test.
        var folder = Path.Combine(Path.GetTempPath(), "kyto-restart-diff");
        Directory.CreateDirectory(folder);
        using var mask = new SKBitmap(expected.Width, expected.Height);
        for (int y = 0; y < expected.Height; y++)
            for (int x = 0; x < expected.Width; x++)
                mask.SetPixel(x, y, expected.GetPixel(x, y) == actual.GetPixel(x, y) ? SKColors.White : SKColors.Red);
        foreach (var (name, bitmap) in new[] { ("saved", expected), ("loaded", actual), ("differing", mask) })
        {
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            // For "portrait 3" this gives portrait-3-saved.png, portrait-3-loaded.png and
            // portrait-3-differing.png; a later failure of the same portrait overwrites them.
            File.WriteAllBytes(Path.Combine(folder, $"{what.Replace(' ', '-')}-{name}.png"), data.ToArray());
        }
        Assert.Fail($"{what}: {count} pixels differ, first {string.Join("; ", differing)} (pictures in {folder})");
    }
}
