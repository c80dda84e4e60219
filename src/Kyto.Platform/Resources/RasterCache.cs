using SkiaSharp;

namespace Kyto.Platform.Resources;

/// <summary>
/// Rasterised pictures kept by least recent use, bounded by their total pixel bytes,
/// so a long session does not keep every size of every picture it ever drew. An owner's rasters
/// are told apart by a scale step or by an exact pixel size.
/// </summary>
public sealed class RasterCache
{
    public const long DefaultBudgetBytes = 256L << 20;

    public static RasterCache Shared { get; } = new(DefaultBudgetBytes);

    readonly object gate = new();
    readonly Dictionary<(object Owner, long Key), LinkedListNode<Entry>> index = new();
    readonly LinkedList<Entry> order = new(); // most recent first
    long budget;
    long used;

    sealed record Entry((object Owner, long Key) Key, SKImage Image, long Bytes);

    public RasterCache(long budgetBytes) => budget = budgetBytes;

    /// <summary>The byte budget; lowering it drops the least recently used rasters at once.</summary>
    public long BudgetBytes
    {
        get { lock (gate) return budget; }
        set { lock (gate) { budget = Math.Max(0, value); Trim(null, null); } }
    }

    public long UsedBytes { get { lock (gate) return used; } }
    public int Count { get { lock (gate) return index.Count; } }

    public bool TryGet(object owner, int bucket, out SKImage image) => TryGet(owner, (long)bucket, out image);

    /// <summary>The owner's raster of exactly <paramref name="width"/> x <paramref name="height"/> pixels, when kept.</summary>
    public bool TryGet(object owner, int width, int height, out SKImage image) => TryGet(owner, SizeKey(width, height), out image);

    /// <summary>Keeps a raster of an exact pixel size (its own width and height).</summary>
    public void Add(object owner, int width, int height, SKImage image) => Add(owner, SizeKey(width, height), image);

    // Sizes sit above every scale step's key (an int), so the two kinds never meet.
    static long SizeKey(int width, int height) => (1L << 48) | ((long)(width & 0xFFFFFF) << 24) | (uint)(height & 0xFFFFFF);

    bool TryGet(object owner, long key, out SKImage image)
    {
        lock (gate)
        {
            if (index.TryGetValue((owner, key), out var node))
            {
                order.Remove(node);
                order.AddFirst(node);
                image = node.Value.Image;
                return true;
            }
        }
        image = null!;
        return false;
    }

    /// <summary>
    /// Keeps <paramref name="image"/>; the newest raster, and the one handed out just before it (a
    /// picture whose material asks for a texture), stay even when they alone are over budget.
    /// </summary>
    public void Add(object owner, int bucket, SKImage image) => Add(owner, (long)bucket, image);

    void Add(object owner, long rasterKey, SKImage image)
    {
        var key = (owner, rasterKey);
        long bytes = (long)image.Width * image.Height * Math.Max(1, image.Info.BytesPerPixel);
        lock (gate)
        {
            if (index.Remove(key, out var old))
            {
                order.Remove(old);
                used -= old.Value.Bytes;
                if (!ReferenceEquals(old.Value.Image, image)) old.Value.Image.Dispose();
            }
            var previous = order.First;
            var node = order.AddFirst(new Entry(key, image, bytes));
            index[key] = node;
            used += bytes;
            Trim(node, previous);
        }
    }

    /// <summary>Forgets the owner's raster of exactly that pixel size.</summary>
    public void Remove(object owner, int width, int height)
    {
        lock (gate)
        {
            if (index.TryGetValue((owner, SizeKey(width, height)), out var node)) Drop(node);
        }
    }

    /// <summary>Forgets every raster of <paramref name="owner"/>.</summary>
    public void Remove(object owner)
    {
        lock (gate)
        {
            for (var node = order.First; node != null;)
            {
                var next = node.Next;
                if (ReferenceEquals(node.Value.Key.Owner, owner)) Drop(node);
                node = next;
            }
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            foreach (var entry in order) entry.Image.Dispose();
            index.Clear();
            order.Clear();
            used = 0;
        }
    }

    void Trim(LinkedListNode<Entry>? keep, LinkedListNode<Entry>? alsoKeep)
    {
        var node = order.Last;
        while (used > budget && node != null)
        {
            var before = node.Previous;
            if (node != keep && node != alsoKeep) Drop(node);
            node = before;
        }
    }

    // Dropped rasters are freed at once: waiting for the finaliser lets large ones pile up.
    // Drawing happens on the frame loop's thread, which takes an image and draws it before it asks
    // for the next; a draw already recorded holds its own reference to the pixels.
    void Drop(LinkedListNode<Entry> node)
    {
        order.Remove(node);
        index.Remove(node.Value.Key);
        used -= node.Value.Bytes;
        node.Value.Image.Dispose();
    }
}
