using System.Diagnostics;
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
    /// <summary>Device pixels per logical pixel (the display's content scale).</summary>
    public float ContentScale => Stage.ContentScale;
    /// <summary>Told when the pointer should change shape; the window host shows the system cursor.</summary>
    public Action<PointerCursor>? CursorChanged { get; set; }
    /// <summary>The shape last asked of the host.</summary>
    public PointerCursor Cursor { get; private set; }

    // Where a hovering mouse is (window pixels, top-left origin); null when it is outside or only taps came.
    private Vector2? mouseAt;

    /// <summary>Runs when the app goes to the background (window hidden or minimised) and before it quits.</summary>
    public List<Action> OnPause { get; } = new();
    public List<Action> OnQuit { get; } = new();
    /// <summary>Called on the frame loop with the path of each file dropped onto the window.</summary>
    public List<Action<string>> OnFileDrop { get; } = new();
    /// <summary>Runs after each frame is drawn, before end-of-frame routines, with the drawn frame (capture reads it here).</summary>
    public List<Action<SKSurface>> AfterRender { get; } = new();
    private volatile bool quitRequested;
    /// <summary>Set from any thread (a signal, a close button); the host ends its loop at the next frame.</summary>
    public bool QuitRequested => quitRequested;

    private int drawnState;
    private bool drawnOnce, forceRedraw;

    /// <summary>Frames drawn so far, and frames whose drawing was skipped because nothing had changed.</summary>
    public long FramesDrawn { get; private set; }
    public long FramesSkipped { get; private set; }

    public Engine(IClock clock, int windowWidth, int windowHeight, float contentScale = 1f)
    {
        this.clock = clock;
        Loop = new FrameLoop(clock);
        Stage = new Stage();
        Touches = new TouchInput();
        ViewSets = new ViewSets(Stage);
        Resize(windowWidth, windowHeight, contentScale);
        Loop.Add(Stage.Update);
        Renderer.MaterialShader = (material, picture, tint, time) =>
            Resources.ResourceLibrary.Current.Shaders.MakeImageShader(material, picture, tint, time);
        Renderer.MaterialUsesTint = material => Resources.ResourceLibrary.Current.Shaders.UsesTint(material);
        Renderer.MaterialUsesTime = material => Resources.ResourceLibrary.Current.Shaders.UsesTime(material);
        Renderer.MaterialPixels = material => Resources.ResourceLibrary.Current.Shaders.PixelProgramOf(material);
        DrawState.UsesTime = material => Resources.ResourceLibrary.Current.Shaders.UsesTime(material);
    }

    /// <summary>Makes the next frame draw even if nothing in the scene changed (the window was uncovered or resized).</summary>
    public void Invalidate() => forceRedraw = true;

    /// <summary>
    /// Whether the next frame must be drawn: the scene differs from the last drawn frame, something
    /// on it moves with time, or a frame hook waits for a frame.
    /// </summary>
    public bool NeedsRedraw()
    {
        if (forceRedraw || !drawnOnce || AfterRender.Count > 0) return true;
        var state = DrawState.Of(Stage, Camera);
        return state.Animated || state.ToHashCode() != drawnState;
    }

    /// <summary>Points the platform's shared entry points (current loop, stage, input, view sets) at this engine.</summary>
    public void MakeCurrent()
    {
        FrameLoop.Current = Loop;
        Stage.Current = Stage;
        TouchInput.Current = Touches;
        ViewSets.Current = ViewSets;
    }

    /// <summary>The window's size in device pixels and its content scale changed.</summary>
    public void Resize(int width, int height, float contentScale = 1f)
    {
        WindowWidth = Math.Max(1, width);
        WindowHeight = Math.Max(1, height);
        var previous = Stage.Current;
        Stage.Current = Stage;
        try { Stage.SetWindowSize(WindowWidth, WindowHeight, contentScale); }
        finally { Stage.Current = previous; }
    }

    public void RequestQuit() => quitRequested = true;

    /// <summary>What the host can give back when asked to release memory (the GPU's spare surfaces).</summary>
    public List<Action> MemoryReleasers { get; } = new();

    /// <summary>
    /// Gives back memory that nothing draws any more: lets the host drop spare GPU resources,
    /// collects the managed heap in the background (which frees the native pixels of dropped
    /// pictures) and then returns free native heap pages to the system. For after a large part of
    /// the scene went away (a closed editor), not for every frame.
    /// </summary>
    public void ReleaseMemory()
    {
        foreach (var release in MemoryReleasers.ToArray()) Safe(release, "memory release");
        // A background collection: frames go on while it marks. Its finalisers free the native
        // pixels, and the heap is trimmed once they ran, on a worker.
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        Task.Run(() =>
        {
            Thread.Sleep(ReleaseSettle);
            GC.WaitForPendingFinalizers();
            Services.NativeHeap.Trim();
        });
    }

    // Long enough for a background collection of the app's heap to end.
    private static readonly TimeSpan ReleaseSettle = TimeSpan.FromMilliseconds(500);

    // ---- input from hosts: window pixels, origin top-left as windowing systems report ----

    public void PointerDown(int id, float x, float y, int clicks = 0) => queue.Enqueue(new InputEvent(InputKind.Down, id, x, y, clicks));
    public void PointerMove(int id, float x, float y) => queue.Enqueue(new InputEvent(InputKind.Move, id, x, y));
    public void PointerUp(int id, float x, float y) => queue.Enqueue(new InputEvent(InputKind.Up, id, x, y));
    public void PointerCancel(int id) => queue.Enqueue(new InputEvent(InputKind.Cancel, id, 0, 0));
    /// <summary>The mouse moved without a press (window pixels); hover and the cursor follow it.</summary>
    public void PointerHover(float x, float y) => queue.Enqueue(new InputEvent(InputKind.Hover, 0, x, y));
    /// <summary>The mouse left the window.</summary>
    public void PointerLeave() => queue.Enqueue(new InputEvent(InputKind.Leave, 0, 0, 0));
    /// <summary>Wheel steps (a notch is 1) at a window point.</summary>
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
    public void RunFrame(SKSurface surface) => RunFrame(() => surface, FrameDrawing.Always);

    /// <summary>
    /// One frame, drawn as <paramref name="drawing"/> says (a frame hook always gets its frame).
    /// The surface is asked for only when the frame draws. True when it drew.
    /// </summary>
    public bool RunFrame(Func<SKSurface> surface, FrameDrawing drawing)
    {
        MakeCurrent();
        long start = Stopwatch.GetTimestamp();
        DrainInput();
        Touches.BeginFrame();
        ViewSets.ProcessPending();
        Loop.Step();
        RefreshHover();
        bool longUpdate = Stopwatch.GetElapsedTime(start) > LongUpdate;
        // Only a spike puts drawing off: where every update is long, that would halve the frame rate.
        bool spike = longUpdate && !lastUpdateLong;
        lastUpdateLong = longUpdate;
        bool draw = drawing switch
        {
            FrameDrawing.Always => true,
            FrameDrawing.WhenChanged => NeedsRedraw(),
            _ => AfterRender.Count > 0,
        };
        // A frame hook (a recording) counts on its frames: those are never put off.
        if (draw && drawing == FrameDrawing.WhenChanged && SpreadsWork && FramesDrawn > 0 && AfterRender.Count == 0 && (spike || !PicturesReady()))
        {
            // The screen keeps the last frame a little longer; a later frame draws the scene as it is then.
            draw = false;
            forceRedraw = true;
        }
        if (draw)
        {
            var target = surface();
            Render(target);
            foreach (var hook in AfterRender.ToArray()) Safe(() => hook(target), "after-render");
        }
        else FramesSkipped++;
        Loop.EndOfFrame();
        return draw;
    }

    /// <summary>Draws the stage into <paramref name="surface"/> as if the window were <paramref name="width"/> x <paramref name="height"/>.</summary>
    public void RenderAt(SKSurface surface, int width, int height)
    {
        // The window's viewport, scaled: the canvas keeps the place the app's layout gave it.
        var now = Stage.Viewport;
        float k = Math.Max(1, width) / (float)Math.Max(1, now.WindowWidth);
        var scaled = now with
        {
            WindowWidth = Math.Max(1, width),
            WindowHeight = Math.Max(1, height),
            Scale = now.Scale * k,
            OffsetX = now.OffsetX * k,
            OffsetY = now.OffsetY * k,
        };
        var previous = Stage.SwapViewport(scaled);
        try
        {
            Render(surface);
        }
        finally
        {
            Stage.SwapViewport(previous);
        }
    }

    /// <summary>Draws the current scene into the surface and remembers it as the last drawn frame.</summary>
    public void Render(SKSurface surface)
    {
        // Never draw while workers still make pictures: a picture they add may push out one drawn now.
        // A failure among them is thrown where the window collects their work.
        if (preparing is { IsCompleted: false } running)
            try { running.Wait(); } catch (AggregateException) { }
        drawnState = DrawState.Of(Stage, Camera).ToHashCode();
        drawnOnce = true;
        forceRedraw = false;
        FramesDrawn++;
        Renderer.OnGpu = surface.Context != null;
        if (FrameRenderer == null && !picturesChecked) PreparePictures(surface);
        picturesChecked = false;
        RenderScene(surface);
    }

    /// <summary>Whether a frame rasterises its new pictures in parallel before it draws (the same pixels either way).</summary>
    public bool PreparesPictures { get; set; } = true;

    /// <summary>
    /// The window's choice: frames drawn because the scene changed spread heavy work. A frame that
    /// finds new pictures has them made on workers and leaves the last frame on screen, to be drawn
    /// by a later frame once they are ready; a frame whose update took long where the last one's
    /// did not (a view set built) leaves its drawing to the next one. Off (tests, the headless driver, captures), every frame
    /// draws and waits for its pictures, so each is the same whatever the machine's speed.
    /// </summary>
    public bool SpreadsWork { get; set; }

    /// <summary>An update longer than this, after one that was not, puts off the frame's drawing to the next frame.</summary>
    public static readonly TimeSpan LongUpdate = TimeSpan.FromMilliseconds(12);

    private Task? preparing;
    private int preparedRounds;
    private bool roundsSpent;
    private bool picturesChecked;
    private bool lastUpdateLong;

    // True when this frame may draw: nothing new is to be rasterised, or the workers are done with it.
    private bool PicturesReady()
    {
        if (!PreparesPictures || FrameRenderer != null) return true;
        if (roundsSpent)
        {
            roundsSpent = false;
            return true;
        }
        long start = Stopwatch.GetTimestamp();
        bool waited = false;
        while (true)
        {
            if (preparing != null)
            {
                if (!preparing.IsCompleted) return false;
                var done = preparing;
                preparing = null;
                // A worker's failure shows here, as it would have in the draw.
                done.GetAwaiter().GetResult();
                // Pictures still missing after the last round (new since, or dropped by the cache
                // meanwhile) are made in the draw itself.
                if (++preparedRounds >= PicturePrefetch.MaxRounds)
                {
                    preparedRounds = 0;
                    // A frame that waited leaves the drawing to the next one.
                    roundsSpent = waited;
                    return !waited;
                }
            }
            // A raster frame's workers make the shaded pictures too, once the pictures they shade are
            // made (a later round): the frame that shows them then only copies them.
            var notes = PicturePrefetch.Collect(DryRun(WindowWidth, WindowHeight), withShading: !Renderer.OnGpu);
            if (notes.Count == 0)
            {
                preparedRounds = 0;
                // A frame that waited for the workers is not drawn: the next one draws, at a normal frame's cost.
                if (waited) return false;
                picturesChecked = true;
                return true;
            }
            preparing = Task.Run(() => PicturePrefetch.Run(notes));
            // This frame is not drawn: it may wait a little for a short round (the shading and
            // masks after the pictures), so the next round does not wait for the next frame.
            var left = RoundWait - Stopwatch.GetElapsedTime(start);
            try
            {
                if (left <= TimeSpan.Zero || !preparing.Wait(left)) return false;
            }
            catch (AggregateException)
            {
                // Thrown where the round is collected, at the top of the loop.
            }
            waited = true;
        }
    }

    /// <summary>
    /// How long a frame that is not drawn while workers make new pictures may wait for a round of
    /// them, to begin the next one (a shaded picture needs its picture first) without waiting for the next frame.
    /// </summary>
    public TimeSpan RoundWait { get; set; } = TimeSpan.FromMilliseconds(6);

    // A dry run of the scene finds the pictures not rasterised yet; workers make them all at once.
    private void PreparePictures(SKSurface surface)
    {
        if (!PreparesPictures) return;
        var bounds = surface.Canvas.DeviceClipBounds;
        PicturePrefetch.Prepare(DryRun(bounds.Width, bounds.Height), withShading: surface.Context == null);
    }

    private Action DryRun(int width, int height)
    {
        float time = Loop.Time.Time;
        return () =>
        {
            using var dry = new SKNoDrawCanvas(Math.Max(1, width), Math.Max(1, height));
            ViewRenderer.DrawBackdrop(Stage, dry);
            Renderer.Draw(Stage, dry, time);
        };
    }

    private void RenderScene(SKSurface surface)
    {
        if (FrameRenderer != null) { FrameRenderer(surface, this); return; }
        Camera.Shaders ??= Resources.ResourceLibrary.Current.Shaders;
        float time = Loop.Time.Time;
        if (Camera.IsOverlay is not { } overlay)
        {
            Camera.Render(surface, canvas =>
            {
                ViewRenderer.DrawBackdrop(Stage, canvas);
                Renderer.Draw(Stage, canvas, time);
            }, time);
            return;
        }
        // The backdrop goes over the passes' result, so effects change the portrait only.
        Camera.Render(surface, canvas => Renderer.Draw(Stage, canvas, time, root => !overlay(root)), time,
            canvas =>
            {
                ViewRenderer.DrawBackdrop(Stage, canvas);
                Renderer.Draw(Stage, canvas, time, overlay, countFromZero: false);
            });
    }

    // Views move and appear under a still mouse: look again each frame, and tell the host the shape.
    private void RefreshHover()
    {
        if (mouseAt is { } at && !Stage.Events.IsPressed(0))
            Stage.Events.PointerHover(Stage.Viewport.ScreenToCanvas(new Vector2(at.X, WindowHeight - at.Y)));
        var cursor = Stage.Events.Cursor;
        if (cursor == Cursor) return;
        Cursor = cursor;
        CursorChanged?.Invoke(cursor);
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
                case InputKind.Hover:
                    mouseAt = new Vector2(e.X, e.Y);
                    events.PointerHover(canvas);
                    break;
                case InputKind.Leave:
                    mouseAt = null;
                    events.PointerLeave();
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
                    events.Scroll(canvas, e.Wheel);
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

    private enum InputKind { Down, Move, Hover, Leave, Up, Cancel, Wheel, Key, Text, Drop }

    private readonly record struct InputEvent(InputKind Kind, int Id, float X, float Y, int Clicks = 0, Vector2 Wheel = default, KeyCode Key = KeyCode.Unknown, string? Text = null);
}

/// <summary>When a frame is drawn.</summary>
public enum FrameDrawing
{
    Always,
    /// <summary>Only when the scene differs from the last drawn frame or moves with time (the window).</summary>
    WhenChanged,
    /// <summary>Only for a frame hook; whoever reads the pixels otherwise draws them (the headless host).</summary>
    WhenHooked,
}
