/*
 * Serves a published tree with nginx alone and checks that it answers as the player needs. The
 * constructor publishes once and starts nginx on the configuration written into the tree, and
 * xUnit builds the class anew for each test case, so each has its own tree and server. The tests
 * then compare replies with the dev server's, with the files on disk, or with the 404 expected for
 * private files.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using DevServer;
using Publish;

namespace Tools.Tests.Publish;

/// <summary>
/// A published server tree served by nginx alone, with the configuration the publish tool writes beside it:
/// what a deployment without any program of ours gets.
/// </summary>
public sealed class StaticServingTests : IDisposable
{
    private const string VersionQuery = "channel=1001&versioncode=1.0.0&game=sample";

    private readonly PublishFixture fixture = new();
    private readonly HttpClient http = new();
    private readonly NginxServer nginx;

    public StaticServingTests()
    {
        // The port is chosen before publishing because the resource origin, port included, is
        // written into the tree; nginx must then listen on that same port.
        var port = LoopbackPort.Free();
        var (code, _, error) = fixture.Run("--resource-origin", $"http://127.0.0.1:{port}");
        Assert.True(code == 0, error);
        nginx = NginxServer.Start(fixture.Server, Path.Combine(fixture.Server, NginxLocations.File), port);
    }

    public void Dispose()
    {
        // The client and nginx go before the fixture, whose server tree nginx is serving.
        http.Dispose();
        nginx.Dispose();
        fixture.Dispose();
    }

    [Theory]
    [InlineData("/center/appversion_new.php/?" + VersionQuery)]
    [InlineData("/center/appversion_new.php?" + VersionQuery)]
    [InlineData("/center/appversion_new.php/")]
    public async Task The_version_path_answers_what_the_dev_server_answers_for_the_same_settings(string path)
    {
        // Port 0 lets the system pick a free port. The dev server reads the settings file of the
        // same publish, so both replies have one source.
        await using var dev = await DevServerHost.StartAsync(new DevServerOptions
        {
            Root = fixture.Server,
            Port = 0,
            SettingsFile = Path.Combine(fixture.Server, PublishPlan.VersionServerSettingsFile),
        });

        using var reply = await http.GetAsync(nginx.UrlOf(path));
        // The dev server is always asked with the full query, so the case without one shows that
        // nginx gives the same reply regardless.
        var fromDevServer = await http.GetStringAsync(dev.UrlOf("/center/appversion_new.php/?" + VersionQuery));

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("application/json", reply.Content.Headers.ContentType?.MediaType);
        Assert.Equal(fromDevServer, await reply.Content.ReadAsStringAsync());
        // The address is nginx's even in the dev server's reply, since it comes from the published
        // origin and not from the server asked.
        Assert.Equal(nginx.UrlOf("/branch0"), (string?)JsonNode.Parse(fromDevServer)!["resource_url"]!["0"]);
        Assert.True(reply.Headers.CacheControl?.NoCache, "a cache could keep an old version reply");
    }

    [Fact]
    public async Task Files_answer_a_header_probe_and_a_byte_range_as_the_player_relies_on()
    {
        var path = "/branch0/logicbytes/Assembly-CSharp.dll.bytes";
        var bytes = await File.ReadAllBytesAsync(Path.Combine(fixture.Server, "branch0/logicbytes/Assembly-CSharp.dll.bytes"));

        using var probe = new HttpRequestMessage(HttpMethod.Head, nginx.UrlOf(path));
        using var head = await http.SendAsync(probe);
        using var ranged = new HttpRequestMessage(HttpMethod.Get, nginx.UrlOf(path));
        // An open range, from byte 1000 to the end, as when a broken download resumes; the file
        // must be longer than that.
        ranged.Headers.Range = new RangeHeaderValue(1000, null);
        using var tail = await http.SendAsync(ranged);

        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(bytes.Length, head.Content.Headers.ContentLength);
        Assert.NotNull(head.Content.Headers.LastModified);
        Assert.Contains("bytes", head.Headers.AcceptRanges);
        Assert.Equal(HttpStatusCode.PartialContent, tail.StatusCode);
        Assert.Equal(bytes[1000..], await tail.Content.ReadAsByteArrayAsync());
        var manifest = await http.GetStringAsync(nginx.UrlOf("/branch0/logicbytes.txt"));
        // A manifest line ends with a tab, the length, a tab, the lower-case MD5 and CRLF.
        Assert.Contains($"\t{bytes.Length}\t{Convert.ToHexStringLower(MD5.HashData(bytes))}\r\n", manifest);
    }

    [Theory]
    [InlineData("/" + PublishPlan.VersionServerSettingsFile)]
    [InlineData("/" + NginxLocations.File)]
    [InlineData("/" + PublishPlan.VersionReplyFile)]
    [InlineData("/history/")]
    public async Task The_servers_own_settings_are_not_served(string path)
    {
        using var reply = await http.GetAsync(nginx.UrlOf(path));

        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }

    [Fact]
    public async Task No_file_of_the_history_is_served()
    {
        var history = Directory.EnumerateFiles(Path.Combine(fixture.Server, "history"), "*", SearchOption.AllDirectories).ToList();
        // Without files the loop would pass having checked nothing.
        Assert.NotEmpty(history);

        foreach (var file in history)
        {
            var path = "/" + Path.GetRelativePath(fixture.Server, file).Replace('\\', '/');
            using var reply = await http.GetAsync(nginx.UrlOf(path));
            Assert.True(reply.StatusCode == HttpStatusCode.NotFound, $"{path} answered {(int)reply.StatusCode}");
        }
    }
}
