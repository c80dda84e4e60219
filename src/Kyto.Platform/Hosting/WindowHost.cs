using Kyto.Platform.Loop;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Kyto.Platform.Hosting;

/// <summary>
/// The real window: SDL3 with a GL context and a Skia GPU surface (CPU raster into the window
/// surface when GL is not available). Feeds mouse, finger, wheel, key and text events to the
/// engine and paces frames to the target rate by waiting on events instead of spinning.
/// </summary>
public sealed unsafe class WindowHost : IDisposable
{
    private const uint GlRgba8 = 0x8058;

    /// <summary>Bytes the GPU context may keep cached.</summary>
    public const long GpuCacheLimit = 192L << 20;
    /// <summary>GPU resources no frame used for this long are dropped; coming back sooner finds them.</summary>
    public static readonly TimeSpan GpuIdleLifetime = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan GpuCleanUpEvery = TimeSpan.FromSeconds(2);
    private long lastCleanUp = System.Diagnostics.Stopwatch.GetTimestamp();
    private Task? trimming;

    private SDL_Window* window;
    private SDL_GLContextState* gl;
    private GRContext? gpu;
    private GRBackendRenderTarget? target;
    private SKSurface? surface;
    private int surfaceWidth, surfaceHeight;
    private float pixelDensity = 1f;
    private bool mouseDown;
    private readonly Dictionary<Ui.PointerCursor, IntPtr> cursors = new();

    public Engine Engine { get; }
    public bool UsesGpu => gpu != null;

    /// <summary>Bytes the GPU context's resource cache holds (textures, buffers); 0 on the CPU path.</summary>
    public long GpuCacheBytes
    {
        get
        {
            if (gpu == null) return 0;
            gpu.GetResourceCacheUsage(out _, out long bytes);
            return bytes;
        }
    }
    /// <summary>Lists what the GPU context holds, resource by resource (the memory walk reads it); nothing on the CPU path.</summary>
    public void DumpGpuMemory(SKTraceMemoryDump dump) => gpu?.DumpMemoryStatistics(dump);

    /// <summary>Frames drawn so far (the smoke test reads it).</summary>
    public long FramesDrawn { get; private set; }
    /// <summary>Runs after each frame is drawn, before it is shown (smoke tests read pixels here).</summary>
    public Action<SKSurface>? AfterFrame { get; set; }

    // New pictures are made on workers while the last frame stays on screen.
    private WindowHost(Engine engine)
    {
        Engine = engine;
        Engine.SpreadsWork = true;
    }

    /// <summary>
    /// Opens the window (with <paramref name="hidden"/>, not shown until <see cref="Show"/>, so its
    /// place can be set first); the size is in logical pixels and grows with the display's content
    /// scale. Throws <see cref="InvalidOperationException"/> with SDL's reason when there is no display.
    /// </summary>
    public static WindowHost Open(string title, int width, int height, bool allowGpu = true, bool hidden = false)
    {
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
            throw new InvalidOperationException("Cannot start the windowing system: " + SDL_GetError());
        var host = new WindowHost(new Engine(new RealClock(), width, height));
        try
        {
            host.Create(title, width, height, allowGpu, hidden);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    private void Create(string title, int width, int height, bool allowGpu, bool hidden)
    {
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (hidden) flags |= SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        if (allowGpu)
        {
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
            window = SDL_CreateWindow(title, width, height, flags | SDL_WindowFlags.SDL_WINDOW_OPENGL);
            if (window != null)
            {
                gl = SDL_GL_CreateContext(window);
                if (gl != null && SDL_GL_MakeCurrent(window, gl))
                {
                    // Vsync where the driver has it; frames are paced to the target rate either way.
                    if (!SDL_GL_SetSwapInterval(1)) SDL_GL_SetSwapInterval(0);
                    // Skia finds the current context's GL entry points itself; routing them through a managed callback crashes.
                    using var iface = GRGlInterface.Create();
                    gpu = iface != null ? GRContext.CreateGl(iface) : null;
                    // Large enough for the artwork a frame draws (thrashing re-uploads textures every
                    // frame); what frames stopped drawing is dropped by age (see CleanUpGpu).
                    gpu?.SetResourceCacheLimit(GpuCacheLimit);
                }
                if (gpu == null)
                {
                    Log.Warn("GL is not available (" + SDL_GetError() + "); drawing on the CPU");
                    if (gl != null) SDL_GL_DestroyContext(gl);
                    gl = null;
                    SDL_DestroyWindow(window);
                    window = null;
                }
            }
        }
        if (window == null)
        {
            // Drawn on the CPU because GL is unwanted or broken: the window surface must not put a
            // GL renderer behind it either (making one also cost about 100 ms before the first frame).
            SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
            window = SDL_CreateWindow(title, width, height, flags);
        }
        if (window == null)
            throw new InvalidOperationException("Cannot open a window: " + SDL_GetError());
        // Window coordinates are pixels where the system scales by content scale (not by pixel density): grow with it.
        float content = WindowContentScale();
        if (content > 1.01f) SDL_SetWindowSize(window, (int)(width * content), (int)(height * content));
        SDL_SetWindowMinimumSize(window, (int)(360 * content), (int)(360 * content));
        // Text fields switch the IME on while they are edited, and paste from the system clipboard.
        SDL_StopTextInput(window);
        Text.TextInputService.Start = StartTextInput;
        Text.TextInputService.Stop = StopTextInput;
        Ui.TextField.ClipboardReader = ReadClipboard;
        Ui.TextField.ClipboardWriter = text => SDL_SetClipboardText(text);
        LinkOpener.Opener = url => SDL_OpenURL(url);
        Engine.CursorChanged = ShowCursor;
        // Scratch surfaces only: the pictures still drawn keep their textures (re-uploading them would
        // cost the next frame), and those no longer drawn leave by age.
        Engine.MemoryReleasers.Add(() => gpu?.PurgeUnlockedResources(true));
        UpdateSize();
    }

    // Drops GPU resources frames stopped using a while ago (a closed editor's pictures, a page left),
    // and gives the C heap's free pages back to the system: a software GL keeps textures in it.
    private void CleanUpGpu()
    {
        if (gpu == null || System.Diagnostics.Stopwatch.GetElapsedTime(lastCleanUp) < GpuCleanUpEvery) return;
        lastCleanUp = System.Diagnostics.Stopwatch.GetTimestamp();
        gpu.PurgeUnusedResources((long)GpuIdleLifetime.TotalMilliseconds);
        // The driver's and Skia's small blocks come and go with every page: what they left free in
        // the middle of the C heap goes back to the system, on a worker (a trim takes about a millisecond).
        if (trimming is not { IsCompleted: false }) trimming = Task.Run(NativeHeap.Trim);
    }

    // Skia's own cache of derived pixels only holds what scaling pictures down on the CPU left
    // (their mipmaps) here, GL frames drawing from textures: it is emptied after each frame.
    private static void EmptySkiaCache()
    {
        if (SKGraphics.GetResourceCacheTotalBytesUsed() > 0) SKGraphics.PurgeResourceCache();
    }

    // ---- placement: window coordinates (what the system reports and restores) ----

    /// <summary>The window's position and size in window coordinates.</summary>
    public WindowBounds Bounds
    {
        get
        {
            int x, y, w, h;
            SDL_GetWindowPosition(window, &x, &y);
            SDL_GetWindowSize(window, &w, &h);
            return new WindowBounds(x, y, w, h);
        }
    }

    /// <summary>The bounds the window last had while neither maximised nor minimised (what to restore).</summary>
    public WindowBounds NormalBounds { get; private set; }

    private void NoteNormalBounds()
    {
        var flags = SDL_GetWindowFlags(window);
        if ((flags & (SDL_WindowFlags.SDL_WINDOW_MAXIMIZED | SDL_WindowFlags.SDL_WINDOW_MINIMIZED | SDL_WindowFlags.SDL_WINDOW_FULLSCREEN)) != 0) return;
        NormalBounds = Bounds;
    }

    public bool IsMaximized => (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_MAXIMIZED) != 0;

    /// <summary>Moves and sizes the window (before it is shown, or later); null position centres it.</summary>
    public void Place(int width, int height, int? x = null, int? y = null, bool maximized = false)
    {
        SDL_SetWindowSize(window, Math.Max(1, width), Math.Max(1, height));
        if (x is { } px && y is { } py) SDL_SetWindowPosition(window, px, py);
        else SDL_SetWindowPosition(window, (int)SDL_WINDOWPOS_CENTERED, (int)SDL_WINDOWPOS_CENTERED);
        NoteNormalBounds();
        if (maximized) SDL_MaximizeWindow(window);
        UpdateSize();
    }

    public void Show()
    {
        SDL_ShowWindow(window);
        UpdateSize();
    }

    /// <summary>Where windows may go on the display the window is on (without task bars), in window coordinates.</summary>
    public WindowBounds UsableArea()
    {
        var display = SDL_GetDisplayForWindow(window);
        if (display == 0) display = SDL_GetPrimaryDisplay();
        SDL_Rect r;
        if (!SDL_GetDisplayUsableBounds(display, &r)) return new WindowBounds(0, 0, 1366, 768);
        return new WindowBounds(r.x, r.y, r.w, r.h);
    }

    /// <summary>Whether a rectangle overlaps some display enough to be grabbed (a window saved on a screen that is gone does not).</summary>
    public static bool IsOnSomeDisplay(WindowBounds b)
    {
        int count;
        var displays = SDL_GetDisplays(&count);
        if (displays == null) return false;
        try
        {
            for (int i = 0; i < count; i++)
            {
                SDL_Rect r;
                if (!SDL_GetDisplayUsableBounds(displays[i], &r)) continue;
                // The title bar's strip must be on screen for the user to move the window.
                int left = Math.Max(r.x, b.X), right = Math.Min(r.x + r.w, b.X + b.Width);
                bool topVisible = b.Y >= r.y && b.Y < r.y + r.h - 40;
                if (right - left >= 100 && topVisible) return true;
            }
            return false;
        }
        finally
        {
            SDL_free(displays);
        }
    }

    /// <summary>Logical to window coordinates: more than 1 where the system counts window sizes in pixels on a scaled display.</summary>
    public float WindowContentScale()
    {
        float display = SDL_GetWindowDisplayScale(window);
        float density = SDL_GetWindowPixelDensity(window);
        if (!(display > 0)) return 1f;
        return density > 0 ? display / density : display;
    }

    private void ShowCursor(Ui.PointerCursor shape)
    {
        if (!cursors.TryGetValue(shape, out var cursor))
        {
            var system = shape switch
            {
                Ui.PointerCursor.Hand => SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER,
                Ui.PointerCursor.Text => SDL_SystemCursor.SDL_SYSTEM_CURSOR_TEXT,
                _ => SDL_SystemCursor.SDL_SYSTEM_CURSOR_DEFAULT,
            };
            cursor = (IntPtr)SDL_CreateSystemCursor(system);
            cursors[shape] = cursor;
        }
        if (cursor != IntPtr.Zero) SDL_SetCursor((SDL_Cursor*)cursor);
    }

    public void StartTextInput() => SDL_StartTextInput(window);
    public void StopTextInput() => SDL_StopTextInput(window);
    public static string? ReadClipboard() => SDL_HasClipboardText() ? SDL_GetClipboardText() : null;

    /// <summary>Runs frames until the window closes or the app asks to quit.</summary>
    public void Run(Action? beforeFirstFrame = null)
    {
        Engine.MakeCurrent();
        beforeFirstFrame?.Invoke();
        Engine.Loop.Add(SystemPicker.Deliver);
        bool running = true;
        // KYTO_FRAME_STATS=1 logs the frame rate and the time frames take, every 5 s.
        bool stats = Environment.GetEnvironmentVariable("KYTO_FRAME_STATS") == "1";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double work = 0;
        long frames = 0, wakeups = 0, drawn = 0;
        bool idle = false;
        while (running && !Engine.QuitRequested)
        {
            // Input is only read at frame starts, so sleeping until the next frame loses nothing;
            // SDL's timed wait wakes about every millisecond here, which kept a core busy. While
            // nothing changes, though, the wait ends early on input so the first touch shows at once.
            var wait = Engine.Loop.TimeUntilNextFrame();
            if (idle) running = Pump(wait);
            else
            {
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                running = Pump(TimeSpan.Zero);
            }
            wakeups++;
            if (!running) break;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            idle = !Frame(onlyWhenChanged: true);
            work += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            frames++;
            if (!idle) drawn++;
            if (stats && clock.Elapsed.TotalSeconds >= 5)
            {
                Log.Info($"frames: {frames / clock.Elapsed.TotalSeconds:F1}/s ({drawn} drawn), {work / Math.Max(1, frames):F1} ms each, {wakeups} wake-ups ({(UsesGpu ? "GL" : "CPU")})");
                clock.Restart();
                work = 0;
                frames = wakeups = drawn = 0;
            }
        }
        Engine.Quit();
    }

    /// <summary>Runs and draws one frame now (tests use this to step the real window).</summary>
    public void DrawFrame() => Frame(onlyWhenChanged: false);

    /// <summary>Runs one frame; shows it unless <paramref name="onlyWhenChanged"/> and nothing changed. True when it drew.</summary>
    private bool Frame(bool onlyWhenChanged)
    {
        CleanUpGpu();
        // Pictures this frame draws on the GPU are kept there, as textures only, once it drew them.
        using var drawing = Resources.RasterCache.DrawOn(gpu);
        // Something else than the app may want pixels every frame.
        if (!Engine.RunFrame(EnsureSurface, onlyWhenChanged && AfterFrame == null ? FrameDrawing.WhenChanged : FrameDrawing.Always)) return false;
        var s = surface!;
        s.Flush();
        AfterFrame?.Invoke(s);
        if (gpu != null)
        {
            Resources.RasterCache.KeepOnGpu(gpu);
            EmptySkiaCache();
        }
        Present();
        if (FramesDrawn++ == 0) StartTimes.FirstFramePresented(UsesGpu ? "GL" : "CPU");
        return true;
    }

    /// <summary>Handles pending events, waiting up to <paramref name="wait"/> for one; false when the window closed.</summary>
    public bool Pump(TimeSpan wait)
    {
        SDL_Event e;
        int ms = (int)Math.Clamp(wait.TotalMilliseconds, 0, 1000);
        bool got = ms > 0 ? SDL_WaitEventTimeout(&e, ms) : SDL_PollEvent(&e);
        while (got)
        {
            if (!Handle(e)) return false;
            got = SDL_PollEvent(&e);
        }
        return true;
    }

    private bool Handle(SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                return false;
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                UpdateSize();
                Engine.Invalidate();
                NoteNormalBounds();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOVED:
                NoteNormalBounds();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                Engine.PointerLeave();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                Engine.Invalidate();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_HIDDEN:
            case SDL_EventType.SDL_EVENT_DID_ENTER_BACKGROUND:
                Engine.Pause();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                if (mouseDown) { mouseDown = false; Engine.PointerCancel(0); }
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                if (e.button.button != 1 || e.button.which == SDL_TOUCH_MOUSEID) break;
                mouseDown = true;
                Engine.PointerDown(0, e.button.x * pixelDensity, e.button.y * pixelDensity, e.button.clicks);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (e.button.button != 1 || e.button.which == SDL_TOUCH_MOUSEID) break;
                mouseDown = false;
                Engine.PointerUp(0, e.button.x * pixelDensity, e.button.y * pixelDensity);
                Engine.PointerHover(e.button.x * pixelDensity, e.button.y * pixelDensity);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if (e.motion.which == SDL_TOUCH_MOUSEID) break;
                if (mouseDown) Engine.PointerMove(0, e.motion.x * pixelDensity, e.motion.y * pixelDensity);
                else Engine.PointerHover(e.motion.x * pixelDensity, e.motion.y * pixelDensity);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                Engine.Wheel(e.wheel.mouse_x * pixelDensity, e.wheel.mouse_y * pixelDensity, e.wheel.x, e.wheel.y);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                Engine.PointerDown(FingerId(e.tfinger), e.tfinger.x * Engine.WindowWidth, e.tfinger.y * Engine.WindowHeight);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                Engine.PointerMove(FingerId(e.tfinger), e.tfinger.x * Engine.WindowWidth, e.tfinger.y * Engine.WindowHeight);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP:
                Engine.PointerUp(FingerId(e.tfinger), e.tfinger.x * Engine.WindowWidth, e.tfinger.y * Engine.WindowHeight);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                Engine.PointerCancel(FingerId(e.tfinger));
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                var key = MapKey(e.key.key, e.key.mod);
                if (key != KeyCode.Unknown) Engine.Key(key);
                break;
            case SDL_EventType.SDL_EVENT_DROP_FILE:
                var dropped = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)e.drop.data);
                if (!string.IsNullOrEmpty(dropped)) Engine.FileDrop(dropped);
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                var text = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)e.text.text);
                if (!string.IsNullOrEmpty(text)) Engine.Text(text);
                break;
        }
        return true;
    }

    // Fingers get ids above the mouse's 0 so both can be down at once.
    private static int FingerId(SDL_TouchFingerEvent f) => 1 + (int)((ulong)f.fingerID % 1000);

    private static KeyCode MapKey(SDL_Keycode key, SDL_Keymod mod)
    {
        bool ctrl = (mod & SDL_Keymod.SDL_KMOD_CTRL) != 0 || (mod & SDL_Keymod.SDL_KMOD_GUI) != 0;
        bool shift = (mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0;
        return key switch
        {
            SDL_Keycode.SDLK_BACKSPACE => KeyCode.Backspace,
            SDL_Keycode.SDLK_DELETE => KeyCode.Delete,
            SDL_Keycode.SDLK_LEFT => KeyCode.Left,
            SDL_Keycode.SDLK_RIGHT => KeyCode.Right,
            SDL_Keycode.SDLK_UP => KeyCode.Up,
            SDL_Keycode.SDLK_DOWN => KeyCode.Down,
            SDL_Keycode.SDLK_HOME => KeyCode.Home,
            SDL_Keycode.SDLK_END => KeyCode.End,
            SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => KeyCode.Enter,
            SDL_Keycode.SDLK_ESCAPE => KeyCode.Escape,
            SDL_Keycode.SDLK_TAB => shift ? KeyCode.BackTab : KeyCode.Tab,
            SDL_Keycode.SDLK_PAGEUP => KeyCode.PageUp,
            SDL_Keycode.SDLK_PAGEDOWN => KeyCode.PageDown,
            SDL_Keycode.SDLK_Z when ctrl => shift ? KeyCode.Redo : KeyCode.Undo,
            SDL_Keycode.SDLK_Y when ctrl => KeyCode.Redo,
            SDL_Keycode.SDLK_PASTE => KeyCode.Paste,
            SDL_Keycode.SDLK_V when ctrl => KeyCode.Paste,
            SDL_Keycode.SDLK_C when ctrl => KeyCode.Copy,
            SDL_Keycode.SDLK_A when ctrl => KeyCode.SelectAll,
            SDL_Keycode.SDLK_Z when ctrl && shift => KeyCode.Redo,
            SDL_Keycode.SDLK_Z when ctrl => KeyCode.Undo,
            SDL_Keycode.SDLK_Y when ctrl => KeyCode.Redo,
            _ => KeyCode.Unknown,
        };
    }

    private void UpdateSize()
    {
        int w, h;
        SDL_GetWindowSizeInPixels(window, &w, &h);
        pixelDensity = SDL_GetWindowPixelDensity(window);
        if (pixelDensity <= 0) pixelDensity = 1;
        float scale = SDL_GetWindowDisplayScale(window);
        Engine.Resize(w, h, scale > 0 ? scale : pixelDensity);
    }

    private SKSurface EnsureSurface()
    {
        int w = Engine.WindowWidth, h = Engine.WindowHeight;
        if (gpu != null)
        {
            if (surface != null && w == surfaceWidth && h == surfaceHeight) return surface;
            surface?.Dispose();
            target?.Dispose();
            target = new GRBackendRenderTarget(w, h, 0, 8, new GRGlFramebufferInfo(0, GlRgba8));
            surface = SKSurface.Create(gpu, target, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888);
            surfaceWidth = w;
            surfaceHeight = h;
            return surface;
        }
        var ws = SDL_GetWindowSurface(window);
        if (ws == null) throw new InvalidOperationException("The window has no drawing surface: " + SDL_GetError());
        // The window surface can move on resize, so wrap its pixels each frame.
        surface?.Dispose();
        var info = new SKImageInfo(ws->w, ws->h, SKColorType.Bgra8888, SKAlphaType.Premul);
        surface = SKSurface.Create(info, ws->pixels, ws->pitch);
        return surface;
    }

    private void Present()
    {
        if (gpu != null) SDL_GL_SwapWindow(window);
        else SDL_UpdateWindowSurface(window);
    }

    public void Dispose()
    {
        foreach (var c in cursors.Values)
            if (c != IntPtr.Zero) SDL_DestroyCursor((SDL_Cursor*)c);
        cursors.Clear();
        surface?.Dispose();
        target?.Dispose();
        // Textures kept for pictures cannot outlive their context: their owners rasterise them again.
        if (gpu != null)
        {
            if (gl != null) SDL_GL_MakeCurrent(window, gl);
            Resources.RasterCache.ForgetGpu(gpu);
        }
        gpu?.Dispose();
        if (gl != null) SDL_GL_DestroyContext(gl);
        if (window != null) SDL_DestroyWindow(window);
        surface = null; target = null; gpu = null; gl = null; window = null;
        SDL_Quit();
    }
}

/// <summary>A window's position and size in window coordinates.</summary>
public readonly record struct WindowBounds(int X, int Y, int Width, int Height);
