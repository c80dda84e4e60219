namespace Kyto.Platform.Loop;

/// <summary>A monotonic source of time in seconds. The loop reads it once per frame.</summary>
public interface IClock
{
    double Now { get; }
}
