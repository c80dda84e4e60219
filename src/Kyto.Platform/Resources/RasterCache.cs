using SkiaSharp;

namespace Kyto.Platform.Resources;

/// <summary>
/// Rasterised pictures kept by least recent use, bounded by their total pixel bytes,
/// so a long session does not keep every size of every picture it ever drew. An owner's rasters
/// are told apart by a scale step or by an exact pixel size.
/// <para>
/// A raster drawn on a GPU context is kept there only: handed to a GPU draw, it goes up as its
/// texture and its pixels go (one made in the frame itself, after the frame: <see cref="KeepOnGpu"/>).
/// The texture is handed out only to a thread drawing on that context (<see cref="DrawOn"/>);
/// anyone else finds no raster, so its owner makes it again from its source (a CPU draw, a pixel
/// read, another context), and that raster is kept in its place. Textures drawn frames stopped
/// using go after <see cref="GpuIdleLifetime"/>, as GPU resources do.
/// </para>
/// </summary>
public sealed class RasterCache
{
    public const long DefaultBudgetBytes = 256L << 20;

    public static RasterCache Shared { get; } = new(DefaultBudgetBytes);

    readonly object gate = new();
    readonly Dictionary<(object Owner, long Key), LinkedListNode<Entry>> index = new();
    readonly LinkedList<Entry> order = new(); // most recent first
    // Rasters made during a GPU frame, to go up after it, and textures dropped off their context's thread.
    readonly List<Entry> madeInGpuFrame = new();
    readonly List<SKImage> texturesToRelease = new();
    long budget;
    long used;
    long onGpu;

    sealed class Entry((object Owner, long Key) key, SKImage image, long bytes)
    {
        public (object Owner, long Key) Key { get; } = key;
        public SKImage Image { get; set; } = image;
        public long Bytes { get; } = bytes;
        /// <summary>The context holding the picture as a texture; null while it is a raster.</summary>
        public GRContext? Gpu { get; set; }
        public bool Noted { get; set; }
        public bool Dropped { get; set; }
        /// <summary>The drawn frame that last used the texture.</summary>
        public long LastDrawn { get; set; }
    }

    // Caches that noted a GPU draw, so a context's frames and its end reach all of them.
    static readonly List<WeakReference<RasterCache>> onGpuCaches = new();
    bool registered;

    [ThreadStatic] static GRContext? drawingOn;

    public RasterCache(long budgetBytes) => budget = budgetBytes;

    /// <summary>
    /// Until the returned scope ends, this thread draws on <paramref name="gpu"/> (null: on the CPU,
    /// or reads pixels): rasters handed out go up as textures, those made meanwhile after the frame
    /// (<see cref="KeepOnGpu"/>), and pictures kept on that context are handed out as their textures.
    /// </summary>
    public static DrawingScope DrawOn(GRContext? gpu)
    {
        var scope = new DrawingScope(drawingOn);
        drawingOn = gpu;
        return scope;
    }

    /// <summary>Puts back the context the thread drew on before <see cref="DrawOn"/>.</summary>
    public readonly struct DrawingScope(GRContext? previous) : IDisposable
    {
        public void Dispose() => drawingOn = previous;
    }

    /// <summary>Bytes of the pictures kept as textures on a GPU context (part of <see cref="UsedBytes"/>).</summary>
    public long GpuBytes { get { lock (gate) return onGpu; } }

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
        var gpu = drawingOn;
        lock (gate)
        {
            if (index.TryGetValue((owner, key), out var node)
                && (node.Value.Gpu == null || ReferenceEquals(node.Value.Gpu, gpu)))
            {
                order.Remove(node);
                order.AddFirst(node);
                var entry = node.Value;
                // Handed to a GPU draw, a raster goes up as its texture now and is drawn from it.
                if (gpu != null && entry.Gpu == null) ToGpu(entry, gpu);
                if (entry.Gpu != null) entry.LastDrawn = gpuFrames;
                image = entry.Image;
                return true;
            }
        }
        image = null!;
        return false;
    }

    // A raster made on the drawing thread is drawn by its maker first: it goes up after the frame.
    void NoteGpuDraw(Entry entry)
    {
        if (entry.Noted) return;
        entry.Noted = true;
        madeInGpuFrame.Add(entry);
        Register();
    }

    void Register()
    {
        if (registered) return;
        registered = true;
        lock (onGpuCaches) onGpuCaches.Add(new WeakReference<RasterCache>(this));
    }

    /// <summary>
    /// On <paramref name="gpu"/>'s thread, after a frame drew: every cache keeps the rasters made
    /// and drawn in that frame as textures only, lets textures dropped meanwhile go, and lets go of
    /// pictures no drawn frame used for <see cref="GpuIdleLifetime"/> (made again when drawn again).
    /// The same pixels are drawn from a texture as from its raster.
    /// </summary>
    public static void KeepOnGpu(GRContext gpu)
    {
        foreach (var cache in Caches()) cache.MoveToGpu(gpu);
    }

    /// <summary>
    /// How long a picture kept as a texture stays when drawn frames stop using it (a page left);
    /// a window that draws nothing keeps them all. Coming back sooner finds it.
    /// </summary>
    public TimeSpan GpuIdleLifetime { get; set; } = TimeSpan.FromSeconds(5);

    // Drawn frames are counted, so a window that draws nothing lets no picture age; checked about once a second.
    const int FramesPerCheck = 30;
    long gpuFrames;
    long nextIdleCheck = FramesPerCheck;
    readonly Queue<(long Frame, long Time)> checks = new();

    /// <summary>
    /// On <paramref name="gpu"/>'s thread, before it ends: every picture kept on it is forgotten
    /// (its owner rasterises it again when next drawn), as its texture cannot outlive the context.
    /// </summary>
    public static void ForgetGpu(GRContext gpu)
    {
        foreach (var cache in Caches()) cache.Forget(gpu);
    }

    static List<RasterCache> Caches()
    {
        var live = new List<RasterCache>();
        lock (onGpuCaches)
        {
            onGpuCaches.RemoveAll(w => !w.TryGetTarget(out _));
            foreach (var w in onGpuCaches)
                if (w.TryGetTarget(out var cache)) live.Add(cache);
        }
        return live;
    }

    void ToGpu(Entry entry, GRContext gpu)
    {
        var texture = entry.Image.ToTextureImage(gpu, false, true);
        if (texture == null || !texture.IsTextureBacked)
        {
            texture?.Dispose();
            return;
        }
        var raster = entry.Image;
        entry.Image = texture;
        entry.Gpu = gpu;
        entry.LastDrawn = gpuFrames;
        onGpu += entry.Bytes;
        raster.Dispose();
        Register();
    }

    void MoveToGpu(GRContext gpu)
    {
        lock (gate)
        {
            ReleaseTextures();
            foreach (var entry in madeInGpuFrame)
            {
                entry.Noted = false;
                if (!entry.Dropped && entry.Gpu == null) ToGpu(entry, gpu);
            }
            madeInGpuFrame.Clear();
            gpuFrames++;
            if (gpuFrames >= nextIdleCheck) DropIdle(gpu);
        }
    }

    // Drops the pictures on this context that no frame drawn in the last GpuIdleLifetime used.
    void DropIdle(GRContext gpu)
    {
        nextIdleCheck = gpuFrames + FramesPerCheck;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        checks.Enqueue((gpuFrames, now));
        // The newest check at least a lifetime old tells which frame was drawn a lifetime ago.
        long before = -1;
        while (checks.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(checks.Peek().Time, now) >= GpuIdleLifetime)
            before = checks.Dequeue().Frame;
        if (before < 0) return;
        for (var node = order.Last; node != null;)
        {
            var previous = node.Previous;
            if (ReferenceEquals(node.Value.Gpu, gpu) && node.Value.LastDrawn < before) Drop(node);
            node = previous;
        }
    }

    void Forget(GRContext gpu)
    {
        lock (gate)
        {
            for (var node = order.First; node != null;)
            {
                var next = node.Next;
                if (ReferenceEquals(node.Value.Gpu, gpu)) Drop(node);
                node = next;
            }
            ReleaseTextures();
        }
    }

    void ReleaseTextures()
    {
        foreach (var texture in texturesToRelease) texture.Dispose();
        texturesToRelease.Clear();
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
            if (index.TryGetValue(key, out var old))
            {
                if (!ReferenceEquals(old.Value.Image, image)) Drop(old);
                else
                {
                    // The same picture again: its entry goes, the picture stays.
                    order.Remove(old);
                    index.Remove(key);
                    ForgetBytes(old.Value);
                    old.Value.Dropped = true;
                }
            }
            var previous = order.First;
            var node = order.AddFirst(new Entry(key, image, bytes));
            index[key] = node;
            used += bytes;
            if (drawingOn != null) NoteGpuDraw(node.Value);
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
            while (order.First is { } node) Drop(node);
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
    // A texture is let go on its context's thread only: elsewhere it waits for the next KeepOnGpu.
    void Drop(LinkedListNode<Entry> node)
    {
        var entry = node.Value;
        if (node.List != null) order.Remove(node);
        if (index.TryGetValue(entry.Key, out var kept) && kept == node)
        {
            index.Remove(entry.Key);
            ForgetBytes(entry);
        }
        entry.Dropped = true;
        if (entry.Gpu != null && !ReferenceEquals(entry.Gpu, drawingOn)) texturesToRelease.Add(entry.Image);
        else entry.Image.Dispose();
    }

    void ForgetBytes(Entry entry)
    {
        used -= entry.Bytes;
        if (entry.Gpu != null) onGpu -= entry.Bytes;
    }
}
