/*
 * Compares the artwork on disk with the manifests, the lookup table and the picture names used
 * elsewhere. Manifest reads a folder's list straight from its file, while Catalogue asks the
 * resource library, so the two can be checked against each other. Later tests address pictures by
 * their position in a catalogue, and so rely on load order matching manifest order. A picture's
 * kind is judged by its name, which must start with the key of its itemType. Pictures may be built
 * in, under sprites, or belong to a content pack, under packs.
 */
using System.Globalization;
using System.Xml.Linq;
using Kyto.Platform.Resources;
using Kyto.Portrait;
using SkiaSharp;
using Svg.Skia;

namespace Kyto.Tests.Artwork;

/// <summary>
/// The shipped artwork against what the code looks up: every manifest and folder agree, every
/// SVG draws, catalogue positions hold pictures of the right kind, and the names the code and
/// the download pages use exist.
/// </summary>
public class ArtworkCatalogueTests
{
    static readonly string Sprites = Path.Combine(AssetPaths.Root, "sprites");
    static readonly string Packs = Path.Combine(AssetPaths.Root, "packs");
    static readonly ResourceLibrary Library = new(AssetPaths.Root);

    /// <summary>
    /// Keeps the order of the lines in the manifest and does not sort or drop duplicates, because
    /// the tests check both order and repeats.
    /// </summary>
    static List<string> Manifest(string dir) =>
        SpriteManifest.Parse(File.ReadLines(Path.Combine(dir, SpriteManifest.FileName)), dir).Select(e => e.Name).ToList();

    static List<string> Catalogue(string folder) => Library.LoadAll(folder).Select(s => s.Name).ToList();

    /// <summary>
    /// Covers the direct subfolders of both roots; ordinal sorting makes the order, and so the
    /// failure reports, the same on different machines and cultures.
    /// </summary>
    static IEnumerable<string> PictureFolders() =>
        new[] { Sprites, Packs }.SelectMany(Directory.GetDirectories).Order(StringComparer.Ordinal);

    static bool InPack(string category, string name) => File.Exists(Path.Combine(Packs, category, name + ".svg"));

    [Fact]
    public void EveryFolderListsExactlyItsPicturesOnceAndLoadsInManifestOrder()
    {
        var folders = PictureFolders().ToList();
        // Guards against a passing test that looked at nothing: with a wrong or nearly empty asset
        // root the loops below would have little or nothing to fail on.
        Assert.True(folders.Count >= 20, $"only {folders.Count} picture folders under {AssetPaths.Root}");
        foreach (var dir in folders)
        {
            Assert.True(File.Exists(Path.Combine(dir, SpriteManifest.FileName)), $"{dir} has no manifest");
            var listed = Manifest(dir);
            var files = Directory.GetFiles(dir, "*.svg").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal).ToList();
            // The sorted comparison below would fail on a repeated name too, but this check names
            // the folder and the cause.
            Assert.True(listed.Count == listed.Distinct(StringComparer.Ordinal).Count(), $"{dir} lists a picture twice");
            // Both sides are sorted, so this compares content alone: a file without an entry and
            // an entry without a file both fail. Order is checked separately below.
            Assert.Equal(files, listed.Order(StringComparer.Ordinal).ToList());
        }
        // Only the built-in folders go through the library here; its result is compared unsorted,
        // since a changed order would shift the positions that the lookup rows use.
        foreach (var dir in Directory.GetDirectories(Sprites))
        {
            var folder = Path.GetFileName(dir);
            Assert.Equal(Manifest(dir), Catalogue(folder));
        }
    }

    [Fact]
    public void EverySvgParsesDrawsSomethingAndStatesItsSize()
    {
        // Failures are gathered rather than asserted one by one, so a single run reports all
        // broken pictures.
        var broken = new List<string>();
        foreach (var file in PictureFolders().SelectMany(d => Directory.GetFiles(d, "*.svg")))
        {
            var root = XDocument.Load(file).Root!;
            // The single & makes both parses run, so that h is assigned even when the width fails;
            // && would not compile with the later use of h. A size with a unit, such as 64px, does
            // not parse and counts as broken.
            bool sized = float.TryParse((string?)root.Attribute("width"), NumberStyles.Float, CultureInfo.InvariantCulture, out var w)
                         & float.TryParse((string?)root.Attribute("height"), NumberStyles.Float, CultureInfo.InvariantCulture, out var h);
            var box = ((string?)root.Attribute("viewBox"))?.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The third and fourth viewBox parts must equal width and height as text, so 64
            // against 64.0 is a failure. The split is on spaces, so a viewBox written with commas
            // comes out as fewer than four parts and fails as well.
            if (!sized || w <= 0 || h <= 0 || box is not { Length: 4 } || box[2] != (string?)root.Attribute("width") || box[3] != (string?)root.Attribute("height"))
            {
                broken.Add(file + ": width/height/viewBox");
                continue;
            }
            using var svg = new SKSvg();
            var picture = svg.Load(file);
            if (picture == null || !DrawsAnything(picture, w, h)) broken.Add(file + ": does not draw");
        }
        Assert.Empty(broken);
    }

    // a picture that parses to nothing visible is as broken as one that does not parse
    static bool DrawsAnything(SKPicture picture, float w, float h)
    {
        // Shrinks the longer side to 128 pixels at most and never enlarges: 512 by 256 gets scale
        // 0.25 and a 128 by 64 bitmap, while 64 by 64 keeps scale 1. This limits the pixels that
        // the scan has to read.
        float scale = Math.Min(1f, 128f / Math.Max(w, h));
        using var bmp = new SKBitmap(Math.Max(1, (int)Math.Ceiling(w * scale)), Math.Max(1, (int)Math.Ceiling(h * scale)));
        // The canvas is disposed before the bitmap is read, so the drawing is finished by then.
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            canvas.DrawPicture(picture);
        }
        // One pixel that is not fully transparent is enough, so the scan stops there; a blank
        // picture is scanned to the end.
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
                if (bmp.GetPixel(x, y).Alpha > 0) return true;
        return false;
    }

    /// <summary>
    /// Maps a lookup row to the array its positions count in: rows 0 to 5 eye, 6 to 10 clothes, 11
    /// to 34 xtra, and from 35 on body. The same limits are written out again in the lookup test,
    /// so both places must change together.
    /// </summary>
    static string[] ArrayFor(int row) => row switch
    {
        <= 5 => Catalogue("eye").ToArray(),
        <= 10 => Catalogue("clothes").ToArray(),
        <= 34 => Catalogue("xtra").ToArray(),
        _ => Catalogue("body").ToArray(),
    };

    [Fact]
    public void EveryItemLookupRowNamesPicturesOfItsKindAndTheRowsShareOutEachArray()
    {
        var lookup = new ResourcesManager().ItemLookup;
        // One counter for each picture position, raised whenever a row claims that position; the
        // closing loop then finds gaps and overlaps.
        var owners = new Dictionary<string, int[]>
        {
            ["eye"] = new int[Catalogue("eye").Count],
            ["clothes"] = new int[Catalogue("clothes").Count],
            ["xtra"] = new int[Catalogue("xtra").Count],
            ["body"] = new int[Catalogue("body").Count],
        };
        for (int r = 0; r < ResourcesManager.LookupRows; r++)
        {
            var pictures = ArrayFor(r);
            var key = ((itemType)r).Key();
            // Column 0 holds the first position and column 1 the number of pictures. A count of 0
            // still stands for one picture, hence the minimum of 1: first 12 with count 0 covers
            // position 12 alone.
            int first = lookup[r, 0], count = Math.Max(1, lookup[r, 1]);
            // Checked before indexing, so that a row reaching too far fails with its number and
            // kind instead of an index exception.
            Assert.True(first + count <= pictures.Length, $"row {r} ({(itemType)r}) reaches past the {pictures.Length} pictures of its array");
            for (int i = first; i < first + count; i++)
                Assert.True(pictures[i].StartsWith(key, StringComparison.Ordinal), $"row {r} ({(itemType)r}) position {i} is '{pictures[i]}', not a '{key}' picture");
            var array = r <= 5 ? "eye" : r <= 10 ? "clothes" : r <= 34 ? "xtra" : "body";
            for (int i = first; i < first + count; i++) owners[array][i]++;
        }
        // every position belongs to one kind, except the hearts particle picture
        foreach (var (array, owned) in owners)
            for (int i = 0; i < owned.Length; i++)
                Assert.True(owned[i] == (array == "xtra" && i == 14 ? 0 : 1), $"{array}[{i}] belongs to {owned[i]} kinds");
    }

    [Fact]
    public void FixedPositionsOfTheExtrasAndBodyArrays()
    {
        // These positions are pinned by number, so inserting a picture earlier in the manifest
        // breaks them. Position 14, hartic, is the one that the lookup test expects no row to
        // claim.
        var xtra = Catalogue("xtra");
        Assert.StartsWith("GX", xtra[12]);
        Assert.Equal("hart", xtra[13]);
        Assert.Equal("hartic", xtra[14]);
        Assert.Equal(new[] { "P0", "P1", "P2" }, xtra.Skip(24).Take(3));

        var body = Catalogue("body");
        // The 13 body pictures follow the itemType values from 35 to 47 in order, so position 3
        // belongs to value 38, the ear.
        Assert.Equal(13, body.Count);
        for (int i = 0; i < body.Count; i++)
            Assert.StartsWith(((itemType)(35 + i)).Key(), body[i]);
        Assert.Equal("ear", body[3]);
    }

    [Fact]
    public void WholeFolderKindsHoldOnlyTheirOwnPicturesAndPatternsExist()
    {
        // These folders each hold a single kind, so the prefix is checked for the whole folder and
        // no lookup row is needed.
        foreach (var (folder, kind) in new[] { ("ebrows", itemType.ebrow), ("bh", itemType.bh_air), ("b_", itemType.b_ngs),
                                               ("ey", itemType.e_ye), ("l_ps", itemType.l_p), ("n_se", itemType.n_se), ("bg", itemType.bg) })
        {
            var names = Catalogue(folder);
            Assert.NotEmpty(names);
            Assert.All(names, n => Assert.StartsWith(kind.Key(), n));
        }
        // A pattern background has p right after the two letters bg; the length test keeps a bare
        // bg from being indexed past its end.
        var patterns = Catalogue("bg").Where(n => n.Length > 2 && n[2] == 'p').ToList();
        Assert.True(patterns.Count >= 3, "pattern backgrounds: " + string.Join(", ", patterns));
    }

    /// <summary>
    /// The first part of a path is a folder under sprites or a pack category, and the test accepts
    /// either. The key is a prefix and need not be the enum name: chneckwear has to fit both choker
    /// and chsf.
    /// </summary>
    public static TheoryData<string, itemType> FixedNames() => new()
    {
        // names the code tests for
        { "ey/e_hpy", itemType.e_ye }, { "ey/e_sq", itemType.e_ye }, { "b_/b_92", itemType.b_ngs },
        { "hands/HAheart", itemType.HANDS }, { "hands/HAmiddle", itemType.HANDS }, { "hands/HApeace", itemType.HANDS },
        { "hands/HAswipe", itemType.HANDS }, { "hands/HAmilk", itemType.HANDS }, { "hands/HApaw", itemType.HANDS },
        { "hands/HAmilk2", itemType.HANDS }, { "hands/HApaw2", itemType.HANDS },
        { "misc/WIangel", itemType.WINGS }, { "misc/WIdevil", itemType.WINGS },
        { "misc/Stbutterfly", itemType.Sticker }, { "misc/StDVA", itemType.Sticker },
        { "clothes/choker", itemType.chneckwear }, { "clothes/chokerbow", itemType.chneckwear }, { "clothes/chsf", itemType.chneckwear },
        { "clothes/chokerbell", itemType.chneckwear }, { "clothes/chokerheart", itemType.chneckwear }, { "clothes/chokerthrone", itemType.chneckwear },
        { "xtra/ctcr", itemType.ctetopband }, { "xtra/ctband", itemType.ctetopband }, { "clothes/BOW", itemType.BOW },
        { "xtra/hart", itemType.harts }, { "body/cyborg", itemType.cyborg }, { "body/cyborg2", itemType.cyborg },
        { "body/ear", itemType.ear },
        // current names of the legacy table
        { "bg/bgqlaid", itemType.bg }, { "bg/bgzsky", itemType.bg }, { "bg/bgv", itemType.bg }, { "bg/bgu", itemType.bg },
        { "bg/bgyleaves", itemType.bg }, { "bg/bgrlace", itemType.bg }, { "bg/bgt", itemType.bg }, { "bg/bgxmag", itemType.bg },
        { "clothes/t_c", itemType.t_clothes }, { "clothes/t_b", itemType.t_clothes },
        { "xtra/P0", itemType.P0 }, { "xtra/P1", itemType.P1 }, { "xtra/P2", itemType.P2 },
        // pictures whose names keep them out of random recolouring
        { "eye/w_hites", itemType.w_hites }, { "eye/eyelid", itemType.eyelid }, { "eye/iris", itemType.iris }, { "eye/Se", itemType.Se },
        { "eye/se1", itemType.se }, { "eye/se4", itemType.se }, { "eye/se5", itemType.se }, { "eye/se6", itemType.se },
        { "body/bronzer", itemType.bronzer }, { "body/UEye", itemType.UEye }, { "body/blush", itemType.blush },
        { "xtra/sx", itemType.sx_tears }, { "xtra/sl1", itemType.sl1 },
        { "clothes/glasses_hart", itemType.glasses }, { "clothes/glasses_circle", itemType.glasses },
    };

    [Theory]
    [MemberData(nameof(FixedNames))]
    public void NamedPictureExistsAsAPictureOfItsKind(string path, itemType kind)
    {
        // Splits at the first slash, so ey/e_hpy gives folder ey and name e_hpy.
        var (folder, name) = (path[..path.IndexOf('/')], path[(path.IndexOf('/') + 1)..]);
        Assert.StartsWith(kind.Key(), name);
        // The folder test comes first because some names, such as those of a pack, may have no
        // folder under sprites; the library is then not asked at all.
        bool builtIn = Directory.Exists(Path.Combine(Sprites, folder)) && Catalogue(folder).Contains(name);
        Assert.True(builtIn || InPack(folder, name), $"{path}: no such picture, built in or in a pack");
    }

    // the downloadable offers of each editor page, by content-pack category
    public static TheoryData<string, string, itemType> Offers()
    {
        var data = new TheoryData<string, string, itemType>();
        // Turns a list of names into separate rows, so a missing offer fails under its own name:
        // the se line below yields one case for se7 and one for se8.
        void Add(string pack, itemType kind, params string[] names) { foreach (var n in names) data.Add(pack, n, kind); }
        Add("eye", itemType.iris, "irblind", "ircat", "irgoat", "irring");
        Add("eye", itemType.se, "se7", "se8");
        Add("lash", itemType.e_ye, "e_natural", "e_lidded", "e_nyan", "e_milkgore", "e_toopoor");
        Add("lash", itemType.elashes, "elashes");
        Add("lash", itemType.ELiner, "ELiner");
        Add("lash", itemType.EShadow, "EShadow");
        Add("brow", itemType.ebrow, "ebnatural", "ebfirm", "ebsad", "ebTP");
        Add("lips", itemType.l_p, "l_pcat", "l_pvampire", "l_pvoid");
        Add("body", itemType.ear, "earelf", "earfin");
        Add("body", itemType.braces, "braces");
        Add("body", itemType.cyborg, "cyborg");
        Add("bangs", itemType.b_ngs, "b_curl", "b_elf", "b_floof", "b_hallucineon", "b_infront", "b_pulledback", "b_toopoor");
        Add("hair", itemType.bh_air, "bhside", "bhpig", "bhgab", "bhtoopoor", "bhselena");
        Add("clothes", itemType.t_clothes, "t_tank", "t_cat");
        Add("clothes", itemType.chneckwear, "chokerbell", "chokerheart", "chokerthrone");
        Add("clothes", itemType.hrclip, "hrheart");
        Add("clothes", itemType.maid, "maid");
        Add("clothes", itemType.Zt, "Zt_net");
        Add("clothes", itemType.veil, "veil");
        Add("hands", itemType.HANDS, "HAheart", "HAmiddle", "HApeace", "HAswipe", "HAmilk", "HApaw");
        Add("misc", itemType.Sticker, "Stbutterfly", "StDVA");
        Add("misc", itemType.Moon, "Moon");
        Add("misc", itemType.Halo, "Halo");
        Add("misc", itemType.WINGS, "WIangel", "WIdevil");
        Add("effects", itemType.P3, "P3");
        Add("effects", itemType.P4, "P4");
        Add("effects", itemType.P5, "P5");
        Add("effects", itemType.P6, "P6");
        Add("effects", itemType.P7, "P7");
        Add("effects", itemType.P8, "P8");
        return data;
    }

    [Theory]
    [MemberData(nameof(Offers))]
    public void EveryOfferIsInItsPackUnderItsKindKey(string pack, string name, itemType kind)
    {
        Assert.StartsWith(kind.Key(), name);
        Assert.True(InPack(pack, name), $"offer '{name}' is missing from packs/{pack}");
        // The file alone is not enough: an offer must also be listed in the manifest of its pack.
        Assert.Contains(name, Manifest(Path.Combine(Packs, pack)));
    }
}
