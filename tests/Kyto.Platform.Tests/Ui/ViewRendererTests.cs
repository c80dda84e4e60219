/*
 * Renders one 400 by 200 image on a 108 by 192 headless host and checks sampled pixels. Scene
 * builds the tree, lets the test change the image view through a callback, draws a frame and hands
 * back the host, which the test must dispose. The two-coloured sprite from HalfRed shows which
 * part of the picture landed where.
 */
using System.Numerics;
using Kyto.Platform.Headless;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Tests.Ui;

public class ViewRendererTests
{
    private static Sprite HalfRed()
    {
        // Left half red, right half blue: shows mirroring.
        using var surface = SKSurface.Create(new SKImageInfo(20, 10));
        surface.Canvas.Clear(SKColors.Blue);
        using var paint = new SKPaint { Color = SKColors.Red };
        surface.Canvas.DrawRect(0, 0, 10, 10, paint);
        return Sprite.FromImage("half", surface.Snapshot());
    }

    private static (HeadlessHost, View) Scene(Action<View> setup)
    {
        var host = new HeadlessHost(108, 192);
        var root = new View("root") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        var v = new View("img") { SizeDelta = new Vector2(400, 200) };
        v.SetParent(root);
        v.AddComponent(new Image { Sprite = HalfRed() });
        // Runs before the root joins the stage, so the first drawn frame already holds the test's
        // changes.
        setup(v);
        host.Engine.Stage.AddRoot(root);
        host.Step();
        return (host, v);
    }

    [Fact]
    public void ImageDrawsUprightAndTurnAboutYMirrorsIt()
    {
        var (host, _) = Scene(_ => { });
        using (host)
        {
            // The centre column is 54, so columns 40 and 68 lie 14 to either side of it, one in
            // each half of the sprite.
            Assert.Equal(SKColors.Red, host.PixelAt(40, 96));
            Assert.Equal(SKColors.Blue, host.PixelAt(68, 96));
        }
        var (mirrored, _) = Scene(v => v.LocalEulerAngles = new Vector3(0, 180, 0));
        using (mirrored)
        {
            Assert.Equal(SKColors.Blue, mirrored.PixelAt(40, 96));
            Assert.Equal(SKColors.Red, mirrored.PixelAt(68, 96));
        }
    }

    [Fact]
    public void ColourMultipliesAndPanelAlphaFadesTheSubtree()
    {
        var (host, v) = Scene(v => v.GetComponent<Image>()!.Color = new Color(0.5f, 1, 1, 1));
        using (host)
        {
            var p = host.PixelAt(40, 96);
            // Half of 255 is 127.5; the range leaves room for rounding.
            Assert.InRange(p.Red, 126, 129);
            // The group sits on the parent, so the image fades by inheritance, and the next step
            // redraws before the pixel is read.
            v.Parent!.AddComponent(new PanelGroup { Alpha = 0 });
            host.Step();
            Assert.Equal(0, host.PixelAt(40, 96).Red);
        }
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.5f, 40, true)]
    [InlineData(FillMethod.Horizontal, 0.5f, 68, false)]
    [InlineData(FillMethod.Radial360, 0.25f, 66, true)]
    [InlineData(FillMethod.Radial360, 0.25f, 42, false)]
    public void FilledImagesShowTheirAmount(FillMethod method, float amount, int x, bool shown)
    {
        var (host, _) = Scene(v =>
        {
            var img = v.GetComponent<Image>()!;
            img.Type = ImageType.Filled;
            img.FillMethod = method;
            // Origin 0 fills from the left, so at 0.5 column 40 shows and 68 does not; origin 2
            // starts the radial fill at the top.
            img.FillOrigin = method == FillMethod.Horizontal ? 0 : 2;
            img.FillAmount = amount;
        });
        using (host)
        {
            // Radial from the top, clockwise: a quarter covers the upper right.
            var p = host.PixelAt(x, method == FillMethod.Radial360 ? 92 : 96);
            // The sprite holds just red and blue, so an opaque black background counts as not
            // shown.
            Assert.Equal(shown, p.Alpha > 0 && (p.Red > 0 || p.Blue > 0));
        }
    }
}
