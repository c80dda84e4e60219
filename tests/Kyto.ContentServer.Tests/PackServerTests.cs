/*
 * Starts a real PackServer on loopback over packs built from the fixtures and checks what it
 * answers over HTTP. xUnit makes a new instance for each test case, so the constructor and Dispose
 * give each one its own folder, packs, server and client. Secret files are planted around the
 * packs, and the refusal tests search the answers for their text. Ordinary requests go through the
 * shared client, while RawGet writes the request line itself for paths that a client would
 * rewrite.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Kyto.ContentServer.Packs;

namespace Kyto.ContentServer.Tests;

public sealed class PackServerTests : IDisposable
{
    /// <summary>
    /// The planted files hold just this text, so finding it in an answer proves that a file which
    /// is no pack was read.
    /// </summary>
    const string Secret = "do-not-serve-me";

    readonly TempFolder temp = new();
    readonly string packs;
    readonly PackServer server;
    readonly HttpClient client;

    public PackServerTests()
    {
        packs = temp["packs"];
        // Must come before the plants below: the build creates the packs folder and hands/2, and
        // writing into a missing folder would throw.
        PackCache.Update(temp.CopyFixtureSources(), packs);
        // Files a traversal would reach: beside the packs, inside their root and in a pack's folder.
        File.WriteAllText(temp["secret.txt"], Secret);
        File.WriteAllText(Path.Combine(packs, "secret.txt"), Secret);
        File.WriteAllText(Path.Combine(packs, "hands", "2", "secret.txt"), Secret);
        server = PackServer.Start(packs);
        // The port is known only once the server runs, so the client is made last. The timeout
        // turns a hung answer into a failed test.
        client = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    public void Dispose()
    {
        // The server stops before the folder goes, so the packs are not deleted from under a
        // running server.
        client.Dispose();
        server.Dispose();
        temp.Dispose();
    }

    [Fact]
    public void Listens_on_a_free_loopback_port()
    {
        // IPAddress.Parse throws on a host name such as localhost, so this also requires the
        // address to be a literal one.
        Assert.Equal(IPAddress.Loopback, IPAddress.Parse(server.BaseAddress.Host));
        Assert.NotEqual(0, server.BaseAddress.Port);
    }

    [Fact]
    public async Task Serves_a_pack_with_its_bytes_type_and_validators()
    {
        var response = await client.GetAsync("/hands/2/pack.zip");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/zip", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(File.ReadAllBytes(PackCache.PackPath(packs, "hands", 2)), await response.Content.ReadAsByteArrayAsync());
        var tag = response.Headers.ETag;
        Assert.NotNull(tag);
        Assert.NotNull(response.Content.Headers.LastModified);

        var again = new HttpRequestMessage(HttpMethod.Get, "/hands/2/pack.zip");
        // Sending the tag back says that the client already has these bytes, so the answer must be
        // 304 instead of a second full download.
        again.Headers.IfNoneMatch.Add(tag);
        Assert.Equal(HttpStatusCode.NotModified, (await client.SendAsync(again)).StatusCode);

        var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/hands/2/pack.zip"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // HEAD has to announce the pack's real length while sending no body, which the next check
        // confirms.
        Assert.Equal(new FileInfo(PackCache.PackPath(packs, "hands", 2)).Length, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_rebuilt_identical_pack_keeps_its_tag_and_a_changed_one_gets_a_new_one()
    {
        var path = PackCache.PackPath(packs, "hands", 2);
        var before = (await client.GetAsync("/hands/2/pack.zip")).Headers.ETag;

        // Only the write time moves, by a minute; the bytes stay. An equal tag then shows that it
        // does not depend on the file's time.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        Assert.Equal(before, (await client.GetAsync("/hands/2/pack.zip")).Headers.ETag);

        // One more byte is enough to need a new tag. The server is already running, so a tag
        // remembered from the first request would fail here.
        File.AppendAllText(path, "x");
        Assert.NotEqual(before, (await client.GetAsync("/hands/2/pack.zip")).Headers.ETag);
    }

    [Fact]
    public async Task Probe_answers_ok_uncached()
    {
        var response = await client.GetAsync("/probe");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ok", await response.Content.ReadAsStringAsync());
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        // With no-store, a cache cannot answer the probe in place of the live server.
        Assert.True(response.Headers.CacheControl?.NoStore);
    }

    /// <summary>
    /// Near misses of the one good path, /hands/2/pack.zip. The forms 02, +2 and 2.0 could all be
    /// read as the number 2, so they pin the version to its exact text, and /Hands pins the case.
    /// The files pack.source and secret.txt do exist in hands/2, which shows that being on disk is
    /// not enough to be served.
    /// </summary>
    [Theory]
    [InlineData("/")]
    [InlineData("/hands")]
    [InlineData("/hands/")]
    [InlineData("/hands/2")]
    [InlineData("/hands/2/")]
    [InlineData("/hands/3/pack.zip")]        // no such version built
    [InlineData("/misc/2/pack.zip")]         // known category, not built
    [InlineData("/shoes/2/pack.zip")]        // unknown category
    [InlineData("/Hands/2/pack.zip")]
    [InlineData("/hands/02/pack.zip")]
    [InlineData("/hands/+2/pack.zip")]
    [InlineData("/hands/2.0/pack.zip")]
    [InlineData("/hands/2/pack.source")]
    [InlineData("/hands/2/secret.txt")]
    [InlineData("/hands/2/pack.zip/x")]
    [InlineData("/secret.txt")]
    [InlineData("/probe/x")]
    public async Task Anything_else_is_not_found(string path)
    {
        var response = await client.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.DoesNotContain(Secret, await response.Content.ReadAsStringAsync());
    }

    // Sent as raw request lines: an HTTP client would tidy these paths before sending them.
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/hands/2/../../../secret.txt")]
    [InlineData("/hands/2/..%2F..%2F..%2Fsecret.txt")]
    [InlineData("/hands/%2e%2e/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/hands/2/..%5C..%5C..%5Csecret.txt")]
    [InlineData("/hands/..%2F..%2Fsecret.txt/pack.zip")]
    [InlineData("/%2e%2e%2fsecret.txt")]
    [InlineData("/hands/2%2Fpack.zip")]
    [InlineData("//etc/passwd")]
    [InlineData("/hands/2/pack.zip%00")]
    public async Task Traversal_attempts_reach_nothing(string target)
    {
        var (status, text) = await RawGet(target);
        // Both codes pass, because what matters is that nothing is served, not which stage turns
        // the target down.
        Assert.True(status is 400 or 404, $"{target} answered {status}");
        Assert.DoesNotContain(Secret, text);
        // A Unix password file has a line starting with this text, so the check covers the
        // //etc/passwd case, where Secret would not appear.
        Assert.DoesNotContain("root:", text);
    }

    [Fact]
    public async Task Other_methods_are_refused()
    {
        var response = await client.PostAsync("/hands/2/pack.zip", new ByteArrayContent([1, 2, 3]));
        // A known path with a wrong method gives 405, but an unknown path gives 404 even for
        // DELETE, so the path decides first.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.DeleteAsync("/nothing")).StatusCode);
    }

    [Fact]
    public async Task A_port_in_use_fails_the_start_and_leaves_the_first_server_serving()
    {
        // Passing the first server's full address makes the second ask for the same port. The
        // probe afterwards shows that the failed start did not disturb the first.
        Assert.ThrowsAny<IOException>(() => PackServer.Start(packs, server.BaseAddress.ToString()));
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(PackServer.ProbePath)).StatusCode);
    }

    [Fact]
    public async Task Dispose_stops_listening()
    {
        var port = server.BaseAddress.Port;
        server.Dispose();
        // The repeated call checks that disposing twice does not throw, which this class relies
        // on: its own Dispose disposes the server once more after the test.
        server.Dispose();

        using var socket = new TcpClient();
        // With no listener left on the port the connection is refused, which surfaces as a
        // SocketException.
        await Assert.ThrowsAnyAsync<SocketException>(() => socket.ConnectAsync(IPAddress.Loopback, port));
    }

    /// <summary>
    /// Returns the status and the whole response text, headers included, so the callers' searches
    /// for leaked text cover both.
    /// </summary>
    async Task<(int Status, string Text)> RawGet(string target)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var socket = new TcpClient();
        await socket.ConnectAsync(IPAddress.Loopback, server.BaseAddress.Port, timeout.Token);
        var stream = socket.GetStream();
        // "Connection: close" makes the server end the stream after its answer. Without it
        // ReadToEndAsync would wait for more until the timeout cancels it.
        var request = $"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request), timeout.Token);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync(timeout.Token);
        // "HTTP/1.1 404 Not Found" splits at the spaces, so item 1 is "404". An empty answer has
        // no item 1 and throws, failing the test.
        var statusLine = text.Split("\r\n")[0].Split(' ');
        return (int.Parse(statusLine[1], System.Globalization.CultureInfo.InvariantCulture), text);
    }
}
