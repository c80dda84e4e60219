namespace Kyto.Platform.Loop;

/// <summary>Yielded by a routine: resume on the first frame at which this many seconds of frame time have passed.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        if (float.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), "A wait needs a length.");
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Yielded by a routine: resume after the frame has been drawn.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Yielded by a routine: resume on the first later frame at which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>
/// Yielded by a routine: go on at once if the task has finished (however it finished), else on the
/// first later frame at which it has. Where <see cref="Routines.SettlesTasks"/> is on, the frame waits for the task instead, so
/// work off the frame loop takes no frame time and a scripted run shows the same frames on any machine.
/// </summary>
public sealed class WaitForTask(Task task)
{
    public Task Task { get; } = task ?? throw new ArgumentNullException(nameof(task));
}
