using Kyto.Portrait;

namespace Kyto.Storage;

/// <summary>Names of the preference-store keys of the numbered profiles.</summary>
public static class ProfileKeys
{
    /// <summary>One more than the highest slot ever given out; it only grows.</summary>
    public const string High = "SAVEn";

    /// <summary>A stored mark above this is taken as damaged.</summary>
    public const int MaxSlots = 100_000;

    public const string HorzEye = "HE";
    public const string VertEye = "VE";
    public const string VertNose = "VN";
    public const string NoseSize = "SN";
    public const string Skin = "S";
    public const string LeftIris = "lI";
    public const string RightIris = "rI";
    public const string LeftWhite = "W";
    public const string RightWhite = "Wr";

    /// <summary>The face measurements and colours stored beside the item records.</summary>
    public static readonly string[] FaceSuffixes = [HorzEye, VertEye, VertNose, NoseSize, LeftIris, RightIris, LeftWhite, RightWhite, Skin];

    public static string Slot(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Name(int i) => "SAVE" + Slot(i);
    public static string Notes(int i) => Slot(i) + "NOTES";
    public static string Record(int i, string suffix) => Slot(i) + suffix;
    /// <summary>A record key under a slot's key prefix: the slot number for profiles, <see cref="KeptPortrait.Slot"/> for the portrait on screen.</summary>
    public static string Record(string slot, string suffix) => slot + suffix;

    /// <summary>The slot whose name key <paramref name="key"/> is ("SAVE" and the slot in decimal without leading zeros), else null.</summary>
    public static int? SlotOfName(string key)
    {
        if (!key.StartsWith("SAVE", StringComparison.Ordinal) || key.Length == 4) return null;
        var digits = key.AsSpan(4);
        if (digits.Length > 1 && digits[0] == '0') return null;
        foreach (var c in digits)
            if (c is < '0' or > '9') return null;
        return int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i) && i < int.MaxValue ? i : null;
    }

    /// <summary>Every kind in enum order with its item key (bronzer and braces share "br").</summary>
    public static IEnumerable<(itemType it, string key)> Kinds() =>
        Enum.GetValues<itemType>().Select(it => (it, it.Key()));
}
