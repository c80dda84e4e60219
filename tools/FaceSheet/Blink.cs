/*
 * Builds one bitmap of eye close-ups in three columns. Strip lists the sprites, renders a fresh
 * Portrait for each so that no state carries over between tiles, and copies the eye band of the
 * shot into its tile. The caller owns the returned bitmap.
 */
using Kyto.Platform.Resources;
using SkiaSharp;

namespace Kyto.Tools.FaceSheet;

/// <summary>Close-ups of the eyes: open, half, closed, then every built-in eye shape.</summary>
static class Blink
{
    public static SKBitmap Strip()
    {
        var shapes = new List<(string Sprite, string Label)> { ("ey/e_round", "open"), ("face/half", "half"), ("face/blink", "blink") };
        // e_round already leads the list as "open", so it is skipped here.
        foreach (var s in ResourceLibrary.Current.LoadAll("ey"))
            if (s.Name != "e_round") shapes.Add(("ey/" + s.Name, s.Name));
        // The eye band of a 1080 x 1920 frame: x 180..900, y 800..1190.
        const int tileW = 720, tileH = 390, cols = 3;
        var rows = (shapes.Count + cols - 1) / cols;
        var bmp = new SKBitmap(tileW * cols, tileH * rows);
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(new SKColor(0xf3, 0xee, 0xf6));
        for (var i = 0; i < shapes.Count; i++)
        {
            using var portrait = new Portrait(1080, 1920);
            portrait.ShowEyes(ResourceLibrary.Current.LoadSprite(shapes[i].Sprite));
            using var shot = portrait.Shot();
            // Source and target rectangles are both 720 x 390, so nothing is scaled; i = 4 lands
            // in column 1, row 1, at offset (720, 390).
            var (ox, oy) = (i % cols * tileW, i / cols * tileH);
            canvas.DrawImage(shot, new SKRect(180, 800, 900, 1190), new SKRect(ox, oy, ox + tileW, oy + tileH), new SKSamplingOptions(SKFilterMode.Linear));
        }
        return bmp;
    }
}
