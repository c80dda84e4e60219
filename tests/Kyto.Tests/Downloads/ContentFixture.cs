using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kyto.ContentServer;
using Kyto.ContentServer.Packs;
using Kyto.Downloads;
using Kyto.Platform.Loop;
using Kyto.Platform.Services;
using Kyto.Portrait;

namespace Kyto.Tests.Downloads;

/// <summary>
/// A data folder of its own and a clean download state for one test; restores both afterwards.
/// The real packs are built from assets/packs once per test run and served from loopback.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    private static readonly Lazy<string> builtPacks = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "kyto-test-packs");
        PackCache.Update(PackCache.DefaultSource, folder);
        return folder;
    });

    private readonly string previousData;
    private readonly List<PackServer> servers = new();

    public string DataDir { get; }

    public ContentFixture()
    {
        previousData = DataPaths.DataDir;
        DataDir = Path.Combine(Path.GetTempPath(), "kyto-dl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataPaths.DataDir = DataDir;
        Reset();
    }

    /// <summary>The folder of packs built from the app's artwork (category/version/pack.zip).</summary>
    public static string BuiltPacks => builtPacks.Value;

    /// <summary>Serves <paramref name="folder"/> (the built packs by default) and points the pack addresses at it.</summary>
    public PackServer Serve(string? folder = null, string urls = "http://127.0.0.1:0")
    {
        var server = PackServer.Start(folder ?? BuiltPacks, urls);
        servers.Add(server);
        ResourcesManager.ContentBaseAddress = server.BaseAddress.ToString().TrimEnd('/');
        return server;
    }

    /// <summary>Points the pack addresses at a loopback port nothing listens on.</summary>
    public static string Offline()
    {
        var address = ClosedPort();
        ResourcesManager.ContentBaseAddress = address;
        return address;
    }

    public static string ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }

    /// <summary>A served folder holding one category's pack with the given zip entries.</summary>
    public static string PackFolder(string category, params (string name, byte[] bytes)[] entries)
    {
        var root = Path.Combine(Path.GetTempPath(), "kyto-dl-pack-" + Guid.NewGuid().ToString("N"));
        // Tests serve these after the fixture is gone, so they go when the test run ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteFolder(root);
        var path = PackCache.PackPath(root, category, ContentCategories.PackVersion);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Zip(entries));
        return root;
    }

    public static byte[] Zip(params (string name, byte[] bytes)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        return buffer.ToArray();
    }

    /// <summary>A manifest naming pictures (name, file, width, height).</summary>
    public static byte[] Manifest(params (string name, string file, int w, int h)[] pictures)
    {
        var items = string.Join(",", pictures.Select(p => $"{{\"name\":\"{p.name}\",\"width\":{p.w},\"height\":{p.h},\"file\":\"{p.file}\"}}"));
        return Encoding.UTF8.GetBytes($"{{\"name\":\"t\",\"category\":\"t\",\"version\":2,\"pictures\":[{items}]}}");
    }

    /// <summary>The built pack of a category, as served.</summary>
    public static byte[] BuiltPack(string category) =>
        File.ReadAllBytes(PackCache.PackPath(BuiltPacks, category, ContentCategories.PackVersion));

    /// <summary>One PNG entry's bytes from a built pack.</summary>
    public static byte[] PngFrom(string category, string file)
    {
        using var zip = new ZipArchive(new MemoryStream(BuiltPack(category)), ZipArchiveMode.Read);
        using var s = zip.GetEntry(file)!.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>Runs frames of the current loop until the condition holds or the real-time limit passes.</summary>
    public static bool Pump(Func<bool> condition, double seconds = 20, Action? step = null)
    {
        var watch = Stopwatch.StartNew();
        step ??= () => FrameLoop.Current.Step();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            step();
            Thread.Sleep(1);
        }
        return true;
    }

    private static void Reset()
    {
        KytoAssets.unloadAll();
        ResourcesManager.ContentBaseAddress = "";
        EmbeddedContent.Stop();
    }

    /// <summary>Stops every server this fixture started (the address stays, now closed).</summary>
    public void StopServers()
    {
        foreach (var s in servers) s.Dispose();
        servers.Clear();
    }

    public void Dispose()
    {
        StopServers();
        Reset();
        DataPaths.DataDir = previousData;
        DeleteFolder(DataDir);
    }

    private static void DeleteFolder(string folder)
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
