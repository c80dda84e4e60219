namespace Kyto.Platform.Loop;

/// <summary>A clock that only moves when told to, so tests and the headless driver run frames without waiting.</summary>
public sealed class VirtualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (!(seconds >= 0))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock cannot go backwards.");
        Now += seconds;
    }
}
