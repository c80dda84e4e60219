/*
 * Checks where GridLayout puts its children, which sizes it gives them and how large it says it
 * needs to be. Make builds a parent with a known grid, and most tests change a few settings, call
 * LayoutNow and compare positions worked out by hand. The last test calls no layout itself and
 * relies on the stage's frame step.
 */
using System.Numerics;
using Kyto.Platform.Ui;

namespace Kyto.Platform.Tests.Ui;

public class GridLayoutTests
{
    // A 400 × 400 parent with seven children; cells 100 × 50, spacing 10 × 5, padding left 20, top 30.
    private static (View parent, GridLayout grid) Make(int children = 7)
    {
        // With the origin at the centre, the left edge is −200 and the top 200. The first cell's
        // centre is therefore x = −200 + 20 + 50 = −130 and y = 200 − 30 − 25 = 145; later columns
        // add 110 and later rows subtract 55.
        var parent = new View("content") { SizeDelta = new Vector2(400, 400) };
        // The 7 × 7 size differs from the cell size, so a child that the grid failed to resize is
        // noticed.
        for (int i = 0; i < children; i++) new View($"c{i}") { SizeDelta = new Vector2(7, 7) }.SetParent(parent);
        var grid = parent.AddComponent(new GridLayout
        {
            CellSize = new Vector2(100, 50),
            Spacing = new Vector2(10, 5),
            Padding = new Padding(20, 0, 30, 0),
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = 3,
        });
        return (parent, grid);
    }

    // Expected cell centres in the parent's space (centre origin, y up).
    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, ChildAlignment.UpperLeft, 0, -130, 145)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, ChildAlignment.UpperLeft, 1, -20, 145)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, ChildAlignment.UpperLeft, 2, 90, 145)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, ChildAlignment.UpperLeft, 3, -130, 90)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, ChildAlignment.UpperLeft, 6, -130, 35)]
    [InlineData(GridCorner.UpperRight, GridAxis.Horizontal, ChildAlignment.UpperLeft, 0, 90, 145)]
    [InlineData(GridCorner.UpperRight, GridAxis.Horizontal, ChildAlignment.UpperLeft, 6, 90, 35)]
    [InlineData(GridCorner.LowerLeft, GridAxis.Horizontal, ChildAlignment.UpperLeft, 0, -130, 35)]
    [InlineData(GridCorner.LowerLeft, GridAxis.Horizontal, ChildAlignment.UpperLeft, 6, -130, 145)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, ChildAlignment.UpperLeft, 1, -130, 90)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, ChildAlignment.UpperLeft, 3, -20, 145)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, ChildAlignment.UpperLeft, 6, 90, 145)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, ChildAlignment.MiddleCenter, 0, -100, 40)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, ChildAlignment.LowerRight, 0, -70, -65)]
    public void ThreeColumnsPlaceEachCell(GridCorner corner, GridAxis axis, ChildAlignment alignment, int index, float x, float y)
    {
        // Seven children in three columns need three rows, a block of 320 × 160 in the 380 × 370
        // left by the padding. MiddleCenter moves it by half the spare 60 × 210, from (−130, 145)
        // to (−100, 40); LowerRight moves it by all of it, to (−70, −65).
        var (parent, grid) = Make();
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.ChildAlignment = alignment;
        grid.LayoutNow();
        var child = parent.GetChild(index);
        Assert.Equal(new Vector2(x, y), child.LocalPosition);
        Assert.Equal(new Vector2(100, 50), child.RectSize);
    }

    [Fact]
    public void FlexibleFitsAsManyColumnsAsTheWidthHoldsAndFixedRowsSpreadSideways()
    {
        var (parent, grid) = Make();
        // Three columns and their gaps take 320 of the 380 available and a fourth would need 430,
        // so child 3 starts the second row.
        grid.Constraint = GridConstraint.Flexible;
        grid.LayoutNow();
        Assert.Equal(new Vector2(-130, 90), parent.GetChild(3).LocalPosition);

        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 2;
        grid.LayoutNow();
        // Seven children in two rows need four columns. Child 3 is in the fourth, at −130 + 3 ×
        // 110 = 200, and sticks out past the parent's right edge; child 4 begins row two.
        Assert.Equal(new Vector2(200, 145), parent.GetChild(3).LocalPosition);
        Assert.Equal(new Vector2(-130, 90), parent.GetChild(4).LocalPosition);
    }

    [Fact]
    public void InactiveChildrenLeaveNoGapAndTheViewCanFitItsHeight()
    {
        var (parent, grid) = Make();
        parent.GetChild(1).SetActive(false);
        grid.FitHeight = true;
        // Six cells in three columns: two rows.
        Assert.Equal(new Vector2(20 + 320, 30 + 105), grid.PreferredSize);
        grid.LayoutNow();
        // FitHeight changes only the height; the width stays 400 although 340 is preferred.
        Assert.Equal(new Vector2(400, 135), parent.RectSize);
        // Child 2 moves into the second cell, left free by child 1. The parent's top is now at
        // 67.5, half of 135, which gives a y of 12.5.
        Assert.Equal(new Vector2(-20, 67.5f - 30 - 25), parent.GetChild(2).LocalPosition);

        for (int i = 0; i < 7; i++) parent.GetChild(i).SetActive(false);
        // The fixed columns keep their width; no rows are needed.
        Assert.Equal(new Vector2(340, 30), grid.PreferredSize);
    }

    [Fact]
    public void LaysOutEveryFrameOnTheStage()
    {
        var s = new WidgetStage();
        var (parent, _) = Make();
        parent.SetParent(s.Root);
        s.Step();
        var added = new View("late");
        added.SetParent(parent);
        s.Step();
        // The late child has index 7, so it goes to the third row, second column: x = −130 + 110
        // and y = 145 − 2 × 55.
        Assert.Equal(new Vector2(-20, 35), added.LocalPosition);
    }
}
