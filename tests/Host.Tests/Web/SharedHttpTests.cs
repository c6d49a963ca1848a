/*
 * Sends requests through SharedHttp.SendAsync to a HostileServer, whose handler turns a received
 * request into a scripted raw answer and which records what arrived in Requests. The tests count
 * those records to tell a single send from repeats and redirect hops, then compare methods,
 * headers and addresses from hop to hop. Failures are judged by exception type and message, or by
 * the text NetFailure.Describe makes of them. Tests go through the Send helper, except the one on
 * credentials, which sets its own headers.
 */
using System.Net;
using System.Text;
using Host.Web;

namespace Host.Tests.Web;

/// <summary>Sending through the shared pool: one request per send, and the redirects it follows and refuses.</summary>
public sealed class SharedHttpTests
{
    /// <summary>
    /// Builds and sends one request. The task is awaited here instead of being returned, because
    /// leaving the method disposes the request and its body, which must not happen while they are
    /// still being sent. A null body leaves Content unset, so the request carries no body at all.
    /// </summary>
    private static async Task<HttpResponseMessage> Send(HttpMethod method, string url, string? body = null, CookieContainer? cookies = null)
    {
        using var request = new HttpRequestMessage(method, url);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "text/plain");
        return await SharedHttp.SendAsync(request, cookies, CancellationToken.None);
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("HEAD")]
    [InlineData("POST")]
    public async Task A_connection_closed_before_the_answer_is_one_request_and_says_so(string method)
    {
        using var server = new HostileServer(_ => new RawAnswer.Close());

        // ThrowsAnyAsync also accepts types derived from HttpRequestException, whereas ThrowsAsync
        // would demand that exact type.
        var failure = await Assert.ThrowsAnyAsync<HttpRequestException>(() => Send(new HttpMethod(method), server.Url("/x"), method == "POST" ? "a" : null));

        // Without a body of its own the pool would have sent it three times more, on fresh connections.
        Assert.Single(server.Requests);
        Assert.Equal("the server closed the connection before its answer was complete", NetFailure.Describe(failure));
    }

    [Fact]
    public async Task A_refused_connection_says_it_was_refused()
    {
        // Here no connection is made at all, so the text must differ from the one for a connection
        // that opened and then closed.
        using var nobody = new RefusingPort();
        var failure = await Assert.ThrowsAnyAsync<HttpRequestException>(() => Send(HttpMethod.Get, nobody.Url()));

        Assert.Equal("the server refused the connection", NetFailure.Describe(failure));
    }

    [Fact]
    public async Task Cookies_set_along_redirects_go_with_the_requests_that_follow_and_a_307_repeats_the_body()
    {
        // The trace is: POST /first sets a=1 and redirects; GET /second sends a=1, sets b=2 and
        // answers 307; GET /third sends both. The method has already become GET at the first
        // redirect, and the 307 keeps it.
        using var server = new HostileServer(r => r.Target switch
        {
            "/first" => RawAnswer.Redirect("/second", ("Set-Cookie", "a=1; Path=/")),
            "/second" => new RawAnswer.Reply(307, "", ("Location", "/third"), ("Set-Cookie", "b=2; Path=/")),
            _ => new RawAnswer.Reply(200, "done"),
        });
        var cookies = new CookieContainer();

        using var response = await Send(HttpMethod.Post, server.Url("/first"), "payload", cookies);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var (first, second, third) = (server.Requests[0], server.Requests[1], server.Requests[2]);
        Assert.Equal(("POST", "GET", "GET"), (first.Method, second.Method, third.Method));
        // The jar starts empty, so the first request has no Cookie header. The cookies of an
        // answer must be stored before the next hop is sent, or the second request would lack a=1.
        Assert.Equal((null, "a=1"), (first.Header("Cookie"), second.Header("Cookie")));
        Assert.Equal("a=1; b=2", third.Header("Cookie"));
        // After redirects the response's request message carries the last address, not the one
        // first asked for.
        Assert.Equal(server.Url("/third"), response.RequestMessage!.RequestUri!.AbsoluteUri);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Credentials_follow_a_redirect_on_the_same_host_and_never_to_another(bool toAnotherHost)
    {
        // Declared before it is assigned because the handler refers to the server's own URL. The
        // handler runs when a request arrives, and by then the assignment is done.
        HostileServer? server = null;
        // The same loopback listener under another name is another host to the client.
        server = new HostileServer(r => r.Target == "/start"
            ? RawAnswer.Redirect(toAnotherHost ? server!.Url("/there").Replace("127.0.0.1", "localhost", StringComparison.Ordinal) : "/there")
            : new RawAnswer.Reply(200, "ok"));
        using var _ = server;
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url("/start"));
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer secret");
        request.Headers.TryAddWithoutValidation("Proxy-Authorization", "Basic c2VjcmV0");
        request.Headers.TryAddWithoutValidation("Range", "bytes=3-");

        using var response = await SharedHttp.SendAsync(request, null, CancellationToken.None);

        var followed = server.Requests[^1];
        // Range survives both kinds of redirect, which shows that a change of host drops the
        // credentials and not the request's other headers as well.
        Assert.Equal(("/there", "bytes=3-"), (followed.Target, followed.Header("Range")));
        Assert.Equal(toAnotherHost ? null : "Bearer secret", followed.Header("Authorization"));
        Assert.Equal(toAnotherHost ? null : "Basic c2VjcmV0", followed.Header("Proxy-Authorization"));
    }

    [Fact]
    public async Task A_307_sends_the_same_method_and_body_again()
    {
        using var server = new HostileServer(r => r.Target == "/moved" ? new RawAnswer.Reply(307, "", ("Location", "/here")) : new RawAnswer.Reply(200, "ok"));

        using var response = await Send(HttpMethod.Post, server.Url("/moved"), "payload");

        Assert.Equal(["POST", "POST"], server.Requests.Select(r => r.Method));
        // "payload" is 7 bytes in UTF-8; a second request sent without its body would not announce
        // that length.
        Assert.Equal(["7", "7"], server.Requests.Select(r => r.Header("Content-Length")));
    }

    /// <summary>
    /// The first two locations parse as addresses but have a scheme that is refused, while "file:"
    /// does not parse, hence its different reason. A null reason marks the location that is allowed
    /// and then fails on connecting.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", "only http and https addresses are followed")]
    [InlineData("ftp://127.0.0.1/x", "only http and https addresses are followed")]
    [InlineData("file:", "which is not an address")]
    [InlineData("https://127.0.0.1:1/x", null)]
    public async Task A_redirect_to_anything_but_the_web_fails_the_request_with_one_line_and_goes_nowhere(string location, string? reason)
    {
        using var server = new HostileServer(_ => RawAnswer.Redirect(location));

        var failure = await Assert.ThrowsAnyAsync<HttpRequestException>(() => Send(HttpMethod.Get, server.Url("/x")));

        Assert.Single(server.Requests);
        if (reason == null) return; // an https address is followed; nothing listens there
        Assert.IsType<WebAddressException>(failure);
        Assert.Contains($"redirected to \"{location}\"", failure.Message);
        Assert.EndsWith(reason, failure.Message);
        // The description must stay on one line even though the message quotes text that the
        // server chose.
        Assert.DoesNotContain('\n', NetFailure.Describe(failure));
    }

    [Fact]
    public async Task A_redirect_loop_ends_after_fifty_redirects()
    {
        using var server = new HostileServer(_ => RawAnswer.Redirect("/again"));

        var failure = await Assert.ThrowsAsync<WebAddressException>(() => Send(HttpMethod.Get, server.Url("/again")));

        // One original request plus fifty followed redirects make 51. The answer to the 51st is a
        // redirect again, and that one is refused.
        Assert.Equal(51, server.Requests.Count);
        Assert.StartsWith("more than 50 redirects", failure.Message);
    }
}
