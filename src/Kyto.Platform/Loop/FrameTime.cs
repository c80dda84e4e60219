namespace Kyto.Platform.Loop;

/// <summary>The time of the current frame, as app code reads it.</summary>
public sealed class FrameTime
{
    public const int DefaultFrameRate = 24;

    /// <summary>Longest frame the app is told about; a stall beyond this slows time instead of making everything jump.</summary>
    public const float MaxDeltaTime = 0.25f;

    /// <summary>Seconds since the previous frame, clamped to <see cref="MaxDeltaTime"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Sum of all frame deltas so far, in seconds.</summary>
    public float Time => (float)PreciseTime;

    /// <summary><see cref="Time"/> at full precision, for long runs.</summary>
    public double PreciseTime { get; private set; }

    /// <summary>Number of frames begun; 0 before the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the host aims for; 0 or less means as fast as the host can go.</summary>
    public int TargetFrameRate { get; set; } = DefaultFrameRate;

    internal float FirstFrameDelta => 1f / (TargetFrameRate > 0 ? TargetFrameRate : DefaultFrameRate);

    internal void Advance(float delta)
    {
        DeltaTime = delta;
        PreciseTime += delta;
        FrameCount++;
    }
}
