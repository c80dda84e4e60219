/*
 * Walks a ViewNode tree from the root and paints it into a target rectangle, taking pictures from
 * the SpriteCache. Draw gives each node a size and a world matrix from its parent's, paints its
 * sprite, then recurses into the children, so later siblings cover earlier ones. World coordinates
 * stay in 1080 x 1920 reference pixels until a final matrix flips y and scales to the target.
 */
using System.Globalization;
using System.Numerics;
using SkiaSharp;

namespace FaceSheet;

/// <summary>
/// Lays out a view tree with centre-anchored rect maths (y up, reference pixels) and draws it.
/// Rotations compose in 3D and are projected orthographically, so a turn of 180 degrees about y mirrors.
/// </summary>
sealed class TreeRenderer(SpriteCache sprites)
{
    public const float RefW = 1080, RefH = 1920;

    public void Render(ViewNode root, SKCanvas canvas, SKRect target)
    {
        // reference space: origin at the canvas centre, y up
        var toTarget = SKMatrix.CreateScale(target.Width / RefW, -target.Height / RefH)
            .PostConcat(SKMatrix.CreateTranslation(target.MidX, target.MidY));
        canvas.Save();
        canvas.ClipRect(target);
        // The root fills the whole reference area; its own size, anchors, position and rotation
        // are not read.
        Draw(root, Matrix4x4.Identity, new Vector2(RefW, RefH), new Vector2(0.5f, 0.5f), canvas, toTarget, true);
        canvas.Restore();
    }

    /// <summary>
    /// Size is the anchor span plus a delta. In a parent 1080 wide, anchors 0.25 to 0.75 with a
    /// delta of 10 give 540 + 10 = 550; equal anchors leave just the delta.
    /// </summary>
    public Vector2 SizeOf(ViewNode n, Vector2 parentSize)
    {
        var delta = n.Size ?? (n.Sprite != null && sprites.Get(n.Sprite) is { } s ? new Vector2(s.Size.Width, s.Size.Height) : new Vector2(100, 100));
        return (n.AnchorMax - n.AnchorMin) * parentSize + delta;
    }

    void Draw(ViewNode n, Matrix4x4 parentWorld, Vector2 parentSize, Vector2 parentPivot, SKCanvas canvas, SKMatrix toTarget, bool isRoot)
    {
        // Returning here hides the children too.
        if (!n.Active) return;
        var size = isRoot ? parentSize : SizeOf(n, parentSize);
        Matrix4x4 world;
        if (isRoot) world = parentWorld;
        else
        {
            // anchor reference point in the parent's pivot frame, then the anchored position
            var pmin = -parentPivot * parentSize;
            var amin = pmin + n.AnchorMin * parentSize;
            var amax = pmin + n.AnchorMax * parentSize;
            // The pivot picks the point between the two anchors; with both anchors at the centre
            // of a centre-pivoted parent, this is simply Pos.
            var origin = amin + (amax - amin) * n.Pivot + n.Pos;
            var deg = MathF.PI / 180;
            // System.Numerics multiplies row vectors, so the factors apply left to right: scale,
            // then Z, X and Y rotation, then the move. Reordering them changes the picture.
            var local = Matrix4x4.CreateScale(n.Scale)
                        * Matrix4x4.CreateRotationZ(n.Rot.Z * deg)
                        * Matrix4x4.CreateRotationX(n.Rot.X * deg)
                        * Matrix4x4.CreateRotationY(n.Rot.Y * deg)
                        * Matrix4x4.CreateTranslation(origin.X, origin.Y, 0);
            world = local * parentWorld;
        }
        // Leaving out the z terms is the orthographic projection. SKMatrix works on columns, hence
        // M21 in the place of the x skew.
        var m2d = new SKMatrix(world.M11, world.M21, world.M41, world.M12, world.M22, world.M42, 0, 0, 1).PostConcat(toTarget);
        var rect = new SKRect(-n.Pivot.X * size.X, -n.Pivot.Y * size.Y, (1 - n.Pivot.X) * size.X, (1 - n.Pivot.Y) * size.Y);

        if (n.Sprite != null) DrawSprite(n.Sprite, rect, m2d, canvas, ParseColor(n.Color), n.Material == "Additive" ? SKBlendMode.Plus : SKBlendMode.SrcOver);

        // The layer opens after the node's own sprite is painted, so the mask cuts only the
        // children. If the mask picture can't be loaded, they are drawn unmasked.
        var masked = n.MaskSprite != null && sprites.Get(n.MaskSprite) != null;
        if (masked) canvas.SaveLayer();
        foreach (var c in n.Children) Draw(c, world, size, n.Pivot, canvas, toTarget, false);
        if (masked)
        {
            // DstIn keeps the layer's pixels only where the mask has alpha, so it must come after
            // the children and before Restore.
            DrawSprite(n.MaskSprite!, rect, m2d, canvas, SKColors.White, SKBlendMode.DstIn);
            canvas.Restore();
        }
    }

    void DrawSprite(string key, SKRect rect, SKMatrix m2d, SKCanvas canvas, SKColor color, SKBlendMode blend)
    {
        if (sprites.Get(key) is not { } s) return;
        // SVG space is y down from the top-left corner; the rect is y up
        var toRect = SKMatrix.CreateScale(rect.Width / s.Size.Width, -rect.Height / s.Size.Height)
            .PostConcat(SKMatrix.CreateTranslation(rect.Left, rect.Bottom));
        var m = toRect.PostConcat(m2d);
        using var paint = new SKPaint
        {
            ColorFilter = SKColorFilter.CreateBlendMode(color, SKBlendMode.Modulate),
            BlendMode = blend,
            IsAntialias = true,
        };
        canvas.DrawPicture(s.Picture, in m, paint);
    }

    /// <summary>
    /// Six digits are opaque RGB; any other length is read with alpha first, so "#80ff0000" is
    /// half-transparent red.
    /// </summary>
    public static SKColor ParseColor(string hex)
    {
        var h = hex.TrimStart('#');
        var v = uint.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return h.Length == 6
            ? new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
