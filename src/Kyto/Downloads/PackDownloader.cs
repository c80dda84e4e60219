using System.Globalization;
using System.IO.Hashing;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Kyto.Platform.Services;

namespace Kyto.Downloads;

/// <summary>What a pack request ended with: the pack, or the error text.</summary>
public sealed record PackResult(ContentPack? Pack, string? Error);

/// <summary>
/// Fetches content packs by address and version over HTTP and keeps each downloaded pack on disk
/// (the version cache). A kept pack is revalidated by its tag when the server can be reached and
/// used as it is when it cannot, so pictures of packs once fetched stay at hand offline.
/// Runs on worker threads only and touches no views.
/// </summary>
public static class PackDownloader
{
    public const string CacheFolderName = "PackDownloads";
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(20);
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(5);

    private static readonly HttpClient http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = PackReader.MaxPackBytes,
    };

    /// <summary>The absolute address of a pack address ("http…/bangs" as it is, "/bangs" on the built-in server), or null.</summary>
    public static async Task<Uri?> ResolveAsync(string url, CancellationToken cancel)
    {
        if (url.StartsWith('/'))
        {
            var server = await EmbeddedContent.AddressAsync(cancel).ConfigureAwait(false);
            if (server == null) return null;
            return Uri.TryCreate(server.GetLeftPart(UriPartial.Path).TrimEnd('/') + url, UriKind.Absolute, out var joined) ? joined : null;
        }
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;
    }

    /// <summary>The probe's address: the configured one, else the probe of the content server in use.</summary>
    public static async Task<Uri?> ProbeAddressAsync(CancellationToken cancel)
    {
        if (ContentSettings.ProbeAddress is { } probe) return new Uri(probe);
        return await ResolveAsync(Portrait.ResourcesManager.ContentBaseAddress + ContentSettings.ProbePath, cancel).ConfigureAwait(false);
    }

    /// <summary>True when the probe answers with success in time.</summary>
    public static async Task<bool> ProbeAsync()
    {
        using var timeout = new CancellationTokenSource(ProbeTimeout + EmbeddedContent.StartWait);
        try
        {
            var address = await ProbeAddressAsync(timeout.Token).ConfigureAwait(false);
            if (address == null) return false;
            using var request = new CancellationTokenSource(ProbeTimeout);
            using var response = await http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, request.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Packs fetched and decoded at one time: each may hold a pack's bytes and its decoded pictures.</summary>
    public const int ParallelFetches = 2;
    private static readonly SemaphoreSlim fetching = new(ParallelFetches, ParallelFetches);

    /// <summary>
    /// The pack at <paramref name="url"/>, version <paramref name="version"/>: downloaded, or kept from
    /// an earlier download.
    /// </summary>
    public static async Task<PackResult> FetchAsync(string url, int version)
    {
        await fetching.WaitAsync().ConfigureAwait(false);
        try
        {
            return await FetchNowAsync(url, version).ConfigureAwait(false);
        }
        finally
        {
            fetching.Release();
            // Each picture was decoded whole before it was scaled: those pixels go back to the system
            // here, on the worker, rather than staying in its heap.
            NativeHeap.Trim();
        }
    }

    private static async Task<PackResult> FetchNowAsync(string url, int version)
    {
        var kept = KeptPack(url, version);
        string? error = null;
        try
        {
            using var cancel = new CancellationTokenSource(RequestTimeout + EmbeddedContent.StartWait);
            var root = await ResolveAsync(url, cancel.Token).ConfigureAwait(false);
            if (root == null) error = $"no content server for \"{url}\"";
            else if (await DownloadAsync(PackAddress(root, version), kept).ConfigureAwait(false) is { } fresh)
                return new PackResult(fresh, null);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidDataException)
        {
            error = e is OperationCanceledException ? "the request timed out" : e.Message;
        }
        if (!kept.Exists && error != null) AdoptEarlierCopy(url, version, kept);
        if (!kept.Exists) return new PackResult(null, error ?? "no pack");
        // Unchanged, or offline: the copy kept from the last download is this version's pack.
        try
        {
            var pack = PackReader.Read(File.ReadAllBytes(kept.Pack));
            if (error != null) Log.Debug($"content pack \"{url}\": using the kept copy ({error})");
            return new PackResult(pack, null);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // A kept copy that no longer reads is dropped, so the next request downloads it afresh.
            kept.Delete();
            return new PackResult(null, error ?? $"the kept copy of \"{url}\" is unreadable: {e.Message}");
        }
    }

    private static Uri PackAddress(Uri root, int version) =>
        new(root.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/" + version.ToString(CultureInfo.InvariantCulture) + "/pack.zip");

    /// <summary>The new pack (its bytes kept on disk); null when the kept copy is still current.</summary>
    private static async Task<ContentPack?> DownloadAsync(Uri address, KeptCopy kept)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        if (kept.Exists && kept.Tag is { } tag && EntityTagHeaderValue.TryParse(tag, out var etag))
            request.Headers.IfNoneMatch.Add(etag);
        using var cancel = new CancellationTokenSource(RequestTimeout);
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.NotModified && kept.Exists) return null;
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"{address}: {(int)response.StatusCode} {response.ReasonPhrase}");
        if (response.Content.Headers.ContentLength > PackReader.MaxPackBytes)
            throw new InvalidDataException($"{address}: pack too large");
        var bytes = await ReadBoundedAsync(response.Content, cancel.Token).ConfigureAwait(false);
        // Only a pack that reads is kept.
        var pack = PackReader.Read(bytes);
        kept.Store(bytes, response.Headers.ETag?.ToString());
        return pack;
    }

    private static async Task<byte[]> ReadBoundedAsync(HttpContent content, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        // A length given (already checked against the bound) is read into an array of that size:
        // growing a buffer and copying it out held the pack up to three times over.
        if (content.Headers.ContentLength is { } length)
        {
            var bytes = new byte[length];
            await stream.ReadExactlyAsync(bytes, cancel).ConfigureAwait(false);
            return bytes;
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > PackReader.MaxPackBytes) throw new InvalidDataException("pack too large");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>The folder of kept packs: one folder per address (by hash) and version.</summary>
    public static string CacheFolder => Path.Combine(DataPaths.DataDir, CacheFolderName);

    private static KeptCopy KeptPack(string url, int version) => KeptUnder(XxHash128.Hash(Encoding.UTF8.GetBytes(url)), version);

    // A folder named by the first 12 bytes of the address's hash, in hex.
    private static KeptCopy KeptUnder(byte[] addressHash, int version) =>
        new(Path.Combine(CacheFolder, Convert.ToHexStringLower(addressHash, 0, 12), version.ToString(CultureInfo.InvariantCulture)));

    // Earlier versions kept packs under the address's SHA-256. Looked for only when the server
    // cannot be reached (online, the download replaces them anyway), so an upgrade made offline
    // keeps its downloaded items on offer, and the crypto library stays unloaded otherwise.
    private static void AdoptEarlierCopy(string url, int version, KeptCopy kept)
    {
        var earlier = KeptUnder(SHA256.HashData(Encoding.UTF8.GetBytes(url)), version);
        if (earlier.Exists) earlier.MoveTo(kept);
    }

    private sealed class KeptCopy(string folder)
    {
        public string Pack => Path.Combine(folder, "pack.zip");
        private string TagFile => Path.Combine(folder, "pack.tag");
        public bool Exists => File.Exists(Pack);

        public string? Tag
        {
            get
            {
                try { return File.Exists(TagFile) ? File.ReadAllText(TagFile) : null; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            }
        }

        public void Store(byte[] bytes, string? tag)
        {
            try
            {
                Directory.CreateDirectory(folder);
                var temp = Pack + ".tmp";
                File.WriteAllBytes(temp, bytes);
                File.Move(temp, Pack, overwrite: true);
                if (tag != null) File.WriteAllText(TagFile, tag);
                else if (File.Exists(TagFile)) File.Delete(TagFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not keeping a copy only costs a download next time.
                Log.Warn($"cannot keep the downloaded pack in {folder}: {e.Message}");
            }
        }

        public void MoveTo(KeptCopy other)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(other.Pack)!);
                if (File.Exists(TagFile)) File.Move(TagFile, other.TagFile, overwrite: true);
                File.Move(Pack, other.Pack, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"cannot move the kept pack from {folder} to {Path.GetDirectoryName(other.Pack)}: {e.Message}");
            }
        }

        public void Delete()
        {
            try
            {
                if (File.Exists(Pack)) File.Delete(Pack);
                if (File.Exists(TagFile)) File.Delete(TagFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
