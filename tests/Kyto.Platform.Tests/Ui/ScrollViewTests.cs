using System.Numerics;
using Kyto.Platform.Ui;

namespace Kyto.Platform.Tests.Ui;

public class ScrollViewTests
{
    // A 400 × 400 clipping viewport at the centre; content 1000 tall hangs from its top edge,
    // so its anchored y runs from 0 (top shown) to 600 (bottom shown). A button sits near the top.
    private sealed class Scene
    {
        public readonly WidgetStage S = new();
        public readonly ScrollView Scroll;
        public readonly View Content;
        public readonly Button Item;
        public int Clicks;

        public Scene(ScrollMovement movement = ScrollMovement.Clamped, bool inertia = false)
        {
            var view = S.Box("scroll", Vector2.Zero, new Vector2(400, 400));
            view.AddComponent(new RectMask());
            Content = WidgetStage.Box("content", view, Vector2.Zero, new Vector2(0, 1000), image: false);
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = new Vector2(1, 1);
            Content.Pivot = new Vector2(0.5f, 1);
            var item = WidgetStage.Box("item", Content, Vector2.Zero, new Vector2(300, 150));
            item.AnchorMin = item.AnchorMax = new Vector2(0.5f, 1);
            item.AnchoredPosition = new Vector2(0, -100); // canvas y 100 while at the top
            Item = item.AddComponent(new Button());
            Item.OnClick.AddListener(() => Clicks++);
            Scroll = view.AddComponent(new ScrollView { Content = Content, Horizontal = false, MovementType = movement, Inertia = inertia });
            S.Step();
        }

        public float Y => Content.AnchoredPosition.Y;

        public void DragBy(Vector2 from, float dy)
        {
            var e = S.Stage.Events;
            e.PointerDown(0, from, 1);
            e.PointerMove(0, from + new Vector2(0, 20)); // past the threshold: the drag starts here
            S.Step();
            e.PointerMove(0, from + new Vector2(0, 20 + dy / 2));
            S.Step();
            e.PointerMove(0, from + new Vector2(0, 20 + dy));
            S.Step();
            e.PointerUp(0, from + new Vector2(0, 20 + dy));
        }
    }

    [Fact]
    public void DragMovesTheContentWithThePointer()
    {
        var s = new Scene();
        s.DragBy(new Vector2(0, -150), 200);
        Assert.Equal(200, s.Y, 3);
        s.DragBy(new Vector2(0, 150), -50);
        Assert.Equal(150, s.Y, 3);
        Assert.Equal(0, s.Content.AnchoredPosition.X);
    }

    [Fact]
    public void ClampedContentStopsAtEitherEnd()
    {
        var s = new Scene();
        s.DragBy(new Vector2(0, -180), 900);
        Assert.Equal(600, s.Y, 3);
        s.DragBy(new Vector2(0, 0), -900);
        Assert.Equal(0, s.Y, 3);
    }

    [Fact]
    public void ElasticEdgeStretchesLessThanThePointerAndSpringsBack()
    {
        var s = new Scene(ScrollMovement.Elastic);
        s.DragBy(new Vector2(0, -180), 900);
        Assert.InRange(s.Y, 601, 899);
        s.S.Steps(48);
        Assert.Equal(600, s.Y, 0);
    }

    [Fact]
    public void WheelScrollsAndIsClampedAtTheEnds()
    {
        var s = new Scene(ScrollMovement.Elastic);
        var events = s.S.Stage.Events;
        events.Scroll(Vector2.Zero, new Vector2(0, 60)); // wheel up at the top: nothing to show
        Assert.Equal(0, s.Y);
        events.Scroll(Vector2.Zero, new Vector2(0, -60)); // wheel down: the content rises
        Assert.Equal(60, s.Y);
        for (int i = 0; i < 20; i++) events.Scroll(Vector2.Zero, new Vector2(0, -60));
        Assert.Equal(600, s.Y);
        events.Scroll(new Vector2(0, 300), new Vector2(0, 60)); // outside the viewport
        Assert.Equal(600, s.Y);
    }

    [Fact]
    public void FlickKeepsMovingAfterReleaseThenStops()
    {
        var s = new Scene(ScrollMovement.Elastic, inertia: true);
        s.DragBy(new Vector2(0, -180), 100);
        float released = s.Y;
        s.S.Step();
        Assert.True(s.Y > released, $"{s.Y} after release at {released}");
        s.S.Steps(240);
        Assert.Equal(Vector2.Zero, s.Scroll.Velocity);
        Assert.InRange(s.Y, released, 600);
    }

    [Fact]
    public void DragStartingOnAButtonScrollsWithoutClickingIt()
    {
        var s = new Scene();
        s.DragBy(new Vector2(0, 100), 100);
        Assert.Equal(100, s.Y, 3);
        Assert.Equal(0, s.Clicks);
        Assert.False(s.Item.IsPointerDown);

        s.S.Tap(new Vector2(0, 200)); // the button is now 100 higher
        Assert.Equal(1, s.Clicks);
    }

    [Fact]
    public void ButtonScrolledOutOfTheViewportCannotBeTapped()
    {
        var s = new Scene();
        s.Content.AnchoredPosition = new Vector2(0, 150); // the button spans canvas y 175..325; the viewport ends at 200
        s.S.Tap(new Vector2(0, 190)); // its lower part is still inside
        s.S.Tap(new Vector2(0, 250)); // this part is clipped
        Assert.Equal(1, s.Clicks);
    }

    // The item's centre below the content's top, its height, the margin, and where the content comes to rest
    // (the viewport spans canvas y -200..200; the content's y runs 0..600).
    [Theory]
    [InlineData(100, 150, 0, 0)]      // in sight: stays
    [InlineData(700, 150, 0, 375)]    // below: its bottom rests on the viewport's bottom edge
    [InlineData(700, 150, 10, 385)]   // with room to spare below it
    [InlineData(950, 100, 60, 600)]   // the room past the content's end is not there: stops at the end
    [InlineData(700, 500, 0, 450)]    // taller than the viewport: its top shows
    public void ScrollIntoViewMovesJustEnoughToShowTheItem(float below, float height, float margin, float expected)
    {
        var s = new Scene();
        var item = s.Item.View;
        item.SizeDelta = new Vector2(300, height);
        item.AnchoredPosition = new Vector2(0, -below);
        s.Scroll.ScrollIntoView(item, margin);
        Assert.Equal(expected, s.Y, 3);

        // Back up: an item above the viewport comes to rest on its top edge.
        item.SizeDelta = new Vector2(300, 150);
        item.AnchoredPosition = new Vector2(0, -100);
        s.Scroll.ScrollIntoView(item, margin);
        Assert.Equal(expected == 0 ? 0 : MathF.Max(0, 25 - margin), s.Y, 3);
    }

    [Fact]
    public void NormalizedPositionRunsFromBottomToTopAndReportsChanges()
    {
        var s = new Scene();
        var seen = new List<Vector2>();
        s.Scroll.OnValueChanged.AddListener(seen.Add);
        Assert.Equal(1f, s.Scroll.VerticalNormalizedPosition, 4);
        s.Scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(600, s.Y, 3);
        s.Scroll.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(450, s.Y, 3);
        s.S.Step();
        s.S.Step();
        Assert.Single(seen);
        Assert.Equal(0.25f, seen[0].Y, 4);
    }

    [Fact]
    public void GridContentGrowsWithItsItemsAndSetsTheScrollRange()
    {
        var s = new Scene();
        var grid = s.Content.AddComponent(new GridLayout
        {
            CellSize = new Vector2(100, 100),
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = 4,
            FitHeight = true,
        });
        for (int i = 0; i < 23; i++)
            WidgetStage.Box($"b{i}", s.Content, Vector2.Zero, Vector2.Zero);
        s.S.Step();
        Assert.Equal(600, s.Content.RectSize.Y); // 24 cells: the button plus 23, six rows
        for (int i = 0; i < 20; i++) s.S.Stage.Events.Scroll(Vector2.Zero, new Vector2(0, -60));
        Assert.Equal(200, s.Y);
        Assert.Equal(new Vector2(150, -550), grid.View.GetChild(23).LocalPosition); // last column, sixth row
    }
}
