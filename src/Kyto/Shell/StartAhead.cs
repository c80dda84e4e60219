using Kyto.Platform.Resources;
using Kyto.Platform.Services;

namespace Kyto.Shell;

/// <summary>
/// The parts of a start that need no window, begun on workers while the window opens: the
/// preference store, the effect shaders' compile and the picture reader's first use. Boot takes
/// their results and waits for what is still running, so it sees the same state as when it does
/// them itself.
/// </summary>
public sealed class StartAhead
{
    private readonly Task<AppStore.Opening>? store;
    private readonly Task shaders;

    private StartAhead(Task<AppStore.Opening>? store, Task shaders)
    {
        this.store = store;
        this.shaders = shaders;
    }

    /// <summary>Starts the work; <paramref name="openStore"/> false leaves the store to the caller.</summary>
    public static StartAhead Begin(bool openStore = true)
    {
        string dataDir = DataPaths.DataDir;
        _ = Task.Run(PictureWarmUp.Run);
        return new StartAhead(
            openStore ? Task.Run(() => AppStore.Open(dataDir)) : null,
            Task.Run(() => ResourceLibrary.Current.Shaders.Precompile()));
    }

    /// <summary>The opened store (its failure is thrown here, as opening it in place would); null when not asked for.</summary>
    public AppStore.Opening? TakeStore() => store?.GetAwaiter().GetResult();

    /// <summary>
    /// Waits for the compile. The warm-up is not waited for: the face's views load meanwhile, and a
    /// picture read before it ends waits only for the reader's shared first-use setup.
    /// </summary>
    public void Finish() => shaders.GetAwaiter().GetResult();
}
