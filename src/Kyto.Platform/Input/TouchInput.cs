using System.Numerics;

namespace Kyto.Platform.Input;

/// <summary>
/// The touch model app code reads each frame: count, phase, tap count and position (window
/// pixels, origin at the bottom-left). Hosts feed raw presses, moves and releases between frames;
/// <see cref="BeginFrame"/> turns them into this frame's touches.
/// </summary>
public sealed class TouchInput
{
    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 FramePosition;
        public TouchPhase Phase;
        public int TapCount;
        public bool Released;
        public bool Cancelled;
        public bool NewThisFrame;
    }

    private readonly List<Finger> fingers = new();
    private readonly List<Touch> frame = new();
    private double lastTapTime = double.NegativeInfinity;
    private Vector2 lastTapPosition;
    private int lastTapCount;

    public static TouchInput Current { get; set; } = new();

    /// <summary>A second press within this many seconds (and near the first) counts as a repeat tap.</summary>
    public double MultiTapTime { get; set; } = 0.5;
    /// <summary>Window pixels a repeat tap may be away from the first.</summary>
    public float MultiTapDistance { get; set; } = 24f;

    public int TouchCount => frame.Count;
    /// <summary>Tap count of the most recent press.</summary>
    public int LastTapCount => lastTapCount;
    public Touch GetTouch(int index) => frame[index];
    public IReadOnlyList<Touch> Touches => frame;

    /// <summary>Where the mouse or the last finger is, even when nothing is pressed.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>A press. <paramref name="tapCount"/> from the system's own click counting, or 0 to count here.</summary>
    public void Press(int id, Vector2 position, double now, int tapCount = 0)
    {
        if (tapCount <= 0)
        {
            bool repeat = now - lastTapTime <= MultiTapTime && Vector2.Distance(position, lastTapPosition) <= MultiTapDistance;
            tapCount = repeat ? lastTapCount + 1 : 1;
        }
        lastTapTime = now;
        lastTapPosition = position;
        lastTapCount = tapCount;
        fingers.RemoveAll(f => f.Id == id);
        fingers.Add(new Finger { Id = id, Position = position, FramePosition = position, Phase = TouchPhase.Began, TapCount = tapCount, NewThisFrame = true });
        PointerPosition = position;
    }

    public void Move(int id, Vector2 position)
    {
        PointerPosition = position;
        var f = fingers.FirstOrDefault(x => x.Id == id && !x.Released);
        if (f != null) f.Position = position;
    }

    public void Release(int id, Vector2 position)
    {
        PointerPosition = position;
        var f = fingers.FirstOrDefault(x => x.Id == id && !x.Released);
        if (f == null) return;
        f.Position = position;
        f.Released = true;
    }

    public void Cancel(int id)
    {
        var f = fingers.FirstOrDefault(x => x.Id == id && !x.Released);
        if (f == null) return;
        f.Released = true;
        f.Cancelled = true;
    }

    /// <summary>Builds this frame's touches from what happened since the last frame.</summary>
    public void BeginFrame()
    {
        frame.Clear();
        // A touch that ended last frame is gone now.
        fingers.RemoveAll(f => f.Phase is TouchPhase.Ended or TouchPhase.Cancelled);
        foreach (var f in fingers)
        {
            var delta = f.Position - f.FramePosition;
            if (f.NewThisFrame) { f.Phase = TouchPhase.Began; f.NewThisFrame = false; delta = Vector2.Zero; }
            else if (f.Released) f.Phase = f.Cancelled ? TouchPhase.Cancelled : TouchPhase.Ended;
            else f.Phase = delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            f.FramePosition = f.Position;
            frame.Add(new Touch(f.Id, f.Position, delta, f.Phase, f.TapCount));
        }
    }
}
