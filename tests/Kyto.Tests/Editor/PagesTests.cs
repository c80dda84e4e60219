/*
 * Checks what each editor page puts in its item slots on a freshly booted portrait. A slot is a
 * fixed position, so a page can leave gaps of hidden slots, and a picture's index in the catalogue
 * is often not its slot number. The tests open pages through the category buttons and compare the
 * shown buttons with ResourcesManager's arrays, the face's skin layers or the camera's background.
 * The colour ramp is checked by reading pixels from its bitmap.
 */
using Kyto.Editor;
using Kyto.Platform.Rendering;
using Kyto.Portrait;

namespace Kyto.Tests.Editor;

public class PagesTests
{
    /// <summary>
    /// Both ends count, unlike a C# range: Range(8, 11) gives four numbers, as does [4..8].
    /// </summary>
    private static int[] Range(int from, int toInclusive) => Enumerable.Range(from, toInclusive - from + 1).ToArray();

    /// <summary>The slots each page shows with the built-in catalogue and no downloads; N is the page's main array length.</summary>
    public static IEnumerable<object[]> Layouts()
    {
        // The expected slots are functions because xUnit enumerates these rows before the test
        // body boots the app; the test calls them with the catalogue it finds then.
        yield return new object[] { 0, (Func<ResourcesManager, int[]>)(_ => [0, 5, 6, 7, 8, 9, 10, 11, 14, 15]) };
        yield return new object[] { 1, (Func<ResourcesManager, int[]>)(r => Range(0, r.eyes.Length - 1)) };
        yield return new object[] { 2, (Func<ResourcesManager, int[]>)(r => Range(0, r.brows.Length - 1)) };
        // One slot more than there are lips: the last holds a picture from xtra, as the layout
        // test below checks.
        yield return new object[] { 3, (Func<ResourcesManager, int[]>)(r => Range(0, r.lips.Length)) };
        yield return new object[] { 4, (Func<ResourcesManager, int[]>)(r => Range(0, r.nose.Length - 1)) };
        yield return new object[] { 5, (Func<ResourcesManager, int[]>)(_ => [0, 1, 2, 3, 4, .. Range(7, 11), .. Range(13, 19)]) };
        yield return new object[] { 6, (Func<ResourcesManager, int[]>)(r => Range(0, r.bangs.Length - 1)) };
        yield return new object[] { 7, (Func<ResourcesManager, int[]>)(r => Range(0, r.hair.Length - 1)) };
        // Slots 8, 9, 15 to 17, 23 and 28 must stay hidden.
        yield return new object[] { 8, (Func<ResourcesManager, int[]>)(_ => [.. Range(0, 7), .. Range(10, 14), .. Range(18, 22), .. Range(24, 27), 29]) };
        // Nothing may show here, which also proves that the buttons of the page before were
        // hidden.
        yield return new object[] { 9, (Func<ResourcesManager, int[]>)(_ => []) };
        // Slot 0 is the picture import button.
        yield return new object[] { 10, (Func<ResourcesManager, int[]>)(r => Range(0, r.bg.Length + 1)) };
        yield return new object[] { 11, (Func<ResourcesManager, int[]>)(_ => [0, 1, 2, .. Range(6, 24)]) };
        yield return new object[] { 12, (Func<ResourcesManager, int[]>)(_ => [0, 1, 2, .. Range(9, 16)]) };
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EachPageShowsItsItemsInItsSlotsAndLeavesTheOfferSlotsHidden(int page, Func<ResourcesManager, int[]> expected)
    {
        using var f = new EditorFixture();
        f.OpenPage(8); // the longest page first, so every page also finds stale buttons to hide
        // Page 8 takes a detour over page 11, so that it too is rebuilt after a different page.
        f.OpenPage(page == 8 ? 11 : page);
        if (page == 8) f.OpenPage(8);
        var rm = ResourcesManager.Instance()!;
        // Compares numbers and order, so an extra button fails as surely as a missing one.
        Assert.Equal(expected(rm), f.Shown().Select(s => s.slot).ToArray());
        Assert.Equal(page, f.Dm.lastTab);
    }

    [Fact]
    public void SlotsHoldTheCataloguePicturesInLayoutOrder()
    {
        using var f = new EditorFixture();
        var rm = ResourcesManager.Instance()!;
        string Name(int slot) => f.Slot(slot).Picture.Sprite?.Name ?? "";

        f.OpenPage(0);
        Assert.Equal(rm.eye[0].Name, Name(0));
        // The first picture sits alone in slot 0 and the next three start at slot 5, leaving slots
        // 1 to 4 empty.
        Assert.Equal([rm.eye[1].Name, rm.eye[2].Name, rm.eye[3].Name], new[] { Name(5), Name(6), Name(7) });
        Assert.Equal(rm.eye[4..8].Select(s => s.Name), Range(8, 11).Select(Name));
        Assert.Equal(rm.eye[8..10].Select(s => s.Name), new[] { Name(14), Name(15) });

        f.OpenPage(8);
        // The page begins with clothes 9 to 16; clothes 0 and 1 come only at slots 10 and 11, and
        // clothes 8 at slot 29.
        Assert.Equal(rm.clothes[9..17].Select(s => s.Name), Range(0, 7).Select(Name));
        Assert.Equal(rm.clothes[0..2].Select(s => s.Name), new[] { Name(10), Name(11) });
        Assert.Equal(rm.xtra[19..21].Select(s => s.Name), new[] { Name(21), Name(22) });
        Assert.Equal(rm.xtra[10].Name, Name(24));
        Assert.Equal(rm.clothes[8].Name, Name(29));

        f.OpenPage(3);
        Assert.Equal(rm.xtra[27].Name, Name(rm.lips.Length));

        f.OpenPage(12);
        Assert.Equal(["P0", "P1", "P2"], new[] { Name(0), Name(1), Name(2) });
        Assert.Equal("RP", Name(12));
        Assert.Equal("BN", Name(11));
    }

    [Fact]
    public void TheBodyPageShowsTheSkinLayersInTheirColoursAsEquipped()
    {
        using var f = new EditorFixture();
        var skin = f.Face.skin;
        // Set before the page opens, so that the page has to pick up the changed colour when it
        // fills its slots.
        skin[1].Color = new Color(0.9f, 0.7f, 0.6f, 1);
        f.OpenPage(5);
        // Slot 0 is a plain swatch: it shows the skin by its colour, without a picture.
        Assert.Null(f.Slot(0).Picture.Sprite);
        Assert.Equal(skin[1].Color, f.Slot(0).Picture.Color);
        // Same rather than Equal: the button must show the very sprite object the layer wears.
        Assert.Same(skin[4].Sprite, f.Slot(1).Picture.Sprite);
        Assert.Same(skin[8].Sprite, f.Slot(3).Picture.Sprite);
        Assert.All(Enumerable.Range(0, 4), k => Assert.True(f.Slot(k).isEquipped()));
    }

    [Fact]
    public void TheBackgroundSwatchFollowsTheBackgroundColourOnTheNextRebuild()
    {
        using var f = new EditorFixture();
        var camera = f.Host.Engine.Camera;
        camera.BackgroundColor = new Color(0.2f, 0.4f, 0.6f, 1);
        f.OpenPage(10);
        Assert.Equal(camera.BackgroundColor, f.Slot(1).Picture.Color);
        Assert.False(f.Slot(1).isEquipped());
        camera.BackgroundColor = new Color(0.8f, 0.1f, 0.1f, 1);
        // The open page is rebuilt in place, and only after that is the swatch held to the new
        // colour.
        f.Dm.RefreshClothes();
        Assert.Equal(camera.BackgroundColor, f.Slot(1).Picture.Color);
    }

    [Fact]
    public void TheEffectsPageShowsColourGreyAndTheRampRedOverBlueWhileTheyAreOff()
    {
        using var f = new EditorFixture();
        f.OpenPage(12);
        Assert.Equal(new Color(0.4f, 0.4f, 0.4f, 1), f.Slot(10).Picture.Color);
        Assert.False(f.Slot(10).isEquipped());
        var ramp = f.Slot(12).Picture.Sprite!;
        Assert.Equal((256f, 256f), (ramp.Width, ramp.Height));
        using var image = ((BitmapSpriteSource)ramp.Source).Image;
        using var bitmap = SkiaSharp.SKBitmap.FromImage(image);
        // Row 0 of the bitmap is the top, so red lies above blue.
        Assert.Equal(new SkiaSharp.SKColor(255, 0, 0), bitmap.GetPixel(128, 0));
        Assert.Equal(new SkiaSharp.SKColor(0, 0, 255), bitmap.GetPixel(128, 255));
        // Between the two, a blend of both.
        var middle = bitmap.GetPixel(128, 128);
        // Halfway down each colour is near 127, and the range leaves room for rounding and the
        // exact blend.
        Assert.InRange(middle.Red, (byte)100, (byte)155);
        Assert.InRange(middle.Blue, (byte)100, (byte)155);
    }

    [Fact]
    public void TheRampRunsFromTheSecondColourAtTheBottomToTheFirstAtTheTop()
    {
        // The first argument is the top colour and the second the bottom one.
        var ramp = DressManager.CreateRamp(new Color(1, 0, 0, 1), new Color(0, 0, 1, 1));
        using var image = ((BitmapSpriteSource)ramp.Source).Image;
        using var bitmap = SkiaSharp.SKBitmap.FromImage(image);
        // Columns 17 and 200 differ from the 128 read above, so the colour can't hang on one
        // column.
        Assert.Equal(new SkiaSharp.SKColor(255, 0, 0), bitmap.GetPixel(17, 0));
        Assert.Equal(new SkiaSharp.SKColor(0, 0, 255), bitmap.GetPixel(200, 255));
        // With y up, (0, 1) is the top left corner.
        Assert.Equal(new System.Numerics.Vector2(0, 1), ramp.Pivot);
    }
}
