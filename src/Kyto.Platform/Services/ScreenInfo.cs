using System.Numerics;

namespace Kyto.Platform.Services;

/// <summary>
/// "The screen" as app code reads it: the canvas's area in the window, in pixels with the origin at
/// its bottom-left. A window of another shape than the canvas letterboxes it or sets it beside
/// panels, so the window's own size would put the screen's edges where the canvas has none.
/// </summary>
public static class ScreenInfo
{
    public static int Width => (int)MathF.Round(Ui.Stage.Current.Viewport.CanvasPixelSize.X);
    public static int Height => (int)MathF.Round(Ui.Stage.Current.Viewport.CanvasPixelSize.Y);

    /// <summary>A window point (touches, origin bottom-left) on the screen, held to its edges.</summary>
    public static Vector2 FromWindow(Vector2 window)
    {
        var vp = Ui.Stage.Current.Viewport;
        var p = window - new Vector2(vp.OffsetX, vp.OffsetY);
        return Vector2.Clamp(p, Vector2.Zero, new Vector2(Width, Height));
    }
}
