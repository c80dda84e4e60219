/*
 * Checks the geometry of views: how anchors, pivot, offsets, rotation and scale give a rectangle
 * and its place on the canvas. Most tests put children under a 1080 × 1920 root through Child and
 * compare positions with values worked out by hand. Positions count from the parent's pivot, with
 * y pointing up, so a root with a centre pivot reaches from -540 to 540 and from -960 to 960. The
 * last tests go the other way, from canvas points back to local ones and from a quaternion back to
 * angles.
 */
using System.Numerics;
using Kyto.Platform.Ui;

namespace Kyto.Platform.Tests.Ui;

public class ViewLayoutTests
{
    /// <summary>
    /// The layout values are set before the view is attached, so the tests rely on SetParent
    /// keeping them instead of adjusting them to hold the view in place.
    /// </summary>
    private static View Child(View parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var v = new View("child") { AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = pivot, AnchoredPosition = pos, SizeDelta = size };
        v.SetParent(parent);
        return v;
    }

    // anchorMin, anchorMax, pivot, anchored position, size delta -> expected local position, rect size (parent 1080 x 1920, centre pivot)
    public static TheoryData<float[], float[], float[], float[], float[], float[], float[]> Cases => new()
    {
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [10, 20], [100, 50], [10, 20], [100, 50] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [-20, -40], [0, 0], [1060, 1880] },
        { [0, 0], [0, 0], [0, 0], [5, 5], [10, 10], [-535, -955], [10, 10] },
        { [1, 1], [1, 1], [1, 1], [-10, -10], [100, 100], [530, 950], [100, 100] },
        { [0, 1], [1, 1], [0.5f, 1], [0, -30], [0, 200], [0, 930], [1080, 200] },
        { [0.5f, 0], [0.5f, 0], [0.5f, 0.5f], [0, 100], [50, 50], [0, -860], [50, 50] },
    };

    /// <summary>
    /// In the fifth case the anchors span the top edge: the width is 1080 + 0, the height is 200,
    /// and the pivot on the rect's top edge lies at 960 - 30 = 930. In the third, the lower left
    /// corner at (-540, -960) plus (5, 5) gives (-535, -955).
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsOffsetsAndPivotPlaceTheRect(float[] amin, float[] amax, float[] pivot, float[] pos, float[] size, float[] expectPos, float[] expectSize)
    {
        var root = new View("root") { SizeDelta = new Vector2(1080, 1920) };
        var v = Child(root, V(amin), V(amax), V(pivot), V(pos), V(size));
        Assert.Equal(V(expectPos), v.LocalPosition);
        Assert.Equal(V(expectSize), v.RectSize);
    }

    [Fact]
    public void OffsetsSetTheCornersAgainstTheAnchors()
    {
        var root = new View("root") { SizeDelta = new Vector2(1080, 1920) };
        var v = Child(root, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The offsets move the lower left corner by (10, 20) and the upper right by (-30, -40).
        // The size becomes 1080 - 40 by 1920 - 60, and the centre shifts by half the sum of the
        // offsets, (-10, -10).
        v.OffsetMin = new Vector2(10, 20);
        v.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(1040, 1860), v.RectSize);
        Assert.Equal(new Vector2(-10, -10), v.LocalPosition);
        Assert.Equal(new Vector2(10, 20), v.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), v.OffsetMax);
    }

    [Fact]
    public void ChildPositionsAreRelativeToTheParentsPivot()
    {
        var root = new View("root") { SizeDelta = new Vector2(1080, 1920) };
        // With its pivot in the lower left corner, the parent's middle lies at (100, 50) from that
        // pivot, and the child's offset of 5 makes it (105, 50).
        var parent = Child(root, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
        var child = Child(parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(5, 0), new Vector2(10, 10));
        Assert.Equal(new Vector2(105, 50), child.LocalPosition);
        Assert.Equal(new Vector2(105, 50), child.CanvasPosition);
    }

    [Fact]
    public void TurnAboutYMirrorsChildrenAndTurnAboutXForeshortens()
    {
        var root = new View("root") { SizeDelta = new Vector2(1080, 1920) };
        var group = Child(root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(-175, 0), new Vector2(300, 300));
        group.LocalEulerAngles = new Vector3(0, 180, 0);
        var eye = Child(group, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(40, 10), new Vector2(10, 10));
        var p = eye.CanvasPosition;
        // Half a turn about Y negates the child's x: -175 - 40 = -215, while y stays at 10.
        Assert.Equal(-215, p.X, 3);
        Assert.Equal(10, p.Y, 3);

        group.LocalEulerAngles = new Vector3(15, 0, 0);
        eye.AnchoredPosition = new Vector2(0, 100);
        // Tilting about X shortens heights by the cosine of the angle, so 100 becomes about 96.6.
        Assert.Equal(100 * MathF.Cos(15 * MathF.PI / 180), eye.CanvasPosition.Y, 3);
    }

    [Fact]
    public void PositiveZTurnsCounterClockwise()
    {
        var root = new View("root") { SizeDelta = new Vector2(1080, 1920) };
        var group = Child(root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        group.LocalEulerAngles = new Vector3(0, 0, 90);
        var c = Child(group, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(100, 0), new Vector2(10, 10));
        // A quarter turn counter-clockwise takes (100, 0) to (0, 100).
        Assert.Equal(0, c.CanvasPosition.X, 3);
        Assert.Equal(100, c.CanvasPosition.Y, 3);
    }

    [Fact]
    public void CanvasPointsMapBackIntoATurnedView()
    {
        var root = new View("root") { SizeDelta = new Vector2(1080, 1920) };
        var v = Child(root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(50, -20), new Vector2(100, 40));
        // Turns about all three axes and an uneven scale, so that a mapping that left out any of
        // them would miss the point.
        v.LocalEulerAngles = new Vector3(10, 180, 30);
        v.LocalScale = new Vector3(2, 0.5f, 1);
        var local = new Vector2(12, -7);
        var m = v.WorldMatrix;
        // Applies the matrix by hand to a row vector, with the translation in the fourth row. The
        // local point lies in the view's plane, so its z is 0 and the third row drops out.
        var canvas = new Vector2(local.X * m.M11 + local.Y * m.M21 + m.M41, local.X * m.M12 + local.Y * m.M22 + m.M42);
        // The canvas point has lost its depth, so the way back must find the point of the view's
        // plane that lies under it.
        var back = v.CanvasToLocal(canvas)!.Value;
        Assert.Equal(local.X, back.X, 3);
        Assert.Equal(local.Y, back.Y, 3);
    }

    [Theory]
    [InlineData(0, 180, 0)]
    [InlineData(15, 0, 0)]
    [InlineData(0, 0, 270)]
    [InlineData(30, 45, 60)]
    public void EulerAnglesSurviveAQuaternionRoundTrip(float x, float y, float z)
    {
        var v = new View { LocalEulerAngles = new Vector3(x, y, z) };
        var q = v.LocalRotation;
        v.LocalRotation = q;
        // Compares rotations, not angles, because different triples can mean the same turn: (0,
        // 180, 0) equals (180, 0, 180).
        var back = View.RotationMatrix(v.LocalEulerAngles);
        var want = View.RotationMatrix(new Vector3(x, y, z));
        Assert.True(Matrix4x4Near(back, want), $"{v.LocalEulerAngles}");
    }

    /// <summary>
    /// Compares element by element with a tolerance, since sines, cosines and the quaternion
    /// conversion leave small rounding errors.
    /// </summary>
    private static bool Matrix4x4Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f) return false;
        return true;
    }

    /// <summary>
    /// Lets the theory data be written as plain arrays; each needs at least two numbers.
    /// </summary>
    private static Vector2 V(float[] a) => new(a[0], a[1]);
}
