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

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
