using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;

namespace Kyto.Portrait;

/// <summary>The built-in picture catalogue beside the portrait, and where each kind's pictures sit in it.</summary>
public sealed class ResourcesManager : Behaviour
{
    public const int LookupRows = 48;

    public Sprite[] eye = [];
    public Sprite[] eyes = [];
    public Sprite[] brows = [];
    public Sprite[] lips = [];
    public Sprite[] nose = [];
    public Sprite[] bangs = [];
    public Sprite[] hair = [];
    public Sprite[] clothes = [];
    public Sprite[] bg = [];
    public Sprite[] body = [];
    public Sprite[] xtra = [];
    public Sprite[] hands = [];

    /// <summary>Per kind 0..47: (first position in its catalogue array, count; 0 means the one picture at first).</summary>
    public int[,] ItemLookup = new int[LookupRows, 2];

    /// <summary>Base address of the content server; the packs hang below it by category.</summary>
    public static string ContentBaseAddress { get; set; } = Environment.GetEnvironmentVariable("KYTO_CONTENT_URL") ?? "";

    public ResourcesManager() => PopulateItemLookup();

    /// <summary>The catalogue that sits beside the single portrait.</summary>
    public static ResourcesManager? Instance() => FaceManager.Instance?.View?.GetComponent<ResourcesManager>();

    protected override void Awake()
    {
        eye = Folder("eye");
        // Every hand picture is downloaded, so an empty folder is expected here.
        hands = ResourceLibrary.Current.LoadAll("hands").ToArray();
    }

    private static readonly (int first, int count)[] lookupRows =
    [
        (1, 0), (2, 0), (0, 0), (4, 4), (3, 0), (8, 2),
        (9, 8), (0, 2), (2, 3), (5, 3), (8, 0),
        (0, 0), (1, 0), (2, 0), (3, 0), (4, 2), (6, 4), (10, 0), (11, 0), (13, 0), (15, 0), (16, 3), (19, 2),
        (21, 0), (22, 0), (23, 0), (24, 0), (25, 0), (26, 0), (27, 0), (28, 3), (31, 0), (32, 0), (33, 0), (12, 0),
        (0, 0), (1, 0), (2, 0), (3, 0), (4, 0), (5, 0), (6, 0), (7, 0), (8, 0), (9, 0), (10, 0), (11, 0), (12, 0),
    ];

    public void PopulateItemLookup()
    {
        for (int r = 0; r < LookupRows; r++)
        {
            ItemLookup[r, 0] = lookupRows[r].first;
            ItemLookup[r, 1] = lookupRows[r].count;
        }
    }

    /// <summary>Fills every folder-backed array that is still empty.</summary>
    public void LoadAll()
    {
        if (brows.Length == 0) brows = Folder("ebrows");
        if (lips.Length == 0) lips = Folder("l_ps");
        if (xtra.Length == 0) xtra = Folder("xtra");
        if (nose.Length == 0) nose = Folder("n_se");
        if (bangs.Length == 0) bangs = Folder("b_");
        if (hair.Length == 0) hair = Folder("bh");
        if (clothes.Length == 0) clothes = Folder("clothes");
        if (bg.Length == 0) bg = Folder("bg");
        if (body.Length == 0) body = Folder("body");
        if (eyes.Length == 0) eyes = Folder("ey");
    }

    private static Sprite[] Folder(string folder)
    {
        var pictures = ResourceLibrary.Current.LoadAll(folder).ToArray();
        if (pictures.Length == 0) Log.Warn($"catalogue: picture folder \"{folder}\" is empty or missing");
        return pictures;
    }

    /// <summary>The catalogue array a kind's pictures come from, filled on first use; null for kinds without built-in pictures.</summary>
    public Sprite[]? ArrayOf(itemType it)
    {
        int r = (int)it;
        if (r < LookupRows)
        {
            if (r <= 5) return eye.Length > 0 ? eye : eye = Folder("eye");
            if (r <= 10) return clothes.Length > 0 ? clothes : clothes = Folder("clothes");
            if (r <= 34) return xtra.Length > 0 ? xtra : xtra = Folder("xtra");
            return body.Length > 0 ? body : body = Folder("body");
        }
        return it switch
        {
            itemType.ebrow => brows.Length > 0 ? brows : brows = Folder("ebrows"),
            itemType.bh_air => hair.Length > 0 ? hair : hair = Folder("bh"),
            itemType.b_ngs => bangs.Length > 0 ? bangs : bangs = Folder("b_"),
            itemType.e_ye => eyes.Length > 0 ? eyes : eyes = Folder("ey"),
            itemType.l_p => lips.Length > 0 ? lips : lips = Folder("l_ps"),
            itemType.n_se => nose.Length > 0 ? nose : nose = Folder("n_se"),
            itemType.bg => bg.Length > 0 ? bg : bg = Folder("bg"),
            _ => null,
        };
    }

    /// <summary>A built-in picture of a kind by name (a random one for an empty name), or null.</summary>
    public Sprite? getSprite(itemType it, string? name)
    {
        name ??= "";
        var array = ArrayOf(it);
        if (array == null) return null;
        int first, count;
        if ((int)it < LookupRows)
        {
            first = ItemLookup[(int)it, 0];
            count = ItemLookup[(int)it, 1];
        }
        else
        {
            if (it == itemType.bg && name.StartsWith("P!", StringComparison.Ordinal))
            {
                var upload = findPath(name[2..]);
                upload.Name = "bg";
                return upload;
            }
            first = 0;
            count = array.Length;
        }
        bool variant = KytoUtils.getVariantKinds().Contains(it);
        if (count == 0 && !variant) return At(array, first);
        if (name.Length == 0) return At(array, RandomGen.Range(first, first + count));
        name = KytoUtils.FromLegacyString(name)!;
        int end = first + count + (variant ? 1 : 0);
        for (int i = first; i < end && i < array.Length; i++)
            if (array[i].Name == name) return array[i];
        return null;
    }

    private static Sprite? At(Sprite[] array, int i)
    {
        if (i >= 0 && i < array.Length) return array[i];
        Log.Warn($"catalogue: no picture at position {i} of {array.Length}");
        return null;
    }

    /// <summary>A picture from an image file on disk; the plain white texture when the file is missing or unreadable.</summary>
    public Sprite findPath(string path)
    {
        Sprite? picture = File.Exists(path) ? ResourceLibrary.LoadPictureFile(path, null, KytoUtils.UserPicturePixels) : null;
        if (picture != null) return picture;
        Log.Warn($"picture file \"{path}\" could not be read");
        var white = ResourceLibrary.Current.WhiteTexture;
        // A fresh picture, so renaming it never renames the shared texture.
        return new Sprite(Path.GetFileNameWithoutExtension(path), white.Width, white.Height, white.Source);
    }

    public static string bangUrl() => ContentBaseAddress + "/bangs";
    public static string hairUrl() => ContentBaseAddress + "/hair";
    public static string handsUrl() => ContentBaseAddress + "/hands";
    public static string lipUrl() => ContentBaseAddress + "/lips";
    public static string browUrl() => ContentBaseAddress + "/brow";
    public static string effectsUrl() => ContentBaseAddress + "/effects";
    public static string eyeUrl() => ContentBaseAddress + "/eye";
    public static string bodyUrl() => ContentBaseAddress + "/body";
    public static string eyelashUrl() => ContentBaseAddress + "/lash";
    public static string miscUrl() => ContentBaseAddress + "/misc";
    public static string clothesUrl() => ContentBaseAddress + "/clothes";

    /// <summary>The content pack a downloadable picture lives in, by the start of its name.</summary>
    public static string getUrlFromName(string name)
    {
        bool Starts(params string[] prefixes) => prefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal));
        if (Starts("b_")) return bangUrl();
        if (Starts("bh")) return hairUrl();
        if (Starts("HA")) return handsUrl();
        if (Starts("l_")) return lipUrl();
        if (Starts("eb")) return browUrl();
        if (Starts("P")) return effectsUrl();
        if (Starts("ir", "se")) return eyeUrl();
        if (Starts("br", "cy", "ea")) return bodyUrl();
        if (Starts("e_", "el", "EL", "ES")) return eyelashUrl();
        if (Starts("ch", "hr", "ma", "t_", "ve", "Zt")) return clothesUrl();
        return miscUrl();
    }
}
