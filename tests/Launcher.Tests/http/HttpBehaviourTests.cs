/*
 * Drives single exchanges made by HttpBehaviour.Create against a loopback server with injected
 * faults, and checks what reaches the callback, the log and the failure count. Start creates an
 * exchange whose callback adds to a shared list; Report then runs frames until the list has an
 * entry. Both clocks stand still until a test moves them, so each test decides whether the host's
 * deadline or the client's limit ends a stalled exchange. ConnectAllTimes is static and outlives
 * an exchange, which is why tests read it after the exchange has ended.
 */
using DevServer;
using DevServer.Faults;
using Host;
using Host.Logging;
using Host.Timing;

namespace Launcher.Tests.http;

public sealed class HttpBehaviourTests : IDisposable
{
    private readonly LoopbackServer loopback = new();
    private readonly MemoryLogSink log = new();
    private readonly List<(bool ok, string text)> reports = [];
    // Host time stands still unless a test moves it, so the 5 s deadline never decides a real-network test by
    // accident; nor does the client's own 2000 ms limit, which runs on the host's wall clock.
    private readonly HostRig rig = new(frameSeconds: 0);

    public void Dispose()
    {
        rig.Dispose();
        log.Dispose();
        loopback.Dispose();
    }

    private GameHost host => rig.Host;

    private SimulatedFrameClock clock => rig.Frames;

    private ManualClock wall => rig.Wall;

    private void Start(string url, string method = "GET", string content = "", Action<bool, string>? callback = null) =>
        HttpBehaviour.Create(url, method, content, HttpRequest.defaultHttpContentType, 3, callback ?? ((ok, text) => reports.Add((ok, text))));

    private (bool ok, string text) Report()
    {
        Assert.True(Pump.Frames(host, () => reports.Count > 0), "the exchange never reported");
        // Demands exactly one entry, so a second report fails here, and a test that runs several
        // exchanges must clear the list between them.
        return Assert.Single(reports);
    }

    /// <summary>Once the server holds the exchange on purpose, moves the client's clock past its 2000 ms limit until it reports.</summary>
    private (bool ok, string text) ReportAfterTheClientLimit()
    {
        Assert.True(Pump.Frames(host, () =>
        {
            // The condition is checked again at each pass, so a limit armed later, such as one for
            // reading the body, is run down as well. Without the check the clock could jump before
            // any limit was armed.
            if (loopback.Server.Faults.Holding > 0 && wall.Armed > 0) wall.Advance(TimeSpan.FromMilliseconds(2000));
            return reports.Count > 0;
        }), "the exchange never reported");
        return Assert.Single(reports);
    }

    /// <summary>
    /// Counts the exchanges still alive in the scene; 0 means that a finished one has been removed.
    /// </summary>
    private int Exchanges => host.Scene.FindAll<HttpBehaviour>().Count;

    [Fact]
    public void An_empty_200_reports_success_with_empty_text_logs_it_and_removes_the_exchange()
    {
        var url = loopback.Serve("empty.txt", []);
        // Starts from a count other than 0, so that the 0 expected below can only come from the
        // success.
        HttpBehaviour.ConnectAllTimes = 4;

        Start(url);
        // The exchange is in the scene as soon as it is created, but its callback waits for a
        // frame to run.
        Assert.Equal(1, Exchanges);
        Assert.Empty(reports);

        Assert.Equal((true, ""), Report());
        Assert.Equal(0, HttpBehaviour.ConnectAllTimes);
        Assert.Equal(0, Exchanges);
        Assert.Contains($"Http 数据通信 {url},请求数据结果：True,内容：", log.MessagesAt(LogLevel.Info));
    }

    [Fact]
    public void A_404_reports_the_client_text_without_the_error_body()
    {
        loopback.Server.Faults.On("/gone", new Fault { ErrorStatus = 404 });

        Start(loopback.Server.UrlOf("/gone"));
        var (ok, text) = Report();

        Assert.False(ok);
        Assert.Contains("404", text);
        Assert.DoesNotContain("injected failure", text);
        // An error status is a failure for this count, although the server did answer.
        Assert.Equal(1, HttpBehaviour.ConnectAllTimes);
    }

    [Fact]
    public void A_stall_is_reported_as_TimeOut_at_the_first_frame_past_five_seconds_of_host_time()
    {
        loopback.Server.Faults.On("/stall", new Fault { Stall = true });
        clock.StepSeconds = 0.1;
        host.RunFrame();
        var started = host.Time.Elapsed;

        Start(loopback.Server.UrlOf("/stall"));
        // Sixty frames of 0.1 s make 6 s, enough to pass the deadline; if no report comes, the
        // loop ends and the assertion below fails. The wall clock is not moved, so the client's
        // limit cannot come first.
        var frames = 0;
        while (reports.Count == 0 && frames++ < 60) host.RunFrame();

        Assert.Equal((false, "TimeOut"), Assert.Single(reports));
        // The report may come up to one 0.1 s step after the deadline; the 1e-6 allows for
        // rounding, since 0.1 has no exact double.
        Assert.InRange(host.Time.Elapsed - started, 5.0, 5.1 + 1e-6);
        Assert.Equal(0, Exchanges);
    }

    [Fact]
    public void A_stall_that_the_client_time_out_ends_first_reports_the_client_text()
    {
        // The client's own 2000 ms limit ends the attempt, long before the host's 5 s.
        loopback.Server.Faults.On("/stall", new Fault { Stall = true });

        Start(loopback.Server.UrlOf("/stall"));

        Assert.Equal((false, "The operation has timed out."), ReportAfterTheClientLimit());
        // All frames ran with a step of 0, which proves that the host's deadline had no part in
        // this.
        Assert.Equal(0, host.Time.Elapsed);
    }

    [Fact]
    public void A_body_that_stops_mid_way_is_ended_by_the_client_read_time_out()
    {
        var url = loopback.Serve("half.txt", new string('x', 100_000));
        // The reply starts normally and stops after half of its 100,000 bytes. The half received
        // is not handed to the callback; the exchange counts as failed.
        loopback.Server.Faults.On("/half.txt", new Fault { StallAfterBytes = 50_000 });

        Start(url);

        Assert.Equal((false, "The operation has timed out."), ReportAfterTheClientLimit());
    }

    /// <summary>
    /// The three cases fail for different reasons: text that is no address, a scheme other than
    /// HTTP, and an address without a host.
    /// </summary>
    [Theory]
    [InlineData("no address at all")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("http://")]
    public void A_url_the_client_cannot_use_is_reported_at_the_next_frame_without_a_connection(string url)
    {
        Start(url);
        // A bad address neither throws out of Create nor calls back from inside it; the caller
        // hears of it through the callback, as with other failures.
        Assert.Empty(reports);

        host.RunFrame();

        var (ok, text) = Assert.Single(reports);
        Assert.False(ok);
        Assert.False(string.IsNullOrWhiteSpace(text));
        Assert.Empty(loopback.Server.Requests);
    }

    [Fact]
    public void A_refused_connection_reports_the_client_text()
    {
        Start(loopback.Refused());

        var (ok, text) = Report();

        Assert.False(ok);
        Assert.False(string.IsNullOrWhiteSpace(text));
        // A refusal must stay distinguishable from the host's deadline, which reports exactly this
        // text.
        Assert.NotEqual("TimeOut", text);
    }

    /// <summary>
    /// The method name is compared with its case: "post" sends the request but drops "a=1", so the
    /// echo comes back empty.
    /// </summary>
    [Theory]
    [InlineData("POST", "a=1&b=x y&c=行", "a=1&b=x y&c=行")]
    [InlineData("POST", "", "")]
    [InlineData("post", "a=1", "")]
    public void Only_an_exact_POST_carries_the_content_as_its_body(string method, string content, string bodySeen)
    {
        Start(loopback.Server.UrlOf(DevServerHost.EchoPath), method, content);

        var (ok, text) = Report();

        Assert.True(ok, text);
        Assert.Equal(bodySeen, text);
        var seen = Assert.Single(loopback.Server.Requests);
        Assert.Equal(bodySeen, seen.Body);
        // The length counts UTF-8 bytes, not characters: the first case has 13 characters but 15
        // bytes, as 行 takes three. An empty POST must still state a length of 0, whereas a request
        // without a body may leave the length out.
        if (method == "POST") Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(content), seen.ContentLength);
        else Assert.True(seen.ContentLength is null or 0);
    }

    [Fact]
    public void A_reply_with_a_byte_order_mark_is_decoded_by_it()
    {
        // FF FE is the mark of little-endian UTF-16. It selects the decoding and must not appear
        // in the text.
        var url = loopback.Serve("utf16.txt", [0xFF, 0xFE, .. System.Text.Encoding.Unicode.GetBytes("版本")]);

        Start(url);

        Assert.Equal((true, "版本"), Report());
    }

    /// <summary>
    /// The units differ in width so that reads cut characters at different places. In UTF-8 版 takes
    /// 3 bytes, giving 300,009 in all, and "a版€𝄞" takes 1 + 3 + 3 + 4 = 11, giving 330,011 and the
    /// mark. 𝄞 is also a surrogate pair, two chars in the string.
    /// </summary>
    [Theory]
    [InlineData("utf-8", "x", 300_007)]
    [InlineData("utf-8", "版", 100_003)]
    [InlineData("utf-8 with mark", "a版€𝄞", 30_001)]
    [InlineData("utf-16", "a版", 70_001)]
    public void A_long_reply_is_decoded_whole_across_its_reads_whatever_its_characters(string encoding, string unit, int repeats)
    {
        // Many reads long, so characters of several bytes fall across the boundaries of the reads.
        var text = string.Concat(Enumerable.Repeat(unit, repeats));
        // The first two encodings put their mark in front; the plain case has none and must be
        // read as UTF-8 all the same.
        byte[] body = encoding switch
        {
            "utf-16" => [0xFF, 0xFE, .. System.Text.Encoding.Unicode.GetBytes(text)],
            "utf-8 with mark" => [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(text)],
            _ => System.Text.Encoding.UTF8.GetBytes(text),
        };

        Start(loopback.Serve("long.txt", body));

        var (ok, received) = Report();
        Assert.True(ok, received);
        Assert.Equal(text.Length, received.Length);
        Assert.Equal(text, received);
    }

    [Fact]
    public void Consecutive_failures_count_up_and_a_success_resets_the_count()
    {
        var ok = loopback.Serve("ok.txt", "fine");
        var counts = new List<int>();
        // A refused connection, an error status and an unusable address all add to the same count,
        // and the answered request at the end sets it to 0.
        foreach (var url in new[] { loopback.Refused(), loopback.Server.UrlOf("/missing"), "bad url", ok })
        {
            reports.Clear();
            Start(url);
            Report();
            counts.Add(HttpBehaviour.ConnectAllTimes);
        }

        Assert.Equal([1, 2, 3, 0], counts);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_exchange_still_ends()
    {
        var url = loopback.Serve("ok.txt", "fine");
        var called = 0;

        // This callback adds nothing to the report list, so the test waits on its own counter
        // instead of using Report.
        Start(url, callback: (_, _) =>
        {
            called++;
            throw new InvalidOperationException("callback broke");
        });
        Assert.True(Pump.Frames(host, () => called > 0));
        // Further frames give a second call the chance to show itself, and the exchange the time
        // to leave the scene.
        host.RunFrames(3);

        Assert.Equal(1, called);
        Assert.Equal(0, Exchanges);
        Assert.Contains(log.MessagesAt(LogLevel.Error), m => m.Contains("callback broke"));
        // The count follows the exchange, not the callback: the server answered, so the exception
        // does not make it a failure.
        Assert.Equal(0, HttpBehaviour.ConnectAllTimes);
    }

    [Fact]
    public void An_exchange_without_a_callback_still_logs_and_counts()
    {
        HttpBehaviour.Create("bad url", "GET", "", HttpRequest.defaultHttpContentType, 1, null);

        // One frame is enough, since an unusable address fails without any network traffic.
        host.RunFrame();

        Assert.Equal(1, HttpBehaviour.ConnectAllTimes);
        Assert.Contains(log.MessagesAt(LogLevel.Info), m => m.StartsWith("Http 数据通信 bad url,请求数据结果：False,内容：", StringComparison.Ordinal));
        Assert.Equal(0, Exchanges);
    }

    [Fact]
    public void A_completion_after_the_exchange_is_destroyed_touches_nothing()
    {
        var slow = loopback.Server.Faults.On("/slow", new Fault { Delay = TimeSpan.FromMilliseconds(300) });
        Start(loopback.Server.UrlOf("/slow"));
        var exchange = Assert.Single(host.Scene.FindAll<HttpBehaviour>());
        // Waits until the server has the request, so that the destruction below falls between the
        // request and its delayed answer.
        Assert.True(Pump.Until(() => slow.Hits > 0));

        host.Scene.Destroy(exchange.Owner);
        // The request appears in the server's log once it is done with; the frames after that
        // would deliver a late completion if the destroyed exchange still listened.
        Assert.True(Pump.Frames(host, () => loopback.Server.Requests.Count > 0));
        host.RunFrames(5);

        Assert.Empty(reports);
        Assert.Equal(0, HttpBehaviour.ConnectAllTimes);
        Assert.Empty(log.MessagesAt(LogLevel.Error));
    }
}
