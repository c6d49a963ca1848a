/*
 * Tests the HttpRequest facade: the text it builds from parameters, its GET and POST requests, and
 * the separate EngineWebRequestGet. Requests go to a loopback server, frames are run until Collect
 * has stored a report, and the server's own record shows what was really sent. HashtablaToString
 * is static and tested without a server, but its text is also used as a query in the GET test.
 */
using DevServer.Faults;
using Host;

namespace Launcher.Tests.http;

public sealed class HttpRequestTests : IDisposable
{
    private readonly LoopbackServer loopback = new();
    /// <summary>
    /// Host time stands still, but the wall clock is the system's, so whatever the host times by it
    /// runs in real time here.
    /// </summary>
    private readonly HostRig rig = new(frameSeconds: 0, new HostSettings { WallClock = TimeProvider.System });
    private readonly List<(bool ok, string text)> reports = [];

    public void Dispose()
    {
        rig.Dispose();
        loopback.Dispose();
    }

    private GameHost host => rig.Host;

    private void Collect(bool ok, string text) => reports.Add((ok, text));

    /// <summary>
    /// Each array lists keys and values in turn. A null value is written as an empty one, and
    /// characters such as &amp; and ? stay as they are, so "x y&amp;z" cannot be told from two
    /// parameters in the result.
    /// </summary>
    public static TheoryData<string[], string> Forms => new()
    {
        { [], "" },
        { ["a", "1"], "a=1" },
        { ["a", "1", "b", "2"], "a=1&b=2" },
        { ["a", "x y&z"], "a=x y&z" },
        { ["a", null!], "a=" },
        { ["z", "1", "a", "2", "m", "?=行"], "z=1&a=2&m=?=行" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void HashtablaToString_writes_pairs_in_order_and_escapes_nothing(string[] pairs, string expected)
    {
        // Keeps the order of insertion, which the last case needs: z has to come out before a.
        var map = new OrderedDictionary<string, string?>();
        for (var i = 0; i < pairs.Length; i += 2) map.Add(pairs[i], pairs[i + 1]);

        Assert.Equal(expected, HttpRequest.HashtablaToString(map));
    }

    [Fact]
    public void HashtablaToString_keeps_nothing_of_the_previous_call()
    {
        // The first text is longer than the second, so anything left over from it would show in
        // the second result.
        var first = HttpRequest.HashtablaToString(new Dictionary<string, string?> { ["long"] = "value", ["more"] = "x" });
        var second = HttpRequest.HashtablaToString(new Dictionary<string, string?> { ["b"] = "2" });

        Assert.Equal("long=value&more=x", first);
        Assert.Equal("b=2", second);
    }

    [Fact]
    public void RequestHttpGet_sends_the_url_with_its_query_and_no_body()
    {
        var url = loopback.Serve("center/version.txt", "{\"downAsset\":1}");
        var query = HttpRequest.HashtablaToString(new Dictionary<string, string?> { ["channel"] = "c1", ["versioncode"] = "1.0", ["game"] = "g" });

        // The question mark is added here, because HashtablaToString returns the pairs alone.
        HttpRequest.Instance.RequestHttpGet(url + "?" + query, HttpRequest.defaultHttpContentType, 1, Collect);
        Assert.True(Pump.Frames(host, () => reports.Count > 0));

        Assert.Equal((true, "{\"downAsset\":1}"), Assert.Single(reports));
        var seen = Assert.Single(loopback.Server.Requests);
        Assert.Equal("GET", seen.Method);
        Assert.Equal("?channel=c1&versioncode=1.0&game=g", seen.Query);
        Assert.True(seen.ContentLength is null or 0);
    }

    [Fact]
    public void RequestHttpPost_with_parameters_sends_them_form_encoded()
    {
        HttpRequest.Instance.RequestHttpPost(loopback.Server.UrlOf(global::DevServer.DevServerHost.EchoPath),
            new Dictionary<string, string?> { ["a"] = "1", ["b"] = "x y" }, HttpRequest.defaultHttpContentType, 1, Collect);
        Assert.True(Pump.Frames(host, () => reports.Count > 0));

        // The echo returns the body as received: pairs joined by &, with the space in "x y" sent
        // unescaped.
        Assert.Equal((true, "a=1&b=x y"), Assert.Single(reports));
    }

    [Fact]
    public void EngineWebRequestGet_gives_the_body_on_success()
    {
        var url = loopback.Serve("branch0/logicbytes.txt", "a\tdll\t3\tmd5\r\n");

        HttpRequest.Instance.EngineWebRequestGet(url, 5, Collect);
        // The callback is not called from within the request itself; it needs frames to run.
        Assert.Empty(reports);
        Assert.True(Pump.Frames(host, () => reports.Count > 0));

        Assert.Equal((true, "a\tdll\t3\tmd5\r\n"), Assert.Single(reports));
    }

    /// <summary>
    /// Statuses 404 and 500 both become "ProtocolError", and a server that cannot be reached gives
    /// "ConnectionError". The callback gets neither the status nor the error body, so a caller
    /// cannot tell the first two apart.
    /// </summary>
    [Theory]
    [InlineData("missing", "ProtocolError")]
    [InlineData("error", "ProtocolError")]
    [InlineData("refused", "ConnectionError")]
    public void A_failed_EngineWebRequestGet_passes_on_only_the_result_code_name(string situation, string expected)
    {
        loopback.Server.Faults.On("/broken", new Fault { ErrorStatus = 500 });
        var url = situation switch
        {
            "missing" => loopback.Server.UrlOf("/missing.txt"),
            "error" => loopback.Server.UrlOf("/broken"),
            _ => loopback.Refused(),
        };

        HttpRequest.Instance.EngineWebRequestGet(url, 5, Collect);
        Assert.True(Pump.Frames(host, () => reports.Count > 0));

        Assert.Equal((false, expected), Assert.Single(reports));
    }

    [Fact]
    public void An_EngineWebRequestGet_waiting_when_the_facade_is_destroyed_never_calls_back()
    {
        var stall = loopback.Server.Faults.On("/stall", new Fault { Stall = true });
        HttpRequest.Instance.EngineWebRequestGet(loopback.Server.UrlOf("/stall"), 0, Collect);
        // The request must have reached the server, or the destruction below would not interrupt a
        // waiting one.
        Assert.True(Pump.Frames(host, () => stall.Hits > 0));

        host.Scene.Destroy(HttpRequest.Instance.Owner);
        // Released with its routine: the client leaves, which the server logs.
        Assert.True(Pump.Frames(host, () => loopback.Server.Requests.Any(r => r.Path == "/stall")));
        // Gives a callback that outlived the facade the frames it would need to run.
        host.RunFrames(5);

        Assert.Empty(reports);
        Assert.False(HttpRequest.IsValid());
    }
}
