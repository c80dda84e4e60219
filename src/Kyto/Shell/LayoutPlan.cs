using System.Numerics;

namespace Kyto.Shell;

/// <summary>
/// Where the portrait and the panels go in a window of a given shape, in device pixels (origin
/// bottom-left). Tall windows keep the phone layout: the canvas letterboxed into the window with
/// the panels at its bottom. Wide windows show the whole portrait at full height and, while the
/// editor is open, the panels in a column beside it.
/// </summary>
public readonly record struct LayoutPlan(
    bool Wide,
    float CanvasScale,
    float CanvasX,
    float CanvasY,
    bool PanelsBeside,
    Vector2 PanelBottomCentre,
    float PanelScale)
{
    public const float CanvasWidth = 1080, CanvasHeight = 1920;
    /// <summary>The editor panel's size in reference pixels; the adjustment panel shares its width and bottom edge.</summary>
    public const float PanelWidth = 1080, PanelHeight = 900;
    /// <summary>Room kept around the panel in its column, reference pixels of the panel.</summary>
    public const float PanelMargin = 40;
    /// <summary>
    /// Largest panel scale, device pixels per reference pixel per unit of content scale: a big
    /// window gets air around the panel rather than giant buttons.
    /// </summary>
    public const float MaxPanelScale = 0.8f;

    public static LayoutPlan For(int width, int height, float contentScale, bool editorOpen)
    {
        float w = Math.Max(1, width), h = Math.Max(1, height);
        if (w <= h)
        {
            float s = MathF.Min(w / CanvasWidth, h / CanvasHeight);
            return new LayoutPlan(false, s, (w - CanvasWidth * s) / 2, (h - CanvasHeight * s) / 2, false, default, s);
        }
        if (!editorOpen)
        {
            float s = h / CanvasHeight;
            return new LayoutPlan(true, s, (w - CanvasWidth * s) / 2, 0, false, default, s);
        }
        // The portrait keeps at least half the width, so a barely wide window still shows all of it.
        float scale = MathF.Min(h / CanvasHeight, w / (2 * CanvasWidth));
        float canvasW = CanvasWidth * scale;
        float boxW = PanelWidth + 2 * PanelMargin, boxH = PanelHeight + 2 * PanelMargin;
        float k = MathF.Min(MathF.Min((w - canvasW) / boxW, h / boxH), MaxPanelScale * Math.Max(1f, contentScale));
        float groupW = canvasW + k * boxW;
        float x = MathF.Max(0, (w - groupW) / 2);
        float y = (h - CanvasHeight * scale) / 2;
        var bottomCentre = new Vector2(x + canvasW + k * boxW / 2, (h - k * PanelHeight) / 2);
        return new LayoutPlan(true, scale, x, y, true, bottomCentre, k);
    }

    /// <summary>A device point in canvas units (centre origin, y up) for a canvas placed at <paramref name="canvasX"/>.</summary>
    public Vector2 ToCanvas(Vector2 device, float canvasX) =>
        new((device.X - canvasX) / CanvasScale - CanvasWidth / 2, (device.Y - CanvasY) / CanvasScale - CanvasHeight / 2);
}
