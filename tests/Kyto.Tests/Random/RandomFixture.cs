/*
 * Gives the random tests an editor opened on its randomize tab and a way to compare portraits.
 * RandomFixture wraps an EditorFixture: a test dresses the face with Wear, starts a run with
 * Press, and ends it with Cancel or a click on Done. PortraitState.Of copies the visible state
 * into plain values, so one taken before a run can be held against one taken later with
 * AssertSame. Done and Cancel rely on what a run sets up, so they belong after Press.
 */
using System.Numerics;
using Kyto.Editor;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Random;
using Kyto.Tests.Editor;

namespace Kyto.Tests.Random;

/// <summary>The editor opened on the randomize tab, with helpers to press the button and read the portrait.</summary>
public sealed class RandomFixture : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so Dm is already there when ShowTab uses
    /// it.
    /// </summary>
    public EditorFixture Editor { get; } = new();
    public FaceManager Face => Editor.Face;
    public DressManager Dm => Editor.Dm;
    public randomize Randomizer { get; private set; } = null!;

    public RandomFixture()
    {
        ShowTab();
    }

    /// <summary>
    /// Makes a picture out of the plain white texture; only its name matters, for code that decides
    /// by name.
    /// </summary>
    public static Sprite Named(string name) => new(name, 64, 64, ResourceLibrary.Current.WhiteTexture.Source);

    /// <summary>
    /// Opens the third tab and looks the randomizer up afresh after one step. Call it again
    /// whenever the editor has been reopened, since Randomizer would otherwise still point into the
    /// closed one.
    /// </summary>
    public void ShowTab()
    {
        Dm.Tabs!.buttons[2].OnClick.Invoke();
        Editor.Host.Step();
        Randomizer = Dm.View.FindDescendant("randomize")!.GetComponent<randomize>()!;
    }

    /// <summary>
    /// Found by position, as the second child of the adjustment panel's parent. Dm.cpa is null
    /// until a run has bound it, so reading this earlier fails.
    /// </summary>
    public Button Done => Dm.cpa!.View.Parent!.GetChild(1).GetComponent<Button>()!;

    /// <summary>Presses the randomize button and waits until the run has wired done and cancel.</summary>
    public void Press()
    {
        Randomizer.View.GetComponent<Button>()!.OnClick.Invoke();
        // On a first run cpa is still null, so the wait covers the binding too; on later runs only
        // the loading flag tells that the run is over.
        Assert.True(Editor.Host.WaitUntil(() => Dm.cpa != null && Dm.load is { isLoading: false }, 3), "the run did not end");
        Editor.Host.Wait(0.4);
    }

    public void Cancel()
    {
        Dm.x!.OnClick.Invoke();
        Editor.Host.Wait(0.4);
    }

    /// <summary>Puts an item on as a tap would, without opening its panel.</summary>
    public UndoInfo Wear(itemType it, string? name = null)
    {
        var rm = ResourcesManager.Instance()!;
        rm.LoadAll();
        // Without a name any built-in picture of the kind will do. A name the artwork lacks gets a
        // white picture of that name, so name-dependent rules can still be tested.
        var picture = name == null ? rm.getSprite(it, "") : rm.getSprite(it, name) ?? Named(name);
        return Face.faceSet(picture, it);
    }

    public void Dispose() => Editor.Dispose();
}

/// <summary>Everything of the portrait a random run may change, to compare before and after.</summary>
public sealed record PortraitState(
    Dictionary<string, (string? sprite, Color color, Vector2 size, Vector2 pos, bool active)> Layers,
    string[] Keys,
    string[] Particles,
    float[] Offsets,
    Color Clear)
{
    public static PortraitState Of(FaceManager face)
    {
        var layers = new Dictionary<string, (string?, Color, Vector2, Vector2, bool)>();
        void Add(string id, Image? image)
        {
            // Absent or destroyed images get no entry, so a layer that vanished shows up as a
            // difference in the layer ids.
            if (image == null || image.View.IsDestroyed) return;
            layers[id] = (image.Sprite?.Name, image.Color, image.View.RectSize, image.View.AnchoredPosition, image.View.ActiveSelf);
        }
        for (int i = 0; i < face.skin.Length; i++) Add($"skin{i}", face.skin[i]);
        for (int i = 0; i < 3; i++)
        {
            Add($"left{i}", face.leftE[i]);
            Add($"right{i}", face.rightE[i]);
        }
        Add("hair", face.hair);
        Add("bangs", face.bangs);
        Add("lips", face.lips);
        Add("clothes", face.clothes);
        Add("background", face.background);
        // The "x:" prefix keeps item keys apart from the fixed layers' ids: worn glasses appear as
        // "x:gl", the hair as "hair".
        foreach (var (key, image) in face.xtraStuff)
            if (key != "t_") Add("x:" + key, image);
        var container = face.View.FindWithTag("Finish")!;
        // Putting clothes on files the fixed clothes layer under "t_" for good; that changes nothing shown.
        var keys = face.xtraStuff.Keys.Where(k => k != "t_").Order(StringComparer.Ordinal).ToArray();
        // Only active particle views are listed, so an emitter that is hidden counts the same as
        // one that is gone.
        return new PortraitState(layers, keys,
            container.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray(),
            [face.HorzEye, face.VertEye, face.VertNose, face.VertLip, face.VertEB],
            FaceManager.PortraitCamera!.BackgroundColor);
    }

    /// <summary>The same state without some layers.</summary>
    public PortraitState Without(params string[] ids) =>
        this with { Layers = Layers.Where(kv => !ids.Contains(kv.Key)).ToDictionary() };

    /// <summary>Fails with the first difference, naming the layer.</summary>
    public void AssertSame(PortraitState other)
    {
        // Compares member by member, because the record's built-in equality would compare the
        // arrays and the dictionary by reference and fail for equal content.
        Assert.Equal(Keys, other.Keys);
        Assert.Equal(Particles, other.Particles);
        // Must pass before the loop, which looks up each id in the other state.
        Assert.Equal(Layers.Keys.Order(), other.Layers.Keys.Order());
        foreach (var (id, a) in Layers)
        {
            var b = other.Layers[id];
            Assert.True(a.sprite == b.sprite, $"{id}: picture {a.sprite} became {b.sprite}");
            Assert.True(a.active == b.active, $"{id}: active {a.active} became {b.active}");
            Assert.True(Near(a.color, b.color), $"{id}: colour {a.color} became {b.color}");
            // Sizes and positions may differ by less than 0.01, which absorbs float rounding after
            // a change and its undoing.
            Assert.True(Vector2.Distance(a.size, b.size) < 1e-2f, $"{id}: size {a.size} became {b.size}");
            Assert.True(Vector2.Distance(a.pos, b.pos) < 1e-2f, $"{id}: position {a.pos} became {b.pos}");
        }
        for (int i = 0; i < Offsets.Length; i++) Assert.Equal(Offsets[i], other.Offsets[i], 4);
        Assert.True(Near(Clear, other.Clear), $"clear colour {Clear} became {other.Clear}");
    }

    /// <summary>
    /// Compares each channel alone, alpha included: 0.5 and 0.50005 count as equal, 0.5 and 0.5002
    /// do not.
    /// </summary>
    public static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 1e-4f && MathF.Abs(a.G - b.G) < 1e-4f && MathF.Abs(a.B - b.B) < 1e-4f && MathF.Abs(a.A - b.A) < 1e-4f;
}
