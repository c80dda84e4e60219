using Kyto.Editor;
using Kyto.Platform.Ui;
using Kyto.Portrait;

namespace Kyto.Storage;

/// <summary>
/// Undo and redo across edits: every kept edit leaves the portrait's records as one step, and
/// stepping back or forth loads a step the way a profile is loaded. Steps live in memory only;
/// each costs its records, a few KB.
/// </summary>
public sealed class PortraitHistory : Behaviour
{
    /// <summary>Steps kept; the oldest go first.</summary>
    public const int Capacity = 200;

    public static PortraitHistory? Instance { get; private set; }

    private readonly List<PortraitRecords> steps = new();
    // How each step's added layers stacked: records leave it out, and a restore re-makes them in kind order.
    private readonly List<string[]> stacks = new();
    private int at = -1;

    /// <summary>Called whenever the steps or the position among them change.</summary>
    public event Action? Changed;

    public int Count => steps.Count;
    public int Position => at;
    public bool CanUndo => at > 0;
    public bool CanRedo => at >= 0 && at < steps.Count - 1;
    /// <summary>Memory the steps hold, about.</summary>
    public long ByteSize => steps.Sum(s => (long)s.ByteSize);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Keeps the portrait as it is now as a new step, unless it is the step already current.</summary>
    public static bool Keep() => Instance?.Checkpoint() ?? false;

    public bool Checkpoint()
    {
        var face = FaceManager.Instance;
        if (face == null) return false;
        var now = PortraitRecords.Capture(face);
        if (at >= 0 && steps[at].SameAs(now)) return false;
        // A new edit after undoing drops the steps that were undone.
        if (at < steps.Count - 1)
        {
            steps.RemoveRange(at + 1, steps.Count - at - 1);
            stacks.RemoveRange(at + 1, stacks.Count - at - 1);
        }
        steps.Add(now);
        stacks.Add(Stack(face));
        if (steps.Count > Capacity)
        {
            stacks.RemoveRange(0, steps.Count - Capacity);
            steps.RemoveRange(0, steps.Count - Capacity);
        }
        at = steps.Count - 1;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Back one step. Changes not kept yet are kept first, so undo takes back the latest of them.</summary>
    public bool Undo()
    {
        if (EditOpen()) return false;
        Checkpoint();
        if (!CanUndo) return false;
        at--;
        Restore();
        return true;
    }

    public bool Redo()
    {
        if (EditOpen()) return false;
        // An edit not kept yet ends the redo steps, as any new edit does.
        if (Checkpoint() || !CanRedo) return false;
        at++;
        Restore();
        return true;
    }

    /// <summary>The step current now; it is the portrait on screen once its downloads are in.</summary>
    public PortraitRecords? Current => at >= 0 ? steps[at] : null;

    private void Restore()
    {
        var dm = Editor();
        int step = at;
        SaveManager.ApplyRecords(steps[at], dm, "history", () => Amend(step));
        if (FaceManager.Instance is { } face) Restack(face, stacks[at]);
        if (dm != null && !dm.View.IsDestroyed) dm.RefreshClothes();
        // With the editor closed a step is kept at once, as the editor's closing keeps an edit.
        if (!ViewSets.Current.IsLoaded(DressManager.EditorViewSet)) KeptPortrait.Keep();
        Changed?.Invoke();
    }

    /// <summary>A picture of step <paramref name="step"/> arrived: the step is what now shows.</summary>
    public void Amend(int step)
    {
        if (step != at || FaceManager.Instance is not { } face) return;
        steps[at] = PortraitRecords.Capture(face);
        stacks[at] = Stack(face);
    }

    /// <summary>The keys of the face's added layers, bottom first within each parent.</summary>
    private static string[] Stack(FaceManager face)
    {
        // A plain sort of the keys: the first keep comes as the editor opens, where compiling a query's sort took 7 ms.
        var keys = new List<string>();
        var places = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, image) in face.xtraStuff)
        {
            if (image is not { View.IsDestroyed: false, View.Parent: not null }) continue;
            keys.Add(key);
            places[key] = image.View.GetSiblingIndex();
        }
        keys.Sort((a, b) => places[a] != places[b] ? places[a].CompareTo(places[b]) : string.CompareOrdinal(a, b));
        return keys.ToArray();
    }

    /// <summary>Puts the added layers back in the order of <paramref name="stack"/>, in the places they hold now among the fixed layers.</summary>
    private static void Restack(FaceManager face, string[] stack)
    {
        var layers = stack.Select(k => face.xtraStuff.GetValueOrDefault(k)?.View).Where(v => v is { IsDestroyed: false, Parent: not null });
        foreach (var group in layers.GroupBy(v => v!.Parent!))
        {
            var parent = group.Key;
            var next = new Queue<View>(group.Select(v => v!).Distinct());
            var moved = next.ToHashSet();
            var wanted = parent.Children.Select(c => moved.Contains(c) ? next.Dequeue() : c).ToList();
            // Moving each child to its place in rising order leaves the places set before it alone.
            for (int i = 0; i < wanted.Count; i++) wanted[i].SetSiblingIndex(i);
        }
    }

    /// <summary>The open editor, if any.</summary>
    private static DressManager? Editor() =>
        ViewSets.Current.Get(DressManager.EditorViewSet)?.GetComponent<DressManager>();

    /// <summary>An item's panel is open: its own cancel undoes that edit, and the history waits until it is done.</summary>
    public static bool EditOpen() => Editor() is { PickerGroup: { } picker } && picker.Alpha > 0.01f;
}
