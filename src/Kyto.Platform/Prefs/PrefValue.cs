namespace Kyto.Platform.Prefs;

/// <summary>The stored type of a preference; the numbers are written to the database.</summary>
internal enum PrefKind
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>One typed preference value.</summary>
internal readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string Text)
{
    public static PrefValue OfInt(int value) => new(PrefKind.Int, value, 0f, "");
    public static PrefValue OfFloat(float value) => new(PrefKind.Float, 0, value, "");
    public static PrefValue OfString(string value) => new(PrefKind.String, 0, 0f, value);
}
