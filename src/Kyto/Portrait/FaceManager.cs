using System.Numerics;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;

namespace Kyto.Portrait;

/// <summary>The single portrait: its fixed layers, the layers items add, and the operation that puts items on.</summary>
public partial class FaceManager : Behaviour
{
    public static FaceManager? Instance { get; set; }

    /// <summary>Fixed layers: 0 nose, 1 head, 2/3 eye shapes, 4 body, 5/7 eyelids, 6 blush, 8 chin, 9/10 ears.</summary>
    public Image[] skin = new Image[11];
    public Image clothes = null!;
    public Image hair = null!;
    public Image bangs = null!;
    public Image lips = null!;
    /// <summary>Per eye: [0] whites, [1] iris, [2] eyebrow.</summary>
    public List<Image> leftE = new(3);
    public List<Image> rightE = new(3);
    public Sprite? half;
    public Sprite? blink;
    /// <summary>Layers and effect markers added by items, by item key; a pair's second image is under key + "2".</summary>
    public Dictionary<string, Image?> xtraStuff = new(StringComparer.Ordinal);

    public float HorzEye;
    public float VertEye;
    public float VertNose;
    public float VertLip;
    public float VertEB;

    /// <summary>Child 0 of the face view.</summary>
    public Image? background;
    /// <summary>The view holding the face layers (the blush's parent).</summary>
    public View? faceContainer;
    /// <summary>The lips' parent, moved as one by the live face.</summary>
    public View? mouth;
    /// <summary>The eyebrows' parents.</summary>
    public View? eyeL;
    public View? eyeR;
    /// <summary>Particle emitters live under this view (tag "Finish").</summary>
    public View? particles;
    public View? top;
    public View? top2;

    /// <summary>Finds the face view's layers by their names and fills the layer fields.</summary>
    public void BindLayers()
    {
        var root = View;
        for (int i = 0; i < skin.Length; i++)
            skin[i] = FaceViewNames.Image(root, FaceViewNames.Skin[i])!;
        clothes = FaceViewNames.Image(root, FaceViewNames.Clothes)!;
        hair = FaceViewNames.Image(root, FaceViewNames.Hair)!;
        bangs = FaceViewNames.Image(root, FaceViewNames.Bangs)!;
        lips = FaceViewNames.Image(root, FaceViewNames.Lips)!;
        leftE = FaceViewNames.Left.Select(n => FaceViewNames.Image(root, n)!).ToList();
        rightE = FaceViewNames.Right.Select(n => FaceViewNames.Image(root, n)!).ToList();
        background = root.Find(FaceViewNames.Background)?.GetComponent<Image>();
        faceContainer = skin[6]?.View.Parent;
        mouth = lips?.View.Parent;
        eyeL = leftE[2]?.View.Parent;
        eyeR = rightE[2]?.View.Parent;
        particles = root.FindWithTag("Finish");
        top = root.FindWithTag("Top");
        top2 = root.FindWithTag("Top2");
        if (background != null) xtraStuff["bg"] = background;
        half ??= Platform.Resources.ResourceLibrary.Current.LoadSprite(FaceViewNames.HalfSprite);
        blink ??= Platform.Resources.ResourceLibrary.Current.LoadSprite(FaceViewNames.BlinkSprite);
    }

    /// <summary>The layer a key names: a fixed layer, else an added one, else null.</summary>
    public Image? getImage(string key) => key switch
    {
        "n_" => skin[0],
        "HD" => skin[1],
        "e_" => skin[2],
        "e_2" => skin[3],
        "BY" => skin[4],
        "ey" => skin[5],
        "bl" => skin[6],
        "ey2" => skin[7],
        "CH" => skin[8],
        "ea" => skin[9],
        "ea2" => skin[10],
        "w_" => leftE[0],
        "w_2" => rightE[0],
        "ir" => leftE[1],
        "ir2" => rightE[1],
        "eb" => leftE[2],
        "eb2" => rightE[2],
        "l_" => lips,
        "bh" => hair,
        "b_" => bangs,
        "t_" => clothes,
        _ => xtraStuff.GetValueOrDefault(key),
    };

    /// <summary>Makes a new layer as a copy of <paramref name="dup"/> and files it under the key (or key + "2" when taken).</summary>
    public Image newImgAt(string key, Vector2 pos, Image dup, View? parent, int index)
    {
        parent ??= dup.View.Parent;
        var view = View.Instantiate(dup.View, parent);
        SetSibling(view, index);
        view.AnchoredPosition = pos;
        view.LocalEulerAngles = Vector3.Zero;
        var storedAs = xtraStuff.ContainsKey(key) ? key + "2" : key;
        // Named by key, so copies of the blush template are not mistaken for the blush itself.
        view.Name = storedAs;
        var image = view.GetComponent<Image>()!;
        xtraStuff[storedAs] = image;
        view.SetActive(true);
        image.Color = Color.White;
        return image;
    }

    /// <summary>n > 0 moves a new layer to position n, −1 to the bottom; 0 leaves it on top.</summary>
    public static void SetSibling(View view, int index)
    {
        if (index > 0) view.SetSiblingIndex(index);
        else if (index == -1) view.SetAsFirstSibling();
    }

    /// <summary>An added layer under its key, or null when absent or only a marker.</summary>
    private Image? Layer(string key) => xtraStuff.GetValueOrDefault(key) is { View.IsDestroyed: false } image ? image : null;

    /// <summary>Finds or makes the single layer of a key and puts it at <paramref name="placement"/>.</summary>
    public void setUndoInfo(Vector2 placement, Image dup, View? parent, int index, string key, ref UndoInfo hm, bool setBefore)
    {
        if (Layer(key) is { } existing)
        {
            hm.set = existing;
            if (setBefore) hm.before = existing.Sprite;
            existing.View.AnchoredPosition = placement;
        }
        else
            hm.set = newImgAt(key, placement, dup, parent, index);
    }

    /// <summary>Finds or makes the pair of layers of a key; a new pair sharing one parent is mirrored.</summary>
    public void setUndoInfoTwo(Vector2 placement, Vector2 placement2, Image dup, View? parent, View? parent2, int index,
        string key, ref UndoInfo hm, bool setBefore)
    {
        if (Layer(key) is { } existing)
        {
            hm.set = existing;
            existing.View.AnchoredPosition = placement;
            if (Layer(key + "2") is { } second)
            {
                hm.set2 = second;
                if (setBefore)
                {
                    hm.before2 = second.Sprite;
                    hm.before = existing.Sprite;
                }
            }
            else
                hm.set2 = newImgAt(key, placement2, dup, parent2, index);
            hm.set2.View.AnchoredPosition = placement2;
            return;
        }
        hm.set = newImgAt(key, placement, dup, parent, index);
        hm.set2 = newImgAt(key, placement2, dup, parent2, index);
        if (parent == parent2)
            hm.set.View.LocalEulerAngles = new Vector3(0, 180, 0);
    }

    /// <summary>Records the colours the item replaces and shows its picture.</summary>
    public void setUIParams(Sprite? newThang, itemType it, ref UndoInfo UI, bool setSet2)
    {
        if (UI.set == null) return;
        if (it != itemType.wfFallScript && it != itemType.bg) UI.beforeC = UI.set.Color;
        if (newThang == null) return;
        UI.set.Sprite = newThang;
        bool native = KytoUtils.setNative(it, newThang);
        if (native) UI.set.SetNativeSize();
        if (UI.set2 == null) return;
        if (setSet2) UI.set2.Sprite = newThang;
        UI.beforeC2 = UI.set2.Color;
        if (native) UI.set2.SetNativeSize();
    }

    /// <summary>The tint for hands: the skin colour, lightened and brightened for dark skins.</summary>
    public Color handSkin()
    {
        var s = skin[0].Color;
        float k = Math.Clamp(1.5f - 1.5f * s.R, 1f, 3f);
        float o = 0.15f - Math.Clamp((s.R - 0.1f) / 5.5f, 0f, 0.15f);
        return new Color(o + k * s.R, o + k * s.G, o + k * s.B, 1f);
    }
}

/// <summary>Where each portrait layer sits in the face view, by view path from the view's root.</summary>
public static class FaceViewNames
{
    public static readonly string[] Skin =
    [
        "face/nose", "face/back/head", "face/whitesL/eye", "face/whitesR/eye", "face/back/body",
        "face/whitesL/eyelidL", "face/blush", "face/whitesR/eyelidR", "face/back/chin",
        "face/back/earL", "face/back/earR",
    ];
    public const string Clothes = "face/back/body/cloth";
    public const string Hair = "face/back/hairHolder/hair";
    public const string Bangs = "face/bangs";
    public const string Background = "bg";
    public const string Tutorial = "tutorial";
    /// <summary>The bangs' shine, a child of the bangs layer hidden while a gradient is worn.</summary>
    public const string BangsShine = "shine";
    public const string Lips = "face/mouth/lips";
    public static readonly string[] Left = ["face/whitesL", "face/whitesL/irisL", "face/eyeL/browL"];
    public static readonly string[] Right = ["face/whitesR", "face/whitesR/irisR", "face/eyeR/browR"];
    public const string HalfSprite = "face/half";
    public const string BlinkSprite = "face/blink";

    /// <summary>The image at a path; a missing layer is logged so a view change shows up at once.</summary>
    public static Image? Image(View root, string path)
    {
        var image = root.Find(path)?.GetComponent<Image>();
        if (image == null) Log.Warn($"face view: no image layer at \"{path}\"");
        return image;
    }
}
