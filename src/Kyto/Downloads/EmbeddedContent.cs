using Kyto.ContentServer;
using Kyto.ContentServer.Packs;
using Kyto.Platform.Services;

namespace Kyto.Downloads;

/// <summary>
/// The content server inside the app, used when no server address is configured: the packs are
/// built from the app's own artwork and served on a loopback port, all off the frame loop.
/// Pack addresses are then paths ("/bangs") that resolve against this server once it is up.
/// </summary>
public static class EmbeddedContent
{
    /// <summary>How long a request waits for the server to come up before it counts as offline.</summary>
    public static readonly TimeSpan StartWait = TimeSpan.FromSeconds(30);

    private static Task<PackServer?>? starting;

    /// <summary>The server's address once it is up; null while not started, starting, or when it failed.</summary>
    public static Uri? Address => starting is { IsCompletedSuccessfully: true, Result: { } s } ? s.BaseAddress : null;

    public static bool Started => starting != null;

    /// <summary>Builds the packs (when the artwork changed) and starts serving them, in the background.</summary>
    public static void Start() => Start(() =>
    {
        foreach (var r in PackCache.Update(PackCache.DefaultSource, PackCache.DefaultFolder))
            if (r.Outcome is PackBuildOutcome.Failed or PackBuildOutcome.NoSource)
                Log.Warn($"content pack \"{r.Category}\": {r.Outcome} {r.Message}");
        return PackServer.Start(PackCache.DefaultFolder);
    });

    /// <summary>Starts a server made by <paramref name="make"/> in the background.</summary>
    public static void Start(Func<PackServer> make)
    {
        if (starting != null) return;
        starting = Task.Run(() =>
        {
            try
            {
                return make();
            }
            catch (Exception e)
            {
                Log.Error($"the built-in content server could not start: {e.Message}");
                return (PackServer?)null;
            }
        });
    }

    /// <summary>The server's base address, waiting for it to come up; null when there is none.</summary>
    public static async Task<Uri?> AddressAsync(CancellationToken cancel)
    {
        var task = starting;
        if (task == null) return null;
        try
        {
            var server = await task.WaitAsync(StartWait, cancel).ConfigureAwait(false);
            return server?.BaseAddress;
        }
        catch (TimeoutException)
        {
            return null;
        }
    }

    /// <summary>Stops the server and forgets it (tests, shutting down).</summary>
    public static void Stop()
    {
        var task = starting;
        starting = null;
        if (task == null) return;
        try
        {
            task.Wait(StartWait);
        }
        catch (AggregateException) { }
        if (task.IsCompletedSuccessfully) task.Result?.Dispose();
    }
}
