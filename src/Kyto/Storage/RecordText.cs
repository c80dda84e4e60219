using System.Globalization;
using Kyto.Platform.Rendering;

namespace Kyto.Storage;

/// <summary>
/// The text forms inside stored portrait records: colours as "r,g,b" bytes, numbers in the
/// invariant general form, fields joined by "|". Reading never throws: stored text comes from
/// older releases and may be damaged.
/// </summary>
public static class RecordText
{
    public const char Field = '|';
    public const char Pair = ',';
    public const string NoPicture = " ";

    private static readonly char[] separators = [Field, Pair];

    /// <summary>"r,g,b" of a float colour, channels clamped, times 255, halves to even; no alpha.</summary>
    public static string ColorToString(Color c) =>
        Color.ToByte(c.R) + "," + Color.ToByte(c.G) + "," + Color.ToByte(c.B);

    /// <summary>
    /// A 32-bit float in the general form with a point whatever the locale ("12.5", "1E-05"): 7
    /// significant digits, or as many more (up to 9) as it takes to read back the same float.
    /// </summary>
    public static string Number(float f)
    {
        for (int digits = 7; digits < 9; digits++)
        {
            var text = f.ToString("G" + digits, CultureInfo.InvariantCulture);
            if (float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture).Equals(f)) return text;
        }
        return f.ToString("G9", CultureInfo.InvariantCulture);
    }

    /// <summary>A record as its flat list of pieces: split at every "|" and ",", empty pieces dropped (" " is kept).</summary>
    public static List<string> Split(string? record)
    {
        var pieces = new List<string>();
        if (string.IsNullOrEmpty(record)) return pieces;
        foreach (var p in record.Split(separators))
            if (p.Length > 0) pieces.Add(p);
        return pieces;
    }

    /// <summary>Piece <paramref name="i"/> as a float, or null when it is missing or not a finite number.</summary>
    public static float? Float(IReadOnlyList<string> pieces, int i)
    {
        if (i < 0 || i >= pieces.Count) return null;
        if (!float.TryParse(pieces[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return null;
        return float.IsFinite(f) ? f : null;
    }

    /// <summary>Piece <paramref name="i"/> as a float, or <paramref name="fallback"/>.</summary>
    public static float Float(IReadOnlyList<string> pieces, int i, float fallback) => Float(pieces, i) ?? fallback;

    /// <summary>
    /// The opaque colour in pieces i, i+1, i+2, or <paramref name="orig"/> when they are not all
    /// there or one of them is not a whole number 0..255.
    /// </summary>
    public static Color ColorAt(IReadOnlyList<string> pieces, int i, Color orig)
    {
        if (i < 0 || i + 2 >= pieces.Count) return orig;
        if (Channel(pieces[i]) is not { } r || Channel(pieces[i + 1]) is not { } g || Channel(pieces[i + 2]) is not { } b) return orig;
        return Color.FromBytes(r, g, b);
    }

    private static byte? Channel(string piece) =>
        int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v is >= 0 and <= 255 ? (byte)v : null;

    /// <summary>The text after the <paramref name="n"/>-th "|" of a record, or null when it has fewer.</summary>
    public static string? AfterField(string record, int n)
    {
        int at = -1;
        for (int k = 0; k < n; k++)
        {
            at = record.IndexOf(Field, at + 1);
            if (at < 0) return null;
        }
        return record[(at + 1)..];
    }
}
