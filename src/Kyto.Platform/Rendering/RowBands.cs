namespace Kyto.Platform.Rendering;

/// <summary>
/// Work on pixel rows where each row depends on nothing another row writes, split into bands of
/// rows run on several cores (one band runs on the calling thread), with the one-piece result.
/// </summary>
internal static class RowBands
{
    /// <summary>
    /// Runs <paramref name="rows"/>(from, to) over rows <paramref name="top"/>..top + <paramref name="count"/>
    /// in bands of at least <paramref name="minRows"/> rows, at most one per core and <paramref name="maxBands"/>.
    /// </summary>
    public static void Run(int top, int count, int minRows, Action<int, int> rows, int maxBands = int.MaxValue)
    {
        int bands = Math.Clamp(count / minRows, 1, Math.Min(maxBands, Environment.ProcessorCount));
        if (bands == 1)
        {
            rows(top, top + count);
            return;
        }
        Parallel.For(0, bands, band => rows(top + (int)((long)count * band / bands), top + (int)((long)count * (band + 1) / bands)));
    }
}
