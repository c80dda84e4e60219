using System.Collections;
using Kyto.Platform.Services;

namespace Kyto.Platform.Loop;

/// <summary>
/// Runs C# iterators as step sequences over frames. A routine runs at once up to its first
/// yield, then resumes at its waits:
/// <list type="bullet">
/// <item><c>yield return null</c> (or any value not listed here): the next frame;</item>
/// <item><see cref="WaitSeconds"/>: the first frame at which that much frame time has passed since the yield;</item>
/// <item><see cref="WaitEndOfFrame"/>: after this frame has been drawn;</item>
/// <item><see cref="WaitUntil"/>: the first later frame at which its condition holds;</item>
/// <item><see cref="WaitForTask"/>: at once if its task has finished, else the first later frame at which it has;</item>
/// <item>a <see cref="Routine"/>: the first later frame at which that routine is no longer running;</item>
/// <item>an <see cref="IEnumerator"/>: runs it nested, at once, and continues when it ends.</item>
/// </list>
/// Routines resume in the order they were started. A failing routine is logged and ends alone.
/// </summary>
public sealed class Routines
{
    private readonly FrameTime time;
    private readonly List<Routine> running = [];
    private long endPass;

    public Routines(FrameTime time)
    {
        this.time = time;
    }

    public int Count => running.Count(r => r.IsRunning);

    /// <summary>
    /// A yielded <see cref="WaitForTask"/> holds the frame until its task is done (at most
    /// <see cref="SettleLimit"/>): for scripted runs, whose frames must not depend on how fast the machine is.
    /// </summary>
    public bool SettlesTasks { get; set; }

    public static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(60);

    public Routine Start(object? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, owner, body);
        running.Add(routine);
        Step(routine);
        return routine;
    }

    public Routine Start(IEnumerator body) => Start(null, body);

    public void Stop(Routine? routine)
    {
        if (routine is null || !routine.IsRunning)
            return;
        routine.IsRunning = false;
        if (!routine.Stepping)
            Dispose(routine);
    }

    /// <summary>Stops every routine of the owner; none of them resumes again.</summary>
    public void StopAll(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        foreach (var routine in running.ToArray())
            if (ReferenceEquals(routine.Owner, owner))
                Stop(routine);
    }

    public bool HasRoutines(object owner) =>
        running.Any(r => r.IsRunning && ReferenceEquals(r.Owner, owner));

    internal void ResumeFrame()
    {
        long frame = time.FrameCount;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = running[i];
            if (routine.IsRunning && routine.Wait != Routine.WaitKind.EndOfFrame
                && routine.WaitFrame < frame && IsDue(routine))
                Step(routine);
        }
        running.RemoveAll(r => !r.IsRunning);
    }

    internal void ResumeEndOfFrame()
    {
        long pass = ++endPass;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = running[i];
            if (routine.IsRunning && routine.Wait == Routine.WaitKind.EndOfFrame && routine.WaitEndPass < pass)
                Step(routine);
        }
        running.RemoveAll(r => !r.IsRunning);
    }

    private bool IsDue(Routine routine)
    {
        switch (routine.Wait)
        {
            case Routine.WaitKind.Seconds:
                return Timing.Reached(time.PreciseTime - routine.WaitStart, routine.WaitSeconds);
            case Routine.WaitKind.Routine:
                return !routine.WaitRoutine!.IsRunning;
            case Routine.WaitKind.Until:
                try
                {
                    return routine.WaitCondition!();
                }
                catch (Exception ex)
                {
                    Fail(routine, ex);
                    return false;
                }
            default:
                return true;
        }
    }

    private void Step(Routine routine)
    {
        routine.Stepping = true;
        try
        {
            while (routine.IsRunning)
            {
                var top = routine.Stack.Peek();
                bool more;
                try
                {
                    more = top.MoveNext();
                }
                catch (Exception ex)
                {
                    Fail(routine, ex);
                    break;
                }
                if (!routine.IsRunning)
                    break;
                if (!more)
                {
                    DisposeOne(routine.Stack.Pop());
                    if (routine.Stack.Count == 0)
                        routine.IsRunning = false;
                    continue;
                }
                if (top.Current is IEnumerator nested)
                {
                    routine.Stack.Push(nested);
                    continue;
                }
                if (top.Current is WaitForTask wait)
                {
                    if (SettlesTasks) Settle(wait.Task);
                    // Finished work costs no frame, as a loop testing IsCompleted first would not.
                    if (wait.Task.IsCompleted) continue;
                }
                SetWait(routine, top.Current);
                break;
            }
        }
        finally
        {
            routine.Stepping = false;
            if (!routine.IsRunning)
                Dispose(routine);
        }
    }

    private void SetWait(Routine routine, object? yielded)
    {
        routine.WaitFrame = time.FrameCount;
        routine.WaitEndPass = endPass;
        routine.WaitCondition = null;
        routine.WaitRoutine = null;
        switch (yielded)
        {
            case WaitSeconds wait:
                routine.Wait = Routine.WaitKind.Seconds;
                routine.WaitStart = time.PreciseTime;
                routine.WaitSeconds = wait.Seconds;
                break;
            case WaitEndOfFrame:
                routine.Wait = Routine.WaitKind.EndOfFrame;
                break;
            case WaitUntil until:
                routine.Wait = Routine.WaitKind.Until;
                routine.WaitCondition = until.Condition;
                break;
            case WaitForTask wait:
                var task = wait.Task;
                routine.Wait = Routine.WaitKind.Until;
                routine.WaitCondition = () => task.IsCompleted;
                break;
            case Routine other:
                routine.Wait = Routine.WaitKind.Routine;
                routine.WaitRoutine = other;
                break;
            default:
                routine.Wait = Routine.WaitKind.Frame;
                break;
        }
    }

    private static void Settle(Task task)
    {
        try
        {
            if (!task.Wait(SettleLimit))
                Log.Warn($"off-loop work still running after {SettleLimit.TotalSeconds:F0} s; the frame goes on without it");
        }
        catch (AggregateException)
        {
            // The routine reads the failure from the task.
        }
    }

    private static void Fail(Routine routine, Exception ex)
    {
        routine.IsRunning = false;
        string owner = routine.Owner?.GetType().Name ?? "no owner";
        Log.Error($"Routine ({owner}) failed and was ended: {ex}");
        if (!routine.Stepping)
            Dispose(routine);
    }

    // Disposing runs the iterators' finally blocks, so a stopped routine still releases what it holds.
    private static void Dispose(Routine routine)
    {
        while (routine.Stack.Count > 0)
            DisposeOne(routine.Stack.Pop());
        routine.WaitCondition = null;
        routine.WaitRoutine = null;
    }

    private static void DisposeOne(IEnumerator enumerator)
    {
        if (enumerator is not IDisposable disposable)
            return;
        try
        {
            disposable.Dispose();
        }
        catch (Exception ex)
        {
            Log.Error($"Routine clean-up failed: {ex}");
        }
    }
}
