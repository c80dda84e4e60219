/*
 * Checks how FontCatalog picks a typeface for a character from coverage, language hint, weight and
 * slant, falling back to a system font and finally to the primary face. Tests of the normal
 * choices share one lazily loaded catalog of the shipped fonts, while those on manifest order and
 * bad folders load catalogs of their own from temp folders. The NeedsSynthetic checks tell when a
 * caller has to embolden or slant the glyphs itself because the face it got lacks the style.
 */
using Kyto.Platform.Resources;
using Kyto.Platform.Text;
using SkiaSharp;

namespace Kyto.Platform.Tests.Text;

public class FontCatalogTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so only a static field lets them
    /// share one load of the font files.
    /// </summary>
    static readonly Lazy<FontCatalog> Shipped = new(() => FontCatalog.Load(AssetPaths.Fonts));

    /// <summary>
    /// 日 is in both the SC and the JP family, so the hint decides: without one SC wins by its place
    /// in the order, with ja the JP family goes first, and ja-JP acts like ja.
    /// </summary>
    [Theory]
    [InlineData('A', null, "Noto Sans")]
    [InlineData('Ж', null, "Noto Sans")]
    [InlineData('é', "fr", "Noto Sans")]
    [InlineData('ก', null, "Noto Sans Thai")]
    [InlineData('ี', "th", "Noto Sans Thai")]
    [InlineData('한', null, "Noto Sans CJK KR")]
    [InlineData('の', "ja", "Noto Sans CJK JP")]
    [InlineData('语', null, "Noto Sans CJK SC")]
    [InlineData('日', null, "Noto Sans CJK SC")]
    [InlineData('日', "ja", "Noto Sans CJK JP")]
    [InlineData('日', "ja-JP", "Noto Sans CJK JP")]
    [InlineData('日', "zh-Hant-TW", "Noto Sans CJK SC")]
    [InlineData('日', "ko", "Noto Sans CJK SC")] // the Korean subset has no hanja: next tagged family
    public void Characters_go_to_the_first_family_that_has_them(char c, string? hint, string family)
    {
        var face = Shipped.Value.TypefaceFor(c, languageHint: hint);

        Assert.Equal(family, face.FamilyName);
        // The family name alone would not tell a shipped face from a copy of the same font
        // installed on the machine.
        Assert.True(Shipped.Value.IsShipped(face));
    }

    [Fact]
    public void Bold_and_italic_pick_real_faces_where_they_exist()
    {
        var catalog = Shipped.Value;

        Assert.Equal(700, catalog.TypefaceFor('A', bold: true).FontWeight);
        Assert.NotEqual(SKFontStyleSlant.Upright, catalog.TypefaceFor('A', italic: true).FontSlant);
        Assert.Equal(700, catalog.TypefaceFor('ก', bold: true).FontWeight);
        Assert.Equal(700, catalog.TypefaceFor('日', bold: true).FontWeight);
        Assert.Equal(400, catalog.TypefaceFor('A').FontWeight);

        // With no italic in the family, the upright face comes back instead of a face from another
        // family, and the caller is told to slant it.
        var cjkItalic = catalog.TypefaceFor('日', italic: true);
        Assert.Equal("Noto Sans CJK SC", cjkItalic.FamilyName);
        Assert.True(FontCatalog.NeedsSyntheticItalic(cjkItalic, true));
        // The answer depends on face and request together: the 700 face already is bold, while the
        // 400 face on the next line is not and needs emboldening.
        Assert.False(FontCatalog.NeedsSyntheticBold(catalog.TypefaceFor('日', bold: true), true));
        Assert.True(FontCatalog.NeedsSyntheticBold(catalog.TypefaceFor('日'), true));
    }

    [Fact]
    public void Covers_counts_shipped_fonts_only()
    {
        var catalog = Shipped.Value;

        Assert.True(catalog.Covers('A'));
        Assert.True(catalog.Covers('ๆ'));
        Assert.True(catalog.Covers('가'));
        Assert.True(catalog.Covers('ア'));
        Assert.False(catalog.Covers(0x1F600)); // emoji: not shipped
        Assert.False(catalog.Covers(0x10FFFD));
        Assert.Equal("Noto Sans", catalog.Primary.FamilyName);
    }

    [Fact]
    public void Characters_no_shipped_font_has_come_from_the_system_or_the_primary_face()
    {
        var catalog = Shipped.Value;

        // Private use: no font anywhere draws it.
        Assert.Same(catalog.Primary, catalog.TypefaceFor(0x10FFFD));

        // The snowman is in no shipped font; where the machine has a font with it, that font is used.
        using var system = SKFontManager.Default.MatchCharacter(0x2603);
        var face = catalog.TypefaceFor(0x2603);
        Assert.False(catalog.Covers(0x2603));
        // MatchCharacter gives null when no installed font matches, and glyph 0 is the
        // missing-glyph box. In both cases the catalog must fall back to the primary face.
        if (system != null && system.GetGlyphs("☃")[0] != 0)
        {
            Assert.False(catalog.IsShipped(face));
            Assert.NotEqual(0, face.GetGlyphs("☃")[0]);
        }
        else
        {
            Assert.Same(catalog.Primary, face);
        }
    }

    [Fact]
    public void Manifest_sets_the_order_and_files_outside_it_come_last()
    {
        using var folder = new TempFolder();
        foreach (string name in new[] { "NotoSans-Regular.ttf", "NotoSansCJKsc-Regular.otf", "NotoSansCJKjp-Regular.otf", "NotoSansThai-Regular.ttf" })
            File.Copy(Path.Combine(AssetPaths.Fonts, name), Path.Combine(folder.Path, name));
        // Each line names a family by the start of its file names, with an optional language after
        // it; # starts a comment. NotoMissing has no file and drops out, and NotoSansThai, which
        // is not listed, goes to the end.
        File.WriteAllText(Path.Combine(folder.Path, FontCatalog.ManifestName),
            "# Japanese before Chinese here\nNotoSans\nNotoSansCJKjp ja\nNotoSansCJKsc zh\nNotoMissing xx\n");

        var catalog = FontCatalog.Load(folder.Path);

        Assert.Equal(new[] { "NotoSans", "NotoSansCJKjp", "NotoSansCJKsc", "NotoSansThai" }, catalog.FamilyNames);
        // JP now stands before SC, so 日 without a hint goes to JP, the reverse of the shipped
        // order. The zh hint still brings SC to the front.
        Assert.Equal("Noto Sans CJK JP", catalog.TypefaceFor('日').FamilyName);
        Assert.Equal("Noto Sans CJK SC", catalog.TypefaceFor('日', languageHint: "zh").FamilyName);
        Assert.Equal("Noto Sans Thai", catalog.TypefaceFor('ก').FamilyName);
        // No bold face shipped: the regular one stands in and the caller emboldens it.
        Assert.True(FontCatalog.NeedsSyntheticBold(catalog.TypefaceFor('A', bold: true), true));
    }

    [Fact]
    public void Missing_folder_or_unreadable_file_leaves_a_working_catalog()
    {
        // The GUID keeps the path from existing. The catalog then covers nothing, yet TypefaceFor
        // and Primary must still return a face, so callers need no null check.
        var none = FontCatalog.Load(Path.Combine(Path.GetTempPath(), "kyto-no-such-fonts-" + Guid.NewGuid()));
        Assert.False(none.Covers('A'));
        Assert.NotNull(none.TypefaceFor('A'));
        Assert.NotNull(none.Primary);

        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, "Broken-Regular.ttf"), "not a font");
        File.Copy(Path.Combine(AssetPaths.Fonts, "NotoSans-Regular.ttf"), Path.Combine(folder.Path, "NotoSans-Regular.ttf"));
        // The unreadable file is left out of the families and does not stop the good one beside it
        // from loading.
        var partial = FontCatalog.Load(folder.Path);
        Assert.Equal(new[] { "NotoSans" }, partial.FamilyNames);
        Assert.Equal("Noto Sans", partial.Primary.FamilyName);
    }

    sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("kyto-fonts-").FullName;
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
