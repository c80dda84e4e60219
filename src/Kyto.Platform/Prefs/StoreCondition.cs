namespace Kyto.Platform.Prefs;

/// <summary>How a <see cref="PreferenceStore"/> came to be opened.</summary>
public enum StoreCondition
{
    /// <summary>The file was opened as it is, for reading and writing.</summary>
    Ready,

    /// <summary>The file was damaged: what could be read is in a fresh file, the old one set aside.</summary>
    Recovered,

    /// <summary>The values were read, but nothing will be written (the file cannot be, or must not be).</summary>
    ReadOnly,

    /// <summary>Nothing could be read or written: the store lives in memory and saves nothing.</summary>
    Unavailable,
}
