using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Player.Tests;

/// <summary>
/// A man in the middle on plain HTTP: passes every request on to the real server (with the Host the
/// client asked for, so the server's own URLs lead back through here) and rewrites the answers it wants.
/// </summary>
internal sealed class RewritingProxy : IDisposable
{
    private readonly WebApplication app;
    private readonly HttpClient upstream = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false });

    private RewritingProxy(string origin, Func<string, byte[], byte[]> rewrite)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        app = builder.Build();
        app.Run(async context =>
        {
            var request = context.Request;
            using var forward = new HttpRequestMessage(new HttpMethod(request.Method), origin + request.Path + request.QueryString);
            forward.Headers.Host = request.Host.Value;
            if (request.Headers.Range.Count > 0) forward.Headers.TryAddWithoutValidation("Range", request.Headers.Range.ToString());
            using var answer = await upstream.SendAsync(forward, context.RequestAborted);
            var original = await answer.Content.ReadAsByteArrayAsync(context.RequestAborted);
            var body = rewrite(request.Path.Value ?? "/", original);
            if (!ReferenceEquals(body, original)) Interlocked.Increment(ref rewritten);
            context.Response.StatusCode = (int)answer.StatusCode;
            context.Response.ContentType = answer.Content.Headers.ContentType?.ToString();
            context.Response.ContentLength = body.Length;
            if (!HttpMethods.IsHead(request.Method)) await context.Response.Body.WriteAsync(body, context.RequestAborted);
        });
        app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    public string BaseUrl { get; }

    private int rewritten;

    /// <summary>Answers that went out changed; a test checks it to know that the attack really happened.</summary>
    public int Rewritten => Volatile.Read(ref rewritten);

    /// <summary>Starts a proxy in front of <paramref name="origin"/>; <paramref name="rewrite"/> gets each path and body and gives the body to send.</summary>
    public static RewritingProxy Start(string origin, Func<string, byte[], byte[]> rewrite) => new(origin.TrimEnd('/'), rewrite);

    public void Dispose()
    {
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        upstream.Dispose();
    }
}
