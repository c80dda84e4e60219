using System.Runtime.InteropServices;

namespace Kyto.Platform.Services;

/// <summary>
/// The C heap the native libraries (Skia, the GL driver) allocate from. glibc keeps memory freed
/// in the middle of its heaps, and in each worker thread's own heap, for reuse; asking it to trim
/// gives those pages back to the system, so the resident set shrinks after a large release.
/// </summary>
public static partial class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Gives free heap pages back to the system where the C library can (glibc); elsewhere nothing.</summary>
    public static void Trim()
    {
        if (unavailable) return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl) trims on its own.
            unavailable = true;
        }
    }

    /// <summary>Heaps the C library keeps at most; the first call, before the workers start, decides.</summary>
    public const int Arenas = 2;

    /// <summary>Blocks from this size up get their own pages, given back to the system as soon as they are freed.</summary>
    public const int OwnPagesFrom = 128 << 10;

    /// <summary>
    /// Sets the C library (glibc) up to keep less memory it is not using. By default each thread
    /// that meets a busy heap gets a heap of its own, up to eight per core, each keeping what it
    /// freed for itself; and once a large block was freed, blocks up to that size come from the
    /// heaps too, where a freed one stays resident. The picture workers' and the GL driver's
    /// threads left tens of megabytes free but resident that way. Small allocations still come
    /// from each thread's own cache. Call it first thing at start, before other threads run.
    /// </summary>
    public static void Configure()
    {
        if (unavailable) return;
        try
        {
            _ = MallOpt(ArenaMax, Arenas);
            // Setting it also stops glibc from raising it after each large free.
            _ = MallOpt(MmapThreshold, OwnPagesFrom);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    // glibc's mallopt parameters M_ARENA_MAX and M_MMAP_THRESHOLD.
    private const int ArenaMax = -8;
    private const int MmapThreshold = -3;

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
