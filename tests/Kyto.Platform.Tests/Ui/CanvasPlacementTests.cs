using System.Numerics;
using Kyto.Platform.Headless;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Tests.Ui;

/// <summary>The canvas placed by the app in a wide window: which roots draw and take touches beside it, and the backdrop.</summary>
public class CanvasPlacementTests
{
    private sealed class Counter : Graphic, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEvent e) => Clicks++;
        public override void Draw(DrawContext context) { }
    }

    private static View Root(string name, Color color, Vector2 position, Vector2 size, out Image image)
    {
        var root = new View(name) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        root.AddComponent(new InputReceiver());
        var box = new View(name + "Box") { AnchoredPosition = position, SizeDelta = size };
        box.SetParent(root);
        image = box.AddComponent(new Image { Color = color });
        return root;
    }

    // 1200 x 720: the canvas at 0.375 on the left (405 px wide), a panel root beside it.
    private static (HeadlessHost host, View portrait, View panel) Wide()
    {
        var host = new HeadlessHost(1200, 720);
        var stage = host.Engine.Stage;
        var portrait = Root("portrait", new Color(1, 0, 0, 1), Vector2.Zero, new Vector2(1400, 2000), out _);
        var panel = Root("panel", new Color(0, 0, 1, 1), new Vector2(1500, 0), new Vector2(800, 800), out _);
        stage.AddRoot(portrait);
        stage.AddRoot(panel);
        stage.DrawsOutsideCanvas = r => r == panel;
        stage.BackdropColor = new Color(0, 1, 0, 1);
        stage.PlaceCanvas(720 / 1920f, 0, 0);
        return (host, portrait, panel);
    }

    [Fact]
    public void OnlyAllowedRootsDrawBesideTheCanvasAndTheBackdropFillsTheRest()
    {
        var (host, portrait, _) = Wide();
        using var _h = host;
        host.Step();
        Assert.Equal(SKColors.Red, host.PixelAt(200, 360));    // the portrait, its overhang clipped
        Assert.Equal(SKColors.Lime, host.PixelAt(420, 360));   // just right of the canvas: backdrop, not the overhang
        Assert.Equal(SKColors.Blue, host.PixelAt(765, 360));   // the panel beside the canvas (canvas x 1500)
        Assert.Equal(SKColors.Lime, host.PixelAt(1190, 10));

        // A moved portrait leaves the backdrop where it was, inside the canvas too.
        portrait.AnchoredPosition = new Vector2(0, 960);
        host.Step();
        Assert.Equal(SKColors.Lime, host.PixelAt(200, 600));
        Assert.Equal(SKColors.Red, host.PixelAt(200, 100));
    }

    [Fact]
    public void TouchesBesideTheCanvasReachOnlyRootsAllowedThere()
    {
        var (host, portrait, panel) = Wide();
        using var _h = host;
        var onPortrait = portrait.GetChild(0).AddComponent(new Counter());
        var onPanel = panel.GetChild(0).AddComponent(new Counter());
        host.Tap(765, 360);
        host.Tap(420, 360); // the portrait's clipped overhang
        host.Tap(200, 360);
        Assert.Equal(1, onPanel.Clicks);
        Assert.Equal(1, onPortrait.Clicks);
    }

    [Fact]
    public void ResizeListenersRunWhenTheSizeOrTheScaleChanges()
    {
        var stage = new Stage();
        int runs = 0;
        stage.OnResize.Add(() => runs++);
        stage.SetWindowSize(540, 960);
        stage.SetWindowSize(540, 960);
        stage.SetWindowSize(1200, 720);
        stage.SetWindowSize(1200, 720, 2f);
        Assert.Equal(2, runs);
        Assert.Equal(2f, stage.ContentScale);
        // A new size letterboxes again until the app places the canvas.
        Assert.Equal(Viewport.Fit(1200, 720, Stage.DefaultReferenceSize), stage.Viewport);
    }
}
