using System.Numerics;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;

namespace Kyto.Editor;

/// <summary>The pictures the picker draws itself: the hue wheel unrolled, the brightness ramp and round bar ends.</summary>
public static class ColorPickerTextures
{
    static Sprite? hueBar;
    static Sprite? ramp;

    /// <summary>All hues left to right at full saturation and brightness.</summary>
    public static Sprite HueBar()
    {
        if (hueBar != null) return hueBar;
        return hueBar = PixelSprite.Create("hue", 256, 1, (x, _) => HSBColor.ToColor(new HSBColor(x / 255f, 1, 1)));
    }

    /// <summary>Black to white left to right; the picker tints it with the colour at full brightness.</summary>
    public static Sprite BrightnessRamp()
    {
        if (ramp != null) return ramp;
        return ramp = PixelSprite.Create("brightness", 256, 1, (x, _) => new Color(x / 255f, x / 255f, x / 255f));
    }

    /// <summary>Clips a bar to a capsule of its own proportions, so the gradients get round ends.</summary>
    public static void RoundBar(View? frame)
    {
        if (frame == null) return;
        var size = frame.RectSize;
        if (size.X < 2 || size.Y < 2) return;
        var mask = frame.GetComponent<SoftMask>() ?? frame.AddComponent(new SoftMask());
        mask.MaskSprite = Capsule((int)MathF.Ceiling(size.X / 2), (int)MathF.Ceiling(size.Y / 2));
    }

    /// <summary>An opaque capsule (a rectangle with half-circle ends) with soft edges, in a width x height picture.</summary>
    public static Sprite Capsule(int width, int height)
    {
        float r = MathF.Min(width, height) / 2f;
        float left = r, right = width - r, mid = height / 2f;
        return PixelSprite.Create("capsule", width, height, (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var onAxis = new Vector2(Math.Clamp(p.X, left, right), mid);
            return new Color(1, 1, 1, Math.Clamp(r - Vector2.Distance(p, onAxis) + 0.5f, 0, 1));
        });
    }
}
