using Kyto.Platform.Hosting;
using SkiaSharp;

namespace Kyto.Platform.Capture;

/// <summary>Calls an action with each frame the engine draws, until disposed.</summary>
public sealed class FrameHook : IDisposable
{
    readonly Engine engine;
    readonly Action<SKSurface> hook;
    bool attached;

    FrameHook(Engine engine, Action<RenderedFrame> onFrame)
    {
        this.engine = engine;
        hook = surface => onFrame(new RenderedFrame(surface, engine.WindowWidth, engine.WindowHeight, engine));
        engine.AfterRender.Add(hook);
        attached = true;
    }

    /// <summary>Starts calling <paramref name="onFrame"/> after every drawn frame.</summary>
    public static FrameHook Attach(Engine engine, Action<RenderedFrame> onFrame) => new(engine, onFrame);

    /// <summary>Calls <paramref name="onFrame"/> once, with the next drawn frame.</summary>
    public static FrameHook Once(Engine engine, Action<RenderedFrame> onFrame)
    {
        FrameHook? self = null;
        self = new FrameHook(engine, frame =>
        {
            self!.Dispose();
            onFrame(frame);
        });
        return self;
    }

    public bool Attached => attached;

    public void Dispose()
    {
        if (!attached) return;
        attached = false;
        engine.AfterRender.Remove(hook);
    }
}
