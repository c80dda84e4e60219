using Kyto.Portrait;
using SkiaSharp;

namespace Kyto.Tests.Capture;

public class StillOptionsTests
{
    private static SKBitmap Shoot(CameraFixture f, int scale, bool transparent)
    {
        var options = f.Tab.options!;
        options.SetScale(scale);
        options.SetTransparent(transparent);
        int before = f.AlbumFiles("Photo_*.png").Length;
        f.Tap(f.Tab.full!.View);
        f.Tap(f.Check.View);
        Assert.True(f.Host.WaitUntil(() => f.AlbumFiles("Photo_*.png").Length == before + 1 && f.Check.View.ActiveSelf, 10), "no picture was saved");
        f.Host.Wait(0.5);
        var newest = f.AlbumFiles("Photo_*.png").OrderBy(File.GetLastWriteTimeUtc).ThenBy(p => p, StringComparer.Ordinal).Last();
        return SKBitmap.Decode(newest)!;
    }

    private static int Luma(SKColor c) => (c.Red * 3 + c.Green * 6 + c.Blue) / 10;

    /// <summary>The largest step in brightness between two neighbouring pixels of row <paramref name="y"/>.</summary>
    private static int SteepestStep(SKBitmap b, int y)
    {
        int worst = 0;
        for (int x = 1; x < b.Width; x++) worst = Math.Max(worst, Math.Abs(Luma(b.GetPixel(x, y)) - Luma(b.GetPixel(x - 1, y))));
        return worst;
    }

    [Fact]
    public void AFourTimesStillHasFourTimesThePixelsAndSharpEdges()
    {
        using var f = new CameraFixture();
        using var one = Shoot(f, 1, false);
        using var four = Shoot(f, 4, false);
        Assert.Equal((540, 960), (one.Width, one.Height));
        Assert.Equal((2160, 3840), (four.Width, four.Height));

        // Across the eyes: a drawing at 4x keeps its outlines one or two pixels wide, so neighbouring pixels still
        // jump as much as at 1x; a smoothed copy would spread each jump over four pixels.
        int y1 = 512, y4 = y1 * 4 + 2;
        Assert.True(SteepestStep(four, y4) * 10 >= SteepestStep(one, y1) * 7, $"4x steps {SteepestStep(four, y4)}, 1x {SteepestStep(one, y1)}");
        // …and it is not 1x pixels repeated four times: most 4x4 blocks on the outlines are not of one colour.
        int mixed = 0, blocks = 0;
        for (int bx = 0; bx < four.Width / 4; bx++)
        {
            var c = four.GetPixel(bx * 4, y1 * 4);
            bool uniform = true;
            for (int dy = 0; dy < 4 && uniform; dy++)
                for (int dx = 0; dx < 4; dx++)
                    if (four.GetPixel(bx * 4 + dx, y1 * 4 + dy) != c) { uniform = false; break; }
            if (Math.Abs(Luma(one.GetPixel(bx, y1)) - Luma(one.GetPixel(Math.Max(0, bx - 1), y1))) < 40) continue;
            blocks++;
            if (!uniform) mixed++;
        }
        Assert.True(blocks > 4 && mixed * 2 > blocks, $"{mixed} of {blocks} edge blocks mixed");
    }

    [Fact]
    public void ATransparentStillHasNoAlphaWhereNoLayerCoversAndTheScreenKeepsItsBackground()
    {
        using var f = new CameraFixture();
        var camera = FaceManager.PortraitCamera!;
        var clear = camera.BackgroundColor;
        using var picture = Shoot(f, 2, true);
        Assert.Equal((1080, 1920), (picture.Width, picture.Height));
        // The top corners: only the background was there.
        Assert.Equal(0, picture.GetPixel(6, 6).Alpha);
        Assert.Equal(0, picture.GetPixel(1070, 10).Alpha);
        // The face covers the middle.
        Assert.Equal(255, picture.GetPixel(540, 1100).Alpha);
        // Nothing of that reached the screen.
        Assert.Equal(clear, camera.BackgroundColor);
        Assert.True(FaceManager.Instance!.background!.View.ActiveSelf);
        Assert.Equal(255, f.Host.PixelAt(6, 6).Alpha);
    }
}
