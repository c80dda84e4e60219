using System.Numerics;
using Kyto.Editor;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using static Kyto.Storage.RecordText;

namespace Kyto.Storage;

/// <summary>Puts one stored record back onto the portrait, through the same item application the editor uses.</summary>
public static class LoadRecords
{
    /// <summary>The eyelids' colour in the short record form; only the alpha is stored.</summary>
    public static readonly Color EyelidColor = new(0.16f, 0f, 0f, 1f);

    /// <summary>Start of a background name that stands for a picture the user imported from a file.</summary>
    public const string Uploaded = "P!";

    /// <summary>
    /// A record as pieces. A stored file path may itself hold "," or "|", so the path of a
    /// patterned clothes record (everything after its second "|") and the name of an uploaded
    /// background (everything before its last "|") stay whole.
    /// </summary>
    public static List<string> Pieces(itemType it, string record)
    {
        if (it == itemType.t_clothes && AfterField(record, 2) is { Length: > 0 } path)
        {
            var head = Split(record[..(record.Length - path.Length - 1)]);
            head.Add(path);
            return head;
        }
        if (it == itemType.bg && record.StartsWith(Uploaded, StringComparison.Ordinal) && record.LastIndexOf(Field) is > 2 and var last)
        {
            var pieces = new List<string> { record[..last] };
            pieces.AddRange(Split(record[(last + 1)..]));
            return pieces;
        }
        return Split(record);
    }

    /// <summary>The built-in picture a record names: piece 2 for the ear, piece 0 for every other kind.</summary>
    public static Sprite? getLegacySprite(ResourcesManager rm, itemType it, IReadOnlyList<string> halves)
    {
        string name = it == itemType.ear ? (halves.Count >= 3 ? halves[2] : "") : (halves.Count > 0 ? halves[0] : "");
        return rm.getSprite(it, name);
    }

    /// <summary>The name a download is asked for: the last piece for the ear and the particles, the first otherwise.</summary>
    public static string DownloadName(itemType it, IReadOnlyList<string> halves)
    {
        if (halves.Count == 0) return "";
        return it == itemType.ear || it.Key().StartsWith('P') ? halves[^1] : halves[0];
    }

    /// <summary>Kinds that need no catalogue picture: their record is applied without one.</summary>
    public static bool NeedsNoPicture(itemType it) => it is >= itemType.wdEluxeScript and <= itemType.BY_ODY;

    /// <summary>Applies the pieces of one record of kind <paramref name="it"/> with picture <paramref name="s"/> (may be none).</summary>
    public static void loadItem(FaceManager face, IReadOnlyList<string> halves, itemType it, Sprite? s, Action<string> cantFind)
    {
        var sizeBefore = it is itemType.bh_air or itemType.b_ngs ? face.getImage(it.Key())?.View.RectSize : null;
        var info = face.faceSet(s, it);
        var set = info.set;
        var set2 = info.set2;
        if (EffectRecords.Load(face, it, halves, info)) return;
        switch (it)
        {
            case itemType.eyelid when halves.Count >= 3 && set != null:
                Eyelid(halves, set, set2);
                return;
            case itemType.ear:
                var earSize = Size(halves, 0, set);
                set?.View.SetSize(earSize);
                set2?.View.SetSize(earSize);
                return;
            case itemType.mole:
                if (set == null) return;
                if (Float(halves, 1) is { } d && s != null) set.View.SetSize(RecordLimits.Size(new Vector2(d + s.Width, d + s.Height), s.NativeSize));
                var at = set.View.AnchoredPosition;
                set.View.AnchoredPosition = new Vector2(RecordLimits.OffsetAt(halves, 2, at.X), RecordLimits.OffsetAt(halves, 3, at.Y));
                return;
            case itemType.bg:
                if (set != null) Background(face, halves, set, cantFind);
                return;
            case itemType.CHIN:
                if (set != null && Float(halves, 0) is { } h)
                    set.View.SetSize(new Vector2(set.View.RectSize.X, RecordLimits.Length(h, RecordLimits.NativeOf(set).Y)));
                return;
            case itemType.HD or itemType.BY_ODY:
                set?.View.SetSize(Size(halves, 0, set));
                return;
        }
        if (set == null) return;
        set.Color = ColorAt(halves, 1, set.Color);
        set.View.SetActive(true);
        switch (it)
        {
            case itemType.ebrow when halves.Count == 6:
                var browTurn = new Vector3(0, 0, RecordLimits.AngleAt(halves, 4, set.View.LocalEulerAngles.Z));
                set.View.LocalEulerAngles = browTurn;
                face.VertEB = RecordLimits.OffsetAt(halves, 5, face.VertEB);
                if (set2 != null)
                {
                    set2.View.LocalEulerAngles = browTurn;
                    set2.Color = set.Color;
                }
                return;
            case itemType.e_ye when halves.Count >= 7:
                var eyeSize = Size(halves, 4, set);
                var eyeTurn = new Vector3(0, 0, RecordLimits.AngleAt(halves, 6, set.View.LocalEulerAngles.Z));
                foreach (var eye in new[] { set, set2 })
                {
                    if (eye == null) continue;
                    eye.View.SetSize(eyeSize);
                    eye.View.LocalEulerAngles = eyeTurn;
                }
                if (set2 != null) set2.Color = set.Color;
                return;
            case itemType.l_p when halves.Count >= 7:
                set.View.SetSize(Size(halves, 4, set));
                face.VertLip = RecordLimits.OffsetAt(halves, 6, face.VertLip);
                break;
            case itemType.bh_air or itemType.b_ngs:
                // A record without a size leaves the size as it was, not the picture's own.
                if (halves.Count >= 6) set.View.SetSize(Size(halves, 4, set));
                else if (sizeBefore is { } before) set.View.SetSize(before);
                break;
            case itemType.t_clothes:
                EffectRecords.ClothesPattern(face, halves.Count > 4 ? halves[^1] : null, cantFind);
                break;
        }
        if (set2 == null) return;
        if (halves.Count > 4)
        {
            set2.Color = ColorAt(halves, 4, set2.Color);
            if (it == itemType.iris && halves.Count == 9)
            {
                set.View.SetSize(Size(halves, 7, set));
                set2.View.SetSize(set.View.RectSize);
            }
        }
        else
            set2.Color = set.Color;
        set2.View.SetActive(true);
    }

    /// <summary>"0.8|12.5|0" (alpha, height, turn) or the older form with a colour first.</summary>
    private static void Eyelid(IReadOnlyList<string> halves, Image set, Image? set2)
    {
        int k = 1;
        if (halves.Count == 3)
        {
            set.Color = EyelidColor.WithAlpha(Float(halves, 0, set.Color.A));
            if (set2 != null) set2.Color = set.Color;
        }
        else
            k = 4;
        var at = set.View.AnchoredPosition;
        set.View.AnchoredPosition = new Vector2(at.X, RecordLimits.OffsetAt(halves, k, at.Y));
        if (set2 != null) set2.View.AnchoredPosition = set.View.AnchoredPosition;
        float z = RecordLimits.AngleAt(halves, k + 1, set.View.LocalEulerAngles.Z);
        set.View.LocalEulerAngles = new Vector3(0, set.View.LocalEulerAngles.Y, z);
        if (set2 != null) set2.View.LocalEulerAngles = new Vector3(0, set2.View.LocalEulerAngles.Y, SaveRecords.WorldZ(set.View));
    }

    private static void Background(FaceManager face, IReadOnlyList<string> halves, Image set, Action<string> cantFind)
    {
        var clear = ColorAt(halves, 1, Color.White);
        if (FaceManager.PortraitCamera is { } camera) camera.BackgroundColor = clear;
        var name = halves.Count > 0 ? halves[0] : NoPicture;
        if (name == NoPicture)
        {
            set.Color = set.Color.WithAlpha(0);
            return;
        }
        if (name.Length > 2 && name[2] == 'p')
        {
            set.Color = ColorAt(halves, 4, set.Color);
            return;
        }
        set.Color = new Color(1, 1, 1, 1 - HSBColor.FromColor(clear).b);
        if (set.Sprite is { Name: "bg" } upload && name.StartsWith(Uploaded, StringComparison.Ordinal))
        {
            if (EffectRecords.IsBlank(upload)) cantFind(name);
            // Named as an import names it, so saving this portrait again keeps the file.
            upload.Name = name;
        }
    }

    /// <summary>The size in pieces i and i+1, within the limits of the element's picture; an axis whose piece is missing keeps the element's size.</summary>
    private static Vector2 Size(IReadOnlyList<string> halves, int i, Image? element)
    {
        var now = element?.View.RectSize ?? Vector2.Zero;
        return RecordLimits.Size(new Vector2(Float(halves, i, now.X), Float(halves, i + 1, now.Y)), RecordLimits.NativeOf(element));
    }
}
