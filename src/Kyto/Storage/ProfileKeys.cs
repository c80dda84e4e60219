using Kyto.Portrait;

namespace Kyto.Storage;

/// <summary>Names of the preference-store keys of the numbered profiles.</summary>
public static class ProfileKeys
{
    /// <summary>One more than the highest slot ever given out; it only grows.</summary>
    public const string High = "SAVEn";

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

    /// <summary>Every kind in enum order with its item key (bronzer and braces share "br").</summary>
    public static IEnumerable<(itemType it, string key)> Kinds() =>
        Enum.GetValues<itemType>().Select(it => (it, it.Key()));
}
