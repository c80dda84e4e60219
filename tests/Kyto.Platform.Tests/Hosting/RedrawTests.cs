/*
 * Checks when a frame is drawn and when drawing is skipped, by counting FramesDrawn or by the
 * result of RunFrame. The constructor builds a small host with a red Image filling the root and a
 * Label on a child view, and the tests then change that scene. Two tests step the host, which puts
 * drawing off until pixels are read; the others call RunFrame with FrameDrawing.WhenChanged. A new
 * scene counts as changed, so those run a first frame before they expect any to be skipped.
 */
using System.Numerics;
using Kyto.Platform.Capture;
using Kyto.Platform.Headless;
using Kyto.Platform.Hosting;
using Kyto.Platform.Particles;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Tests.Hosting;

public sealed class RedrawTests : IDisposable
{
    private readonly HeadlessHost host = new(54, 96);
    private readonly View root = new("root") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
    private readonly Image image;
    private readonly Label label;

    public RedrawTests()
    {
        image = root.AddComponent(new Image { Color = new Color(1, 0, 0) });
        var text = new View("text") { SizeDelta = new Vector2(400, 100) };
        text.SetParent(root);
        label = text.AddComponent(new Label { Text = "hi" });
        host.Engine.Stage.AddRoot(root);
    }

    public void Dispose() => host.Dispose();

    private long Drawn => host.Engine.FramesDrawn;

    [Fact]
    public void TheHeadlessHostDrawsOnlyWhenItsPixelsAreRead()
    {
        host.Steps(6);
        Assert.Equal(0, Drawn);
        Assert.Equal(SKColors.Red, host.PixelAt(27, 48));
        Assert.Equal(1, Drawn);

        image.Color = new Color(0, 0, 1);
        host.Steps(2);
        Assert.Equal(1, Drawn);
        // The read draws the scene as it is now, once.
        Assert.Equal(SKColors.Blue, host.PixelAt(27, 48));
        Assert.Equal(SKColors.Blue, host.PixelAt(27, 48));
        // Two reads after the colour change add a single draw, because the second read finds the
        // picture up to date.
        Assert.Equal(2, Drawn);
    }

    [Fact]
    public void FrameHooksAndDrawEveryFrameGetEveryFrameDrawn()
    {
        int hooked = 0;
        // The using scope disposes the hook before DrawEveryFrame is set, so the later steps test
        // that flag alone: 3 + 2 = 5.
        using (FrameHook.Attach(host.Engine, _ => hooked++))
            host.Steps(3);
        Assert.Equal((3, 3L), (hooked, Drawn));
        host.DrawEveryFrame = true;
        host.Steps(2);
        Assert.Equal(5, Drawn);
    }

    public static TheoryData<string> Changes => new() { "move", "hide", "colour", "alpha", "text", "background", "order" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheWindowRedrawsWhenAndOnlyWhenTheSceneChanged(string change)
    {
        // One surface serves all the frames, so a draw must come from the scene or from Invalidate
        // and not from a new surface.
        var surface = host.Surface;
        bool Frame() => host.Engine.RunFrame(() => surface, FrameDrawing.WhenChanged);
        Assert.True(Frame());
        Assert.False(Frame());
        Assert.False(Frame());
        switch (change)
        {
            case "move": label.View.AnchoredPosition += new Vector2(0, 1); break;
            case "hide": label.View.SetActive(false); break;
            case "colour": image.Color = new Color(0, 1, 0); break;
            case "alpha": root.AddComponent(new PanelGroup { Alpha = 0.5f }); break;
            case "text": label.Text = "ho"; break;
            case "background": host.Engine.Camera.BackgroundColor = Color.White; break;
            case "order": label.View.SetAsFirstSibling(); new View("x").SetParent(root); break;
        }
        Assert.True(Frame());
        Assert.False(Frame());
        // Asks for a draw although nothing in the scene changed; it is good for one frame only.
        host.Engine.Invalidate();
        Assert.True(Frame());
        Assert.False(Frame());
    }

    [Fact]
    public void LiveParticlesDrawEveryFrameUntilTheyAreGone()
    {
        var surface = host.Surface;
        var view = new View("sparks");
        view.SetParent(root);
        var sparks = view.AddComponent<ParticleEmitter>();
        sparks.Main.StartLifetime = 0.2f;
        sparks.Play();
        bool Frame() => host.Engine.RunFrame(() => surface, FrameDrawing.WhenChanged);
        // This result is not checked, since the added view is itself a change. In the two frames
        // after it, only the particles can cause a draw.
        Frame();
        Assert.True(Frame());
        Assert.True(Frame());
        sparks.Stop();
        // Clearing removes the need to wait out the 0.2 s lifetime. The next frame may still draw
        // to take the old sparks off the picture, so only the one after it must be skipped.
        sparks.Clear();
        Frame();
        Assert.False(Frame());
    }
}
