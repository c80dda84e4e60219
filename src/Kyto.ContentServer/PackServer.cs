using Kyto.ContentServer.Packs;
using Kyto.Platform.Services;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;

namespace Kyto.ContentServer;

/// <summary>
/// The content server: serves built packs at /category/version/pack.zip and a connectivity probe
/// at /probe, nothing else. Addresses are checked against the known categories and a strict
/// version pattern before any file name is formed, so no request can name a file of its choosing.
/// <para>
/// Kestrel runs on its own, without a web host: the host's service container, configuration,
/// routing and hosted services cost the app about 5 MB resident for a server with one handler.
/// </para>
/// </summary>
public sealed class PackServer : IDisposable, IAsyncDisposable
{
    public const string ProbePath = "/probe";
    const string ZipType = "application/zip";

    readonly LoggerFactory logging;
    readonly Services services;
    readonly KestrelServer server;
    readonly PackTags tags = new();
    bool disposed;

    /// <summary>The folder of built packs being served.</summary>
    public string PacksRoot { get; }

    /// <summary>The first address the server listens on, e.g. http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress { get; private set; } = null!;

    PackServer(string packsRoot, string urls)
    {
        PacksRoot = Path.GetFullPath(packsRoot);
        // Nothing is read from the environment, config files or command line: what is served and
        // where is exactly what the caller passed. The logger factory is made directly
        // (LoggerFactory.Create would build a service container for it).
        logging = new LoggerFactory([new LogBridge()], new LoggerFilterOptions { MinLevel = LogLevel.Warning });
        services = new Services(logging);
        var options = new KestrelServerOptions { ApplicationServices = services };
        server = new KestrelServer(Options.Create(options), new SocketTransportFactory(Options.Create(new SocketTransportOptions()), logging), logging);
        var addresses = server.Features.Get<IServerAddressesFeature>()!.Addresses;
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            addresses.Add(url);
    }

    /// <summary>
    /// Starts serving <paramref name="packsRoot"/> on <paramref name="urls"/> (';'-separated; port 0 picks a
    /// free port) and returns once the server is listening. Loopback only unless the caller asks otherwise.
    /// </summary>
    public static PackServer Start(string packsRoot, string urls = "http://127.0.0.1:0")
    {
        var server = new PackServer(packsRoot, urls);
        try
        {
            server.server.StartAsync(new Application(server), CancellationToken.None).GetAwaiter().GetResult();
            var bound = server.server.Features.Get<IServerAddressesFeature>()!.Addresses.First();
            server.BaseAddress = new Uri(bound.TrimEnd('/'));
        }
        catch
        {
            server.Dispose();
            throw;
        }
        Log.Debug($"content server: serving {server.PacksRoot} at {server.BaseAddress}");
        return server;
    }

    // Each request as an HttpContext whose services give the results their logger.
    sealed class Application(PackServer owner) : IHttpApplication<HttpContext>
    {
        public HttpContext CreateContext(IFeatureCollection contextFeatures) =>
            new DefaultHttpContext(contextFeatures) { RequestServices = owner.services };

        public Task ProcessRequestAsync(HttpContext context) => owner.Handle(context);

        public void DisposeContext(HttpContext context, Exception? exception) { }
    }

    // The only service asked for: the results' and Kestrel's loggers.
    sealed class Services(ILoggerFactory logging) : IServiceProvider
    {
        public object? GetService(Type serviceType) => serviceType == typeof(ILoggerFactory) ? logging : null;
    }

    async Task Handle(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        string path = request.Path.Value ?? "";

        string? file = null;
        bool probe = path == ProbePath;
        if (!probe && PackAddress.TryParse(path, out var category, out var version))
        {
            var candidate = PackCache.PackPath(PacksRoot, category, version);
            if (File.Exists(candidate)) file = candidate;
        }
        if (!probe && file == null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            return;
        }

        if (probe)
        {
            // A probe answered from a cache would say nothing about the connection.
            response.Headers.CacheControl = "no-store";
            await Results.Text("ok", "text/plain; charset=utf-8").ExecuteAsync(context);
            return;
        }

        var info = new FileInfo(file!);
        EntityTagHeaderValue tag;
        try
        {
            tag = tags.For(info);
        }
        catch (IOException)
        {
            // Replaced or removed between the check and the read: as if it was never there.
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // Packs at one version can be rebuilt when the artwork changes: clients revalidate by tag.
        response.Headers.CacheControl = "no-cache";
        await Results.File(info.FullName, ZipType, lastModified: info.LastWriteTimeUtc, entityTag: tag)
            .ExecuteAsync(context);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await server.StopAsync(patience.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or InvalidOperationException)
        {
            // Never started, or stopping took too long: disposing below still closes the sockets.
        }
        server.Dispose();
        logging.Dispose();
    }
}
