using Kyto.Platform.Headless;
using Kyto.Portrait;
using SkiaSharp;

namespace Kyto.Tests.Storage;

/// <summary>
/// The portrait drawn alone (no editor over it), at a fixed shader time and without its
/// particles, so two drawings of the same portrait match pixel for pixel.
/// </summary>
public static class PortraitPixels
{
    public static byte[] Of(HeadlessHost host)
    {
        var engine = host.Engine;
        var particles = FaceManager.Instance?.particles;
        bool shown = particles?.ActiveSelf ?? false;
        particles?.SetActive(false);
        try
        {
            using var surface = SKSurface.Create(new SKImageInfo(host.Width, host.Height, SKColorType.Rgba8888, SKAlphaType.Premul))!;
            engine.Camera.Render(surface, canvas => engine.Renderer.Draw(engine.Stage, canvas, 1f, root => root.GetComponent<FaceManager>() != null), 1f);
            using var image = surface.Snapshot();
            using var bitmap = SKBitmap.FromImage(image);
            return bitmap.Bytes;
        }
        finally
        {
            particles?.SetActive(shown);
        }
    }

    /// <summary>Where two drawings differ, with how many bytes do and by how much at most; null when they match exactly.</summary>
    public static string? FirstDifference(byte[] expected, byte[] actual, int width)
    {
        if (expected.Length != actual.Length) return $"sizes differ: {expected.Length} and {actual.Length} bytes";
        int count = 0, first = -1, worst = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            int d = Math.Abs(expected[i] - actual[i]);
            if (d == 0) continue;
            count++;
            worst = Math.Max(worst, d);
            if (first < 0) first = i;
        }
        if (first < 0) return null;
        int pixel = first / 4;
        return $"{count} bytes differ (by up to {worst}), first at ({pixel % width}, {pixel / width}): {expected[first]} expected, {actual[first]} drawn";
    }
}
