using System.Collections;

namespace Kyto.Platform.Loop;

/// <summary>A running iterator started with <see cref="Routines.Start"/>; yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    internal enum WaitKind { Frame, Seconds, EndOfFrame, Until, Routine }

    private readonly Routines routines;
    internal readonly Stack<IEnumerator> Stack = new();

    internal Routine(Routines routines, object? owner, IEnumerator body)
    {
        this.routines = routines;
        Owner = owner;
        Stack.Push(body);
    }

    public object? Owner { get; }

    /// <summary>True until the routine ends, fails or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => routines.Stop(this);

    // Set while the routine's own code is on the call stack, so a routine that stops itself
    // is torn down once its step returns rather than in the middle of it.
    internal bool Stepping;

    internal WaitKind Wait;
    internal long WaitFrame;
    internal long WaitEndPass;
    internal double WaitStart;
    internal double WaitSeconds;
    internal Func<bool>? WaitCondition;
    internal Routine? WaitRoutine;
}
