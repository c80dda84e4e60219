using System.Numerics;
using Kyto.Platform.Capture;
using Kyto.Platform.Ui;

namespace Kyto.Capture;

/// <summary>Where views are on the screen, in window pixels with the origin at the bottom-left.</summary>
public static class ScreenRects
{
    /// <summary>The screen rectangle a view's rect covers (its bounds when turned).</summary>
    public static RectF RectToScreenSpace(View rt)
    {
        var vp = (rt.Stage ?? Stage.Current).Viewport;
        var r = rt.LocalRect;
        var m = rt.WorldMatrix;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var corner in new[] { new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y), new Vector2(r.X, r.YMax), new Vector2(r.XMax, r.YMax) })
        {
            var canvas = Vector2.Transform(corner, m);
            var s = vp.CanvasToScreen(canvas);
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
        }
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>Whole pixels of a screen rectangle: the corner and the size with fractions dropped.</summary>
    public static PixelRect Whole(RectF r) => new(Drop(r.X), Drop(r.Y), Math.Max(0, Drop(r.Width)), Math.Max(0, Drop(r.Height)));

    // Anchors are fractions, so 320 pixels can come back as 319.99997: that is still 320.
    static int Drop(float v) => (int)MathF.Floor(v + 1e-3f);

    /// <summary>A screen point as fractions of the canvas (the crop element's anchors), clamped to 0..1.</summary>
    public static Vector2 ToAnchor(Vector2 screen, Stage? stage = null)
    {
        var vp = (stage ?? Stage.Current).Viewport;
        var canvas = vp.ScreenToCanvas(screen);
        var f = canvas / vp.ReferenceSize + new Vector2(0.5f);
        return Vector2.Clamp(f, Vector2.Zero, Vector2.One);
    }
}
