using System.Numerics;
using Kyto.Platform.Input;
using Kyto.Platform.Loop;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Hosting;

/// <summary>
/// Everything one running app needs per frame: loop, stage, input, view sets and renderer.
/// Hosts (the window, the headless driver) queue raw input between frames and call
/// <see cref="RunFrame"/>; the same app code runs under either.
/// </summary>
public sealed class Engine
{
    private readonly Queue<InputEvent> queue = new();
    private readonly IClock clock;

    public FrameLoop Loop { get; }
    public Stage Stage { get; }
    public TouchInput Touches { get; }
    public ViewSets ViewSets { get; }
    public ViewRenderer Renderer { get; } = new();
    /// <summary>The portrait camera: background colour and full-screen passes.</summary>
    public Camera Camera { get; } = new();
    /// <summary>Draws the stage into the frame; replaced by whoever adds full-screen passes.</summary>
    public Action<SKSurface, Engine>? FrameRenderer { get; set; }

    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }

    /// <summary>Runs when the app goes to the background (window hidden or minimised) and before it quits.</summary>
    public List<Action> OnPause { get; } = new();
    public List<Action> OnQuit { get; } = new();
    /// <summary>Called on the frame loop with the path of each file dropped onto the window.</summary>
    public List<Action<string>> OnFileDrop { get; } = new();
    /// <summary>Runs after each frame is drawn, before end-of-frame routines, with the drawn frame (capture reads it here).</summary>
    public List<Action<SKSurface>> AfterRender { get; } = new();
    public bool QuitRequested { get; private set; }

    public Engine(IClock clock, int windowWidth, int windowHeight)
    {
        this.clock = clock;
        Loop = new FrameLoop(clock);
        Stage = new Stage();
        Touches = new TouchInput();
        ViewSets = new ViewSets(Stage);
        Resize(windowWidth, windowHeight);
        Loop.Add(Stage.Update);
        Renderer.MaterialShader = (material, picture, tint, time) =>
            Resources.ResourceLibrary.Current.Shaders.MakeImageShader(material, picture, tint, time);
        Renderer.MaterialUsesTint = material => Resources.ResourceLibrary.Current.Shaders.UsesTint(material);
    }

    /// <summary>Points the platform's shared entry points (current loop, stage, input, view sets) at this engine.</summary>
    public void MakeCurrent()
    {
        FrameLoop.Current = Loop;
        Stage.Current = Stage;
        TouchInput.Current = Touches;
        ViewSets.Current = ViewSets;
    }

    public void Resize(int width, int height)
    {
        WindowWidth = Math.Max(1, width);
        WindowHeight = Math.Max(1, height);
        Stage.SetWindowSize(WindowWidth, WindowHeight);
    }

    public void RequestQuit() => QuitRequested = true;

    // ---- input from hosts: window pixels, origin top-left as windowing systems report ----

    public void PointerDown(int id, float x, float y, int clicks = 0) => queue.Enqueue(new InputEvent(InputKind.Down, id, x, y, clicks));
    public void PointerMove(int id, float x, float y) => queue.Enqueue(new InputEvent(InputKind.Move, id, x, y));
    public void PointerUp(int id, float x, float y) => queue.Enqueue(new InputEvent(InputKind.Up, id, x, y));
    public void PointerCancel(int id) => queue.Enqueue(new InputEvent(InputKind.Cancel, id, 0, 0));
    public void Wheel(float x, float y, float dx, float dy) => queue.Enqueue(new InputEvent(InputKind.Wheel, 0, x, y, 0, Wheel: new Vector2(dx, dy)));
    public void Key(KeyCode key) => queue.Enqueue(new InputEvent(InputKind.Key, 0, 0, 0, Key: key));
    public void Text(string text) => queue.Enqueue(new InputEvent(InputKind.Text, 0, 0, 0, Text: text));
    public void FileDrop(string path) => queue.Enqueue(new InputEvent(InputKind.Drop, 0, 0, 0, Text: path));

    public void Pause()
    {
        foreach (var a in OnPause.ToArray()) Safe(a, "pause");
    }

    public void Quit()
    {
        foreach (var a in OnPause.ToArray()) Safe(a, "pause");
        foreach (var a in OnQuit.ToArray()) Safe(a, "quit");
    }

    /// <summary>One frame: input, pending view sets, updates, routines and tweens, drawing, end-of-frame routines.</summary>
    public void RunFrame(SKSurface surface)
    {
        MakeCurrent();
        DrainInput();
        Touches.BeginFrame();
        ViewSets.ProcessPending();
        Loop.Step();
        Render(surface);
        foreach (var hook in AfterRender.ToArray()) Safe(() => hook(surface), "after-render");
        Loop.EndOfFrame();
    }

    /// <summary>Draws the stage into <paramref name="surface"/> as if the window were <paramref name="width"/> x <paramref name="height"/>.</summary>
    public void RenderAt(SKSurface surface, int width, int height)
    {
        Stage.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
        try
        {
            Render(surface);
        }
        finally
        {
            Stage.SetWindowSize(WindowWidth, WindowHeight);
        }
    }

    public void Render(SKSurface surface)
    {
        if (FrameRenderer != null) { FrameRenderer(surface, this); return; }
        Camera.Shaders ??= Resources.ResourceLibrary.Current.Shaders;
        float time = Loop.Time.Time;
        if (Camera.IsOverlay is not { } overlay)
        {
            Camera.Render(surface, canvas => Renderer.Draw(Stage, canvas, time), time);
            return;
        }
        Camera.Render(surface, canvas => Renderer.Draw(Stage, canvas, time, root => !overlay(root)), time,
            canvas => Renderer.Draw(Stage, canvas, time, overlay, countFromZero: false));
    }

    private void DrainInput()
    {
        double now = clock.Now;
        var events = Stage.Events;
        while (queue.Count > 0)
        {
            var e = queue.Dequeue();
            // The touch model reads positions with the origin at the bottom-left.
            var screen = new Vector2(e.X, WindowHeight - e.Y);
            var canvas = Stage.Viewport.ScreenToCanvas(screen);
            switch (e.Kind)
            {
                case InputKind.Down:
                    Touches.Press(e.Id, screen, now, e.Clicks);
                    events.PointerDown(e.Id, canvas, Touches.LastTapCount);
                    break;
                case InputKind.Move:
                    Touches.Move(e.Id, screen);
                    events.PointerMove(e.Id, canvas);
                    break;
                case InputKind.Up:
                    Touches.Release(e.Id, screen);
                    events.PointerUp(e.Id, canvas);
                    break;
                case InputKind.Cancel:
                    Touches.Cancel(e.Id);
                    events.PointerCancel(e.Id);
                    break;
                case InputKind.Wheel:
                    events.Scroll(canvas, e.Wheel * 60f);
                    break;
                case InputKind.Key:
                    events.Key(e.Key);
                    break;
                case InputKind.Text:
                    events.TextInput(e.Text ?? "");
                    break;
                case InputKind.Drop:
                    foreach (var handler in OnFileDrop.ToArray()) Safe(() => handler(e.Text ?? ""), "file drop");
                    break;
            }
        }
    }

    private static void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception ex) { Services.Log.Error($"{what} handler failed: {ex}"); }
    }

    private enum InputKind { Down, Move, Up, Cancel, Wheel, Key, Text, Drop }

    private readonly record struct InputEvent(InputKind Kind, int Id, float X, float Y, int Clicks = 0, Vector2 Wheel = default, KeyCode Key = KeyCode.Unknown, string? Text = null);
}
