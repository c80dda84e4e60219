using Kyto.Platform.Loop;

namespace Kyto.Platform.Tests.Loop;

/// <summary>A frame loop on a virtual clock that tests step frame by frame.</summary>
internal sealed class LoopRig
{
    public const double Frame24 = 1.0 / 24;

    public VirtualClock Clock { get; } = new();
    public FrameLoop Loop { get; }

    public LoopRig()
    {
        Loop = new FrameLoop(Clock);
    }

    public FrameTime Time => Loop.Time;

    /// <summary>Runs whole frames (step, then end of frame), each <paramref name="dt"/> seconds after the last.</summary>
    public void Frames(int count, double dt = Frame24)
    {
        for (int i = 0; i < count; i++)
        {
            Clock.Advance(dt);
            Loop.Step();
            Loop.EndOfFrame();
        }
    }
}
