/*
 * Times drawing a fixed view tree onto a 1080 by 1920 surface, on a raster or a GL backend. Setup
 * builds the surface and the stage once per backend, and both benchmarks reuse them. Each clears
 * the canvas first and finishes the surface last, so the gap between them is the cost of drawing
 * the tree.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Bench;

/// <summary>What drawing a tree of 60 turned, tinted pictures costs at full reference size, against a bare clear.</summary>
[MemoryDiagnoser]
public class ViewTreeDrawBenchmarks : IDisposable
{
    private readonly BenchSurfaces surfaces = new();
    private SKSurface surface = null!;
    private Stage stage = null!;
    private readonly ViewRenderer renderer = new();

    [Params("raster", "gl")]
    public string Backend { get; set; } = "raster";

    [GlobalSetup]
    public void Setup()
    {
        surface = surfaces.Create(Backend, 1080, 1920);
        stage = new Stage();
        stage.SetWindowSize(1080, 1920);
        var root = new View("root") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        stage.AddRoot(root);
        // One sprite serves all 60 views, so they differ only in placement and rotation.
        var sprite = MakePicture();
        for (int i = 0; i < 60; i++)
        {
            // Six columns by ten rows around the centre: i = 0 lands at (-425, -810) and i = 59 at
            // (425, 810). Spacing of 170 by 180 is less than the picture's size, so neighbours
            // overlap and blend. Angles cycle through 0, 10 and 20 about x, 0 and 180 about y, and
            // 0 to 354 about z.
            var v = new View("img" + i)
            {
                SizeDelta = new Vector2(216, 384),
                AnchoredPosition = new Vector2((i % 6 - 2.5f) * 170, (i / 6 - 4.5f) * 180),
                LocalEulerAngles = new Vector3(i % 3 * 10, i % 2 * 180, i * 6),
                LocalScale = new Vector3(1.1f, 0.9f, 1),
            };
            v.SetParent(root);
            v.AddComponent(new Image { Sprite = sprite, Color = new Color(1, 0.8f, 0.9f, 0.9f) });
        }
    }

    private static Sprite MakePicture()
    {
        using var s = SKSurface.Create(new SKImageInfo(216, 384));
        s.Canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        // The inset of 8 leaves room for the outline, which reaches 3 beyond the oval's edge.
        s.Canvas.DrawOval(new SKRect(8, 8, 208, 376), paint);
        paint.Color = new SKColor(60, 46, 57);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 6;
        s.Canvas.DrawOval(new SKRect(8, 8, 208, 376), paint);
        // The snapshot stays valid after the surface is disposed on return.
        return Sprite.FromImage("pic", s.Snapshot());
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame()
    {
        surface.Canvas.Clear(SKColors.Black);
        surfaces.Finish(surface);
    }

    [Benchmark]
    public void SixtyTurnedTintedImages()
    {
        surface.Canvas.Clear(SKColors.Black);
        renderer.Draw(stage, surface.Canvas, 0);
        surfaces.Finish(surface);
    }

    /// <summary>
    /// The surface goes before the object that created it.
    /// </summary>
    [GlobalCleanup]
    public void Dispose()
    {
        surface.Dispose();
        surfaces.Dispose();
    }
}
