using Kyto.ContentServer;
using Kyto.ContentServer.Packs;
using Kyto.Platform.Services;

namespace Kyto.Downloads;

/// <summary>
/// The content server inside the app, used when no server address is configured: the packs are
/// built from the app's own artwork and served on a loopback port, all off the frame loop.
/// Pack addresses are then paths ("/bangs") that resolve against this server once it is up.
/// The server is only made when something first asks it for content: a run that never opens the
/// editor or fetches a pack does not pay for the web host (about 18 MB resident).
/// </summary>
public static class EmbeddedContent
{
    /// <summary>How long a request waits for the server to come up before it counts as offline.</summary>
    public static readonly TimeSpan StartWait = TimeSpan.FromSeconds(30);

    private static readonly object gate = new();
    private static Func<PackServer>? make;
    private static Task<PackServer?>? starting;

    /// <summary>The server's address once it is up; null while not asked for yet, starting, or when it failed.</summary>
    public static Uri? Address => starting is { IsCompletedSuccessfully: true, Result: { } s } ? s.BaseAddress : null;

    /// <summary>True once the built-in server is set up: it serves from the first request on.</summary>
    public static bool Started => make != null;

    /// <summary>True once a request made the server (it may still be coming up).</summary>
    public static bool Running => starting != null;

    /// <summary>Sets up serving the packs, built when the artwork changed; both happen on the first request.</summary>
    public static void Start() => Start(() =>
    {
        foreach (var r in PackCache.Update(PackCache.DefaultSource, PackCache.DefaultFolder))
            if (r.Outcome is PackBuildOutcome.Failed or PackBuildOutcome.NoSource)
                Log.Warn($"content pack \"{r.Category}\": {r.Outcome} {r.Message}");
        return PackServer.Start(PackCache.DefaultFolder);
    });

    /// <summary>Sets up a server made by <paramref name="make"/> in the background on the first request.</summary>
    public static void Start(Func<PackServer> make)
    {
        lock (gate) EmbeddedContent.make ??= make;
    }

    // The server's start, begun by the first caller; null when none is set up.
    private static Task<PackServer?>? Starting()
    {
        lock (gate)
        {
            if (starting != null || make is not { } factory) return starting;
            return starting = Task.Run(() =>
            {
                try
                {
                    return factory();
                }
                catch (Exception e)
                {
                    Log.Error($"the built-in content server could not start: {e.Message}");
                    return (PackServer?)null;
                }
            });
        }
    }

    /// <summary>The server's base address, starting it on first use and waiting for it to come up; null when there is none.</summary>
    public static async Task<Uri?> AddressAsync(CancellationToken cancel)
    {
        var task = Starting();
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
        Task<PackServer?>? task;
        lock (gate)
        {
            task = starting;
            starting = null;
            make = null;
        }
        if (task == null) return;
        try
        {
            task.Wait(StartWait);
        }
        catch (AggregateException) { }
        if (task.IsCompletedSuccessfully) task.Result?.Dispose();
    }
}
