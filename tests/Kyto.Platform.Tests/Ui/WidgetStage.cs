/*
 * Drives widget tests without a window: pointer events go straight to the stage, and time moves
 * when Step advances the virtual clock and runs the loop, which in turn updates the stage. The
 * constructor also puts its loop into the shared FrameLoop.Current, so building a second instance
 * replaces the first one there.
 */
using System.Numerics;
using Kyto.Platform.Loop;
using Kyto.Platform.Ui;

namespace Kyto.Platform.Tests.Ui;

/// <summary>A stage with one full-canvas root that takes touches, stepped by a virtual clock.</summary>
public sealed class WidgetStage
{
    public const float Frame = 1f / 24;

    private readonly VirtualClock clock = new();
    public Stage Stage { get; } = new();
    public FrameLoop Loop { get; }
    public View Root { get; }

    public WidgetStage()
    {
        Loop = new FrameLoop(clock);
        FrameLoop.Current = Loop;
        Loop.Add(Stage.Update);
        Root = new View("root") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        Root.AddComponent(new InputReceiver());
        Stage.AddRoot(Root);
        Step();
    }

    /// <summary>A centre-anchored view with a touch-catching image.</summary>
    public static View Box(string name, View parent, Vector2 position, Vector2 size, bool image = true)
    {
        var v = new View(name) { AnchoredPosition = position, SizeDelta = size };
        v.SetParent(parent);
        if (image) v.AddComponent(new Image());
        return v;
    }

    public View Box(string name, Vector2 position, Vector2 size, bool image = true) => Box(name, Root, position, size, image);

    public void Step(float seconds = Frame)
    {
        // The clock moves first, so that the loop's frame runs at the new time.
        clock.Advance(seconds);
        Loop.Step();
    }

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public void Tap(Vector2 at)
    {
        // No step falls between down and up, so the loop runs no frame during the tap.
        Stage.Events.PointerDown(0, at, 1);
        Stage.Events.PointerUp(0, at);
    }

    /// <summary>Presses, moves in even steps (a frame apart) and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int moves = 4, bool release = true)
    {
        Stage.Events.PointerDown(0, from, 1);
        for (int i = 1; i <= moves; i++)
        {
            // Four moves land at 0.25, 0.5, 0.75 and 1 of the way; the cast prevents integer
            // division, which would give 0 until the last move.
            Stage.Events.PointerMove(0, Vector2.Lerp(from, to, i / (float)moves));
            Step();
        }
        if (release) Stage.Events.PointerUp(0, to);
    }
}
