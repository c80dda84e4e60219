using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;

namespace Kyto.portrait;

/// <summary>The single portrait: its fixed layers, the layers items add, and the operation that puts items on.</summary>
public partial class FaceManager : Behaviour
{
    public static FaceManager? Instance;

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

    protected override void Awake() => BindLayers();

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
        background = root.ChildCount > 0 ? root.GetChild(0).GetComponent<Image>() : null;
        faceContainer = skin[6]?.View.Parent;
        mouth = lips?.View.Parent;
        eyeL = leftE[2]?.View.Parent;
        eyeR = rightE[2]?.View.Parent;
        particles = root.FindWithTag("Finish");
        top = root.FindWithTag("Top");
        top2 = root.FindWithTag("Top2");
        half ??= Platform.Resources.ResourceLibrary.Current.LoadSprite(FaceViewNames.HalfSprite);
        blink ??= Platform.Resources.ResourceLibrary.Current.LoadSprite(FaceViewNames.BlinkSprite);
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
