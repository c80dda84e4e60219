using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Kyto.Bench;

/// <summary>
/// Drawing surfaces for benchmarks: CPU raster; GL offscreen through a hidden SDL window's context;
/// or GL into a shown window of the frame's size, presented after each frame as the app's window does
/// ("gl-window": what a user's frame costs, the copy to the screen included).
/// </summary>
public sealed unsafe class BenchSurfaces : IDisposable
{
    private SDL_Window* window;
    private SDL_GLContextState* gl;
    private GRBackendRenderTarget? screen;
    public GRContext? Gpu { get; private set; }

    public SKSurface Create(string backend, int width, int height)
    {
        var info = new SKImageInfo(width, height, backend == "raster" ? SKImageInfo.PlatformColorType : SKColorType.Rgba8888, SKAlphaType.Premul);
        if (backend == "raster") return SKSurface.Create(info);
        bool shown = backend == "gl-window";
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO)) throw new InvalidOperationException("no display for GL: " + SDL_GetError());
        if (shown)
        {
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        }
        window = shown
            ? SDL_CreateWindow("bench", width, height, SDL_WindowFlags.SDL_WINDOW_OPENGL)
            : SDL_CreateWindow("bench", 64, 64, SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_HIDDEN);
        if (window == null) throw new InvalidOperationException("no GL window: " + SDL_GetError());
        gl = SDL_GL_CreateContext(window);
        if (gl == null || !SDL_GL_MakeCurrent(window, gl)) throw new InvalidOperationException("no GL context: " + SDL_GetError());
        // Skia finds the current context's GL entry points itself; routing them through a managed callback crashes.
        using var iface = GRGlInterface.Create();
        Gpu = GRContext.CreateGl(iface) ?? throw new InvalidOperationException("Skia cannot use this GL");
        Gpu.SetResourceCacheLimit(512L * 1024 * 1024);
        // This thread draws on the context from now on, as the window's does: pictures go up as textures.
        Kyto.Platform.Resources.RasterCache.DrawOn(Gpu);
        if (!shown) return SKSurface.Create(Gpu, false, info) ?? throw new InvalidOperationException("no GL surface");
        // No waiting for a vertical blank: the frame's own cost is timed.
        SDL_GL_SetSwapInterval(0);
        int w, h;
        SDL_GetWindowSizeInPixels(window, &w, &h);
        if (w != width || h != height) Console.WriteLine($"// the window is {w} x {h}, not {width} x {height}");
        screen = new GRBackendRenderTarget(width, height, 0, 8, new GRGlFramebufferInfo(0, 0x8058));
        return SKSurface.Create(Gpu, screen, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888) ?? throw new InvalidOperationException("no GL window surface");
    }

    /// <summary>Makes this GL context current again, for a process that draws through several.</summary>
    public void Activate()
    {
        if (window == null || Gpu == null) return;
        SDL_GL_MakeCurrent(window, gl);
        Gpu.ResetContext();
        // Pictures kept as textures are handed out for this context only: without this a case draws another's textures, which draw nothing.
        Kyto.Platform.Resources.RasterCache.DrawOn(Gpu);
    }

    /// <summary>Waits until the GPU has finished the frame (in a window: shows it), so timings include the drawing itself.</summary>
    public void Finish(SKSurface surface)
    {
        surface.Flush();
        if (Gpu == null) return;
        if (screen != null)
        {
            // As the app's window ends a frame: the frame handed to GL, then shown.
            Gpu.Flush();
            Kyto.Platform.Resources.RasterCache.KeepOnGpu(Gpu);
            SDL_GL_SwapWindow(window);
            return;
        }
        Gpu.Flush(true, true);
        Kyto.Platform.Resources.RasterCache.KeepOnGpu(Gpu);
    }

    public void Dispose()
    {
        if (Gpu != null) Kyto.Platform.Resources.RasterCache.ForgetGpu(Gpu);
        Gpu?.Dispose();
        screen?.Dispose();
        if (gl != null) SDL_GL_DestroyContext(gl);
        if (window != null) SDL_DestroyWindow(window);
    }
}
