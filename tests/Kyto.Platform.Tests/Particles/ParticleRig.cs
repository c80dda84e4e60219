using System.Numerics;
using Kyto.Platform.Loop;
using Kyto.Platform.Particles;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Tests.Particles;

/// <summary>A full-canvas root on its own frame loop (virtual clock, seeded random numbers) for emitters to live under.</summary>
internal sealed class ParticleRig : IDisposable
{
    public const double Frame = 1.0 / 24;

    private readonly FrameLoop? previousLoop = FrameLoop.CurrentOrNull;

    public VirtualClock Clock { get; } = new();
    public FrameLoop Loop { get; }
    public Stage Stage { get; } = new();
    public View Root { get; } = new("root") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
    public ViewRenderer Renderer { get; } = new();

    public ParticleRig(int seed = 1)
    {
        RandomGen.Seed(seed);
        Loop = new FrameLoop(Clock);
        FrameLoop.Current = Loop;
        Stage.AddRoot(Root);
    }

    /// <summary>An emitter on a new child view, set up while the view is inactive (so settings are in before it plays), then shown.</summary>
    public ParticleEmitter Add(string name, Action<View, ParticleEmitter> setup)
    {
        var view = new View(name);
        view.SetActive(false);
        view.SetParent(Root);
        var emitter = view.AddComponent<ParticleEmitter>();
        setup(view, emitter);
        view.SetActive(true);
        return emitter;
    }

    /// <summary>Runs whole frames, each <paramref name="dt"/> seconds after the last.</summary>
    public void Frames(int count, double dt = Frame)
    {
        for (int i = 0; i < count; i++)
        {
            Clock.Advance(dt);
            Loop.Step();
            Loop.EndOfFrame();
        }
    }

    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / Frame));

    /// <summary>The stage drawn into a window of the given size over a plain background.</summary>
    public SKBitmap Render(int width, int height, SKColor background)
    {
        Stage.SetWindowSize(width, height);
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(background);
        Renderer.Draw(Stage, surface.Canvas, 0);
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        surface.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0);
        return bitmap;
    }

    /// <summary>A particle's position on the canvas (reference pixels, centre origin, y up).</summary>
    public static Vector2 CanvasPoint(ParticleEmitter e, int index)
    {
        var p = e.LiveParticles[index].Position;
        return e.View.CanvasPosition + new Vector2(p.X, p.Y) * ParticleEmitter.PixelsPerUnit;
    }

    public static List<Vector2> CanvasPoints(ParticleEmitter e) =>
        Enumerable.Range(0, e.ParticleCount).Select(i => CanvasPoint(e, i)).ToList();

    /// <summary>A plain picture of one colour.</summary>
    public static Sprite Solid(SKColor color, int width = 16, int height = 16)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        surface.Canvas.Clear(color);
        return Sprite.FromImage("solid", surface.Snapshot());
    }

    public static Material Textured(Sprite texture, BlendMode blend = BlendMode.Normal, string? shader = null)
    {
        var m = new Material("particles", shader, blend);
        m.SetTexture(RendererModule.MainTextureName, texture);
        return m;
    }

    public void Dispose()
    {
        if (previousLoop != null) FrameLoop.Current = previousLoop;
    }
}
