/*
 * Checks integer and string settings against an in-memory preference store that is passed to each
 * read and write.
 */
using Kyto.Platform.Prefs;

namespace Kyto.Platform.Tests.Prefs;

public class SettingTests
{
    [Theory]
    [InlineData(null, 7)]
    [InlineData(300, 255)]
    [InlineData(-4, 0)]
    [InlineData(128, 128)]
    public void AnIntSettingReadsItsDefaultWhenAbsentAndClampsWhatIsStored(int? stored, int expected)
    {
        using var store = PreferenceStore.OpenInMemory();
        var setting = new IntSetting("themeR", 7, 0, 255);
        // Null leaves the key unset, so Read gives 7; 300 goes in raw, so Read itself must clamp
        // it to 255.
        if (stored is { } v) store.SetInt(setting.Key, v);
        Assert.Equal(expected, setting.Read(store));
    }

    [Fact]
    public void WritesAreClampedAndStringsKeepTheirDefault()
    {
        using var store = PreferenceStore.OpenInMemory();
        var setting = new IntSetting("themeG", 0, 0, 255);
        setting.Write(store, 999);
        // Asking the store directly shows 999 was clamped before storing, which Read's own clamp
        // would hide.
        Assert.Equal(255, store.GetInt("themeG"));
        var name = new StringSetting("window", "1200x720");
        Assert.Equal("1200x720", name.Read(store));
        name.Write(store, "800x600");
        Assert.Equal("800x600", name.Read(store));
    }
}
