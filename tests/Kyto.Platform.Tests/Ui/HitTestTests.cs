/*
 * Checks which view Stage.HitTest returns for a point, and when it returns none. Scene stacks an
 * image behind two nested panel groups that hold a smaller one, and each theory case changes a new
 * Scene before probing its centre. The remaining tests build their own stages for input receivers,
 * several roots, window pixels and clipping. Only views with a graphic can be hit, so image-less
 * boxes serve as plain containers.
 */
using System.Numerics;
using Kyto.Platform.Ui;

namespace Kyto.Platform.Tests.Ui;

/// <summary>
/// Scene has to be public because the public Cases property exposes it in its type.
/// </summary>
public class HitTestTests
{
    // back (full-size image) under panel → inner → front (small image), all at the centre.
    public sealed class Scene
    {
        public readonly WidgetStage S = new();
        public readonly Image Back, Front;
        public readonly PanelGroup Outer, Inner;

        public Scene()
        {
            // Back is added before the panel, so it lies behind. It also covers the centre, so
            // whatever takes Front out of the hit test shows up as "back" and not as null.
            Back = S.Box("back", Vector2.Zero, new Vector2(800, 800)).GetComponent<Image>()!;
            var panel = S.Box("panel", Vector2.Zero, new Vector2(600, 600), image: false);
            Outer = panel.AddComponent(new PanelGroup());
            var inner = WidgetStage.Box("inner", panel, Vector2.Zero, new Vector2(400, 400), image: false);
            Inner = inner.AddComponent(new PanelGroup());
            Front = WidgetStage.Box("front", inner, Vector2.Zero, new Vector2(200, 200)).GetComponent<Image>()!;
        }

        public string? HitName(Vector2 at) => S.Stage.HitTest(at)?.View.Name;
    }

    /// <summary>
    /// Each lambda runs on its own Scene, so changes don't carry over between cases. A group's gate
    /// applies to the views below it: switching off Outer removes Front, unless Inner ignores its
    /// parents, but Inner's own settings still count. Back is outside both groups and is reached
    /// whenever they are closed.
    /// </summary>
    public static TheoryData<string, Action<Scene>, string?> Cases => new()
    {
        { "plain", _ => { }, "front" },
        { "group not interactable", s => s.Outer.Interactable = false, "back" },
        { "group not blocking", s => s.Outer.BlocksInput = false, "back" },
        { "group faded out", s => s.Outer.Alpha = 0, "back" },
        { "inner group ignores a blocked parent", s => { s.Outer.Interactable = false; s.Inner.IgnoreParentGroups = true; }, "front" },
        { "ignoring parents does not undo its own gate", s => { s.Outer.Interactable = false; s.Inner.IgnoreParentGroups = true; s.Inner.BlocksInput = false; }, "back" },
        { "disabled group gates nothing", s => { s.Outer.Interactable = false; s.Outer.Enabled = false; }, "front" },
        { "front lets touches through", s => s.Front.RaycastTarget = false, "back" },
        { "disabled graphic lets touches through", s => s.Front.Enabled = false, "back" },
        { "inactive subtree", s => s.Front.View.SetActive(false), "back" },
        { "root receiver off", s => s.S.Root.GetComponent<InputReceiver>()!.Enabled = false, null },
        { "nothing behind", s => { s.Front.RaycastTarget = false; s.Back.RaycastTarget = false; }, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TouchAtTheCentreReaches(string name, Action<Scene> setup, string? expected)
    {
        // The name only labels the case in the test results; the discard marks it as deliberately
        // unused.
        _ = name;
        var scene = new Scene();
        setup(scene);
        Assert.Equal(expected, scene.HitName(Vector2.Zero));
    }

    [Fact]
    public void RootWithoutReceiverIsUntouchableButANestedReceiverTakesTouches()
    {
        var s = new WidgetStage();
        // The stage's root comes with a receiver. Without it, the image placed directly under the
        // root can't be hit even at its own centre.
        s.Root.GetComponent<InputReceiver>()!.Destroy();
        var plain = s.Box("plain", new Vector2(-300, 0), new Vector2(100, 100));
        var canvas = s.Box("canvas", new Vector2(300, 0), new Vector2(200, 200), image: false);
        canvas.AddComponent(new InputReceiver());
        WidgetStage.Box("inside", canvas, Vector2.Zero, new Vector2(100, 100));
        Assert.Null(s.Stage.HitTest(plain.CanvasPosition));
        Assert.Equal("inside", s.Stage.HitTest(new Vector2(300, 0))?.View.Name);
    }

    [Fact]
    public void LaterRootsAreInFrontAndPointerOverUiReadsWindowPixels()
    {
        var s = new WidgetStage();
        s.Box("under", Vector2.Zero, new Vector2(400, 400));
        // Anchors from corner to corner with no extra size stretch this root over the whole
        // canvas. It needs a receiver of its own, as the first root's doesn't cover it.
        var top = new View("top") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        top.AddComponent(new InputReceiver());
        WidgetStage.Box("over", top, Vector2.Zero, new Vector2(100, 100));
        s.Stage.AddRoot(top);
        Assert.Equal("over", s.Stage.HitTest(Vector2.Zero)?.View.Name);
        // 150 is outside the front box, which reaches 50 from the centre, but inside the one
        // behind, which reaches 200. A root in front blocks only where it has something to hit.
        Assert.Equal("under", s.Stage.HitTest(new Vector2(150, 0))?.View.Name);

        // 540 × 960 window: half a canvas unit per pixel, origin at the bottom-left.
        s.Stage.SetWindowSize(540, 960);
        Assert.True(s.Stage.IsPointerOverUi(new Vector2(270, 480)));
        // 95 pixels from the centre are 190 canvas units, just inside the 200 that "under"
        // reaches; 105 pixels are 210, just outside.
        Assert.True(s.Stage.IsPointerOverUi(new Vector2(270 + 95, 480)));
        Assert.False(s.Stage.IsPointerOverUi(new Vector2(270 + 105, 480)));
        Assert.False(s.Stage.IsPointerOverUi(new Vector2(20, 20)));
    }

    [Fact]
    public void ChildrenOfAClippingViewAreTouchableOnlyInsideItsRect()
    {
        var s = new WidgetStage();
        var viewport = s.Box("viewport", Vector2.Zero, new Vector2(200, 200), image: false);
        viewport.AddComponent(new RectMask());
        WidgetStage.Box("wide", viewport, Vector2.Zero, new Vector2(600, 100));
        Assert.Equal("wide", s.Stage.HitTest(new Vector2(90, 0))?.View.Name);
        // The child reaches 300 from the centre, so x = 200 is on it but beyond the mask's 100.
        // The viewport has no image and can't take the hit instead.
        Assert.Null(s.Stage.HitTest(new Vector2(200, 0)));
    }
}
