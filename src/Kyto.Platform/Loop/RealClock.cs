using System.Diagnostics;

namespace Kyto.Platform.Loop;

/// <summary>Wall-clock time since the clock was created.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;
}
