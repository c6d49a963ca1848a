/*
 * Checks the development server over real HTTP, with faults injected on the way. Each test talks
 * to a server on a free loopback port that serves one patterned file. Most tests register a fault
 * rule for that file's path, send requests through one client, and compare status, headers and
 * body with the bytes kept in memory. Rules must be registered before the request they are meant
 * to change. Two tests start a second server over the same folder, because settings and logging
 * are given as start options.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using DevServer;
using DevServer.Faults;

namespace Tools.Tests.DevServer;

/// <summary>
/// xUnit makes a new instance for each test case, so fault rules, hit counts and the served file
/// never carry over from one case to another.
/// </summary>
public sealed class DevServerHostTests : IDisposable
{
    /// <summary>
    /// Must stay above the largest offset the tests use, 70_001.
    /// </summary>
    private const int FileLength = 100_003;

    /// <summary>
    /// Field initialisers run before the constructor body, so the server is already up and the
    /// content built when the constructor serves the file.
    /// </summary>
    private readonly LoopbackServer loopback = new();
    /// <summary>
    /// A proxy configured on the machine must not come between the client and the loopback server.
    /// </summary>
    private readonly HttpClient client = new(new SocketsHttpHandler { UseProxy = false });
    private readonly byte[] content = LoopbackServer.Pattern(FileLength);
    private readonly string url;

    public DevServerHostTests() => url = loopback.Serve("branch0/f.bytes", content);

    public void Dispose()
    {
        client.Dispose();
        loopback.Dispose();
    }

    /// <summary>
    /// Without a method it sends GET; from 1000 it asks for "bytes=1000-", open to the end.
    /// SendAsync returns only after the body is buffered, so a transfer cut midway throws here, and
    /// a later change of fault rules cannot affect a response already returned.
    /// </summary>
    private async Task<HttpResponseMessage> Get(long? from = null, HttpMethod? method = null)
    {
        using var request = new HttpRequestMessage(method ?? HttpMethod.Get, url);
        if (from != null) request.Headers.Range = new RangeHeaderValue(from, null);
        return await client.SendAsync(request);
    }

    [Fact]
    public async Task The_version_endpoint_answers_the_settings_reply_with_the_server_origin()
    {
        // The raw string is not interpolated, so "{origin}" reaches the file as written and the
        // server puts its own base URL in its place.
        var settings = Path.Combine(loopback.Root, "version-server.json");
        File.WriteAllText(settings, """
            { "resource_url": { "0": "{origin}/branch0", "3": "{origin}/branch3" },
              "reply": { "notice_flag": null, "ResourceAward": "", "downAsset": 1, "downUrl": "", "VersionCount": 0 } }
            """);
        await using var server = await DevServerHost.StartAsync(new DevServerOptions { Root = loopback.Root, Port = 0, SettingsFile = settings });

        var text = await client.GetStringAsync(server.UrlOf("/center/appversion_new.php/?channel=c&versioncode=1.0&branch=3&game=g"));

        var reply = JsonNode.Parse(text)!.AsObject();
        Assert.Equal($"{server.BaseUrl}/branch3", (string?)reply["resource_url"]!["3"]);
        Assert.Equal($"{server.BaseUrl}/branch0", (string?)reply["resource_url"]!["0"]);
        Assert.Equal(1, (int?)reply["downAsset"]);
        // Indexing gives null both for a JSON null and for a missing key, so only ContainsKey
        // shows that the null entry was kept.
        Assert.True(reply.ContainsKey("notice_flag"));
    }

    [Fact]
    public async Task Files_answer_HEAD_and_byte_ranges_as_a_resuming_client_needs()
    {
        using var head = await Get(method: HttpMethod.Head);
        using var ranged = await Get(from: 1000);

        Assert.Equal(FileLength, head.Content.Headers.ContentLength);
        Assert.NotNull(head.Content.Headers.LastModified);
        Assert.Contains("bytes", head.Headers.AcceptRanges);
        Assert.Equal(HttpStatusCode.PartialContent, ranged.StatusCode);
        Assert.Equal(content[1000..], await ranged.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task An_error_status_lasts_for_the_first_requests_only()
    {
        var rule = loopback.Server.Faults.On("/branch0/f.bytes", new Fault { ErrorStatus = 503, ErrorCount = 2 });

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await Get();
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], statuses);
        // The third request is answered normally but still counts as a hit.
        Assert.Equal(3, rule.Hits);
    }

    [Fact]
    public async Task Ignoring_ranges_sends_the_whole_file_and_refusing_them_says_none()
    {
        loopback.Server.Faults.On("/branch0/f.bytes", new Fault { IgnoreRange = true });
        using var ignored = await Get(from: 1000);
        loopback.Server.Faults.Clear();
        loopback.Server.Faults.On("/branch0/f.bytes", new Fault { AcceptRangesNone = true });
        using var refused = await Get(from: 1000);

        Assert.Equal(HttpStatusCode.OK, ignored.StatusCode);
        Assert.Contains("bytes", ignored.Headers.AcceptRanges);
        Assert.Equal(content, await ignored.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.OK, refused.StatusCode);
        Assert.Equal(["none"], refused.Headers.AcceptRanges);
        Assert.Equal(FileLength, (await refused.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task A_long_body_carries_extra_bytes_past_what_HEAD_announces()
    {
        loopback.Server.Faults.On("/branch0/f.bytes", new Fault { LongBodyBy = 7 });

        using var head = await Get(method: HttpMethod.Head);
        using var get = await Get();
        var body = await get.Content.ReadAsByteArrayAsync();

        Assert.Equal(FileLength, head.Content.Headers.ContentLength);
        // HttpClient stops reading at a declared length, so 100_010 bytes arrive only if the GET
        // does not announce the HEAD's 100_003.
        Assert.Equal(FileLength + 7, body.Length);
        Assert.Equal(content, body[..FileLength]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(50_000L)]
    public async Task A_flipped_byte_lands_at_its_file_offset_whatever_the_range(long? from)
    {
        loopback.Server.Faults.On("/branch0/f.bytes", new Fault { FlipByteAt = 70_001 });

        using var response = await Get(from);
        var body = await response.Content.ReadAsByteArrayAsync();

        var start = (int)(from ?? 0);
        var expected = content[start..];
        // The fault counts from the start of the file, the body from the start of the range: from
        // 50_000 the flipped byte is at index 20_001. Slicing the array copied it, so the shared
        // content stays unchanged.
        expected[70_001 - start] ^= 0xFF;
        Assert.Equal(expected, body);
    }

    [Fact]
    public async Task A_reset_or_short_body_cuts_the_transfer()
    {
        loopback.Server.Faults.On("/branch0/f.bytes", new Fault { ResetAfterBytes = 5000 });
        // The reset may overtake the headers on loopback, so the failure can surface at either read.
        await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            using var reset = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
            await reset.Content.ReadAsByteArrayAsync();
        });

        loopback.Server.Faults.Clear();
        loopback.Server.Faults.On("/branch0/f.bytes", new Fault { ShortBodyBy = 3 });
        // Returning at the headers lets the full announced length be checked before reading the
        // body, three bytes short, fails.
        using var shortened = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(FileLength, shortened.Content.Headers.ContentLength);
        await Assert.ThrowsAnyAsync<Exception>(() => shortened.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_fault_limited_to_one_method_leaves_the_others_alone()
    {
        loopback.Server.Faults.On("/branch0/*", new Fault { Method = "GET", ErrorStatus = 500 });

        using var head = await Get(method: HttpMethod.Head);
        using var get = await Get();

        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, get.StatusCode);
    }

    [Fact]
    public async Task Every_request_is_logged_as_one_line()
    {
        var lines = new List<string>();
        // The server may log from another thread, hence the lock here and in the wait below.
        await using var server = await DevServerHost.StartAsync(new DevServerOptions { Root = loopback.Root, Port = 0, Log = l => { lock (lines) lines.Add(l); } });

        using var _ = await client.GetAsync(server.UrlOf("/branch0/f.bytes"));
        // The client can hold its response before the line is logged, so the test polls for it.
        Assert.True(Pump.Until(() => { lock (lines) return lines.Count > 0; }));

        var line = Assert.Single(lines);
        Assert.Contains("GET /branch0/f.bytes -> 200", line);
        Assert.Contains($"{FileLength} bytes", line);
    }
}
