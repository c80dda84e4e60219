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

    /// <summary>
    /// Holds the C library (glibc) to <see cref="Arenas"/> heaps. By default each thread that meets
    /// a busy heap gets its own, up to eight per core, and each keeps what it freed for itself: the
    /// picture workers' and the GL driver's threads left tens of megabytes resident that way. Small
    /// allocations come from each thread's own cache either way. Call it first thing at start.
    /// </summary>
    public static void LimitArenas()
    {
        if (unavailable) return;
        try
        {
            _ = MallOpt(ArenaMax, Arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    // glibc's M_ARENA_MAX.
    private const int ArenaMax = -8;

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
