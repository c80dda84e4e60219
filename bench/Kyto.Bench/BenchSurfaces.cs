using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Kyto.Bench;

/// <summary>Offscreen drawing surfaces for benchmarks: CPU raster, or GL through a hidden SDL window's context.</summary>
public sealed unsafe class BenchSurfaces : IDisposable
{
    private SDL_Window* window;
    private SDL_GLContextState* gl;
    public GRContext? Gpu { get; private set; }

    public SKSurface Create(string backend, int width, int height)
    {
        var info = new SKImageInfo(width, height, backend == "raster" ? SKImageInfo.PlatformColorType : SKColorType.Rgba8888, SKAlphaType.Premul);
        if (backend == "raster") return SKSurface.Create(info);
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO)) throw new InvalidOperationException("no display for GL: " + SDL_GetError());
        window = SDL_CreateWindow("bench", 64, 64, SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_HIDDEN);
        if (window == null) throw new InvalidOperationException("no GL window: " + SDL_GetError());
        gl = SDL_GL_CreateContext(window);
        if (gl == null || !SDL_GL_MakeCurrent(window, gl)) throw new InvalidOperationException("no GL context: " + SDL_GetError());
        // Skia finds the current context's GL entry points itself; routing them through a managed callback crashes.
        using var iface = GRGlInterface.Create();
        Gpu = GRContext.CreateGl(iface) ?? throw new InvalidOperationException("Skia cannot use this GL");
        Gpu.SetResourceCacheLimit(512L * 1024 * 1024);
        // This thread draws on the context from now on, as the window's does: pictures go up as textures.
        Kyto.Platform.Resources.RasterCache.DrawOn(Gpu);
        return SKSurface.Create(Gpu, false, info) ?? throw new InvalidOperationException("no GL surface");
    }

    /// <summary>Makes this GL context current again, for a process that draws through several.</summary>
    public void Activate()
    {
        if (window == null || Gpu == null) return;
        SDL_GL_MakeCurrent(window, gl);
        Gpu.ResetContext();
    }

    /// <summary>Waits until the GPU has finished the frame, so timings include the drawing itself.</summary>
    public void Finish(SKSurface surface)
    {
        surface.Flush();
        Gpu?.Flush(true, true);
        if (Gpu != null) Kyto.Platform.Resources.RasterCache.KeepOnGpu(Gpu);
    }

    public void Dispose()
    {
        if (Gpu != null) Kyto.Platform.Resources.RasterCache.ForgetGpu(Gpu);
        Gpu?.Dispose();
        if (gl != null) SDL_GL_DestroyContext(gl);
        if (window != null) SDL_DestroyWindow(window);
    }
}
