using Kyto.Platform.Resources;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// Draws a scene onto a surface in memory by recording its drawing once, then playing the
/// recording back in bands of rows on several cores: the blending of large pictures, most of a
/// raster frame, is shared out. Only reading the tree and recording stays on the calling thread.
/// </summary>
public static class BandedScene
{
    /// <summary>Whether raster scenes are played back in bands (the bench compares both ways).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Draws <paramref name="draw"/> onto <paramref name="into"/>, banded where it is a large surface in memory.</summary>
    public static void Draw(SKSurface into, Action<SKCanvas> draw)
    {
        var canvas = into.Canvas;
        if (!Enabled || BandedRaster.ShadedBands(into) <= 1)
        {
            // Whatever the scene leaves on the canvas's stack goes with it.
            int saved = canvas.Save();
            using (AddedLight.Into(into))
                draw(canvas);
            canvas.RestoreToCount(saved);
            return;
        }
        using var pixels = into.PeekPixels();
        SKDrawable scene;
        List<SKDrawable> light;
        using (var recorder = new SKPictureRecorder())
        {
            // The recording's bounds are the surface's, so the scene sizes its pictures as it would on the surface.
            var recording = recorder.BeginRecording(SKRect.Create(pixels.Width, pixels.Height), true);
            using (AddedLight.Recorded(recording, pixels.ColorType, out light))
                draw(recording);
            // As a drawable, the light recorded in it is added as each band plays it back.
            scene = recorder.EndRecordingAsDrawable();
        }
        var (info, at, rowBytes) = (pixels.Info, pixels.GetPixels(), pixels.RowBytes);
        try
        {
            BandedRaster.DrawShaded(into, band =>
            {
                using (AddedLight.IntoBand(band, info, at, rowBytes))
                    band.DrawDrawable(scene, 0, 0);
            });
        }
        finally
        {
            scene.Dispose();
            foreach (var step in light) step.Dispose();
        }
    }
}
