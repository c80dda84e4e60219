using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;

namespace Kyto.Shell;

/// <summary>
/// Every preference the app reads outside the profile slots, declared once with its default and
/// range. Readers go through these; profile records keep their own key scheme (ProfileKeys).
/// </summary>
public static class AppSettings
{
    /// <summary>Interface language index; anything outside 1..7 reads as English where it is used.</summary>
    public static readonly IntSetting Lang = new("Lang", 0);

    /// <summary>1 turns the face's wandering and the panels' slide-ins off; absent or 0 leaves them on.</summary>
    public static readonly IntSetting Motion = new("motion", 0);

    /// <summary>1 once the first-run tutorial has been seen.</summary>
    public static readonly IntSetting Intro = new("intro", 0);

    /// <summary>1 when every content pack came at the last prefetch, so offers may use the cache alone.</summary>
    public static readonly IntSetting Cache = new("cache", 0);

    /// <summary>The colour theme's channels, 0..255 each; absent keys read 0 (black).</summary>
    public static readonly IntSetting ThemeR = new("themeR", 0, 0, 255);
    public static readonly IntSetting ThemeG = new("themeG", 0, 0, 255);
    public static readonly IntSetting ThemeB = new("themeB", 0, 0, 255);

    /// <summary>The window's last place, "x,y,width,height,maximized" in window coordinates (WindowPlacement reads it).</summary>
    public static readonly StringSetting Window = new("window");

    public static bool MotionOn(PreferenceStore store) => Motion.Read(store) != 1;

    /// <summary>The stored colour theme, opaque.</summary>
    public static Color Theme(PreferenceStore store) =>
        Color.FromBytes((byte)ThemeR.Read(store), (byte)ThemeG.Read(store), (byte)ThemeB.Read(store));

    public static Color Theme() => Theme(PreferenceStore.Shared);

    public static void WriteTheme(PreferenceStore store, Color c)
    {
        ThemeR.Write(store, Color.ToByte(c.R));
        ThemeG.Write(store, Color.ToByte(c.G));
        ThemeB.Write(store, Color.ToByte(c.B));
    }
}
