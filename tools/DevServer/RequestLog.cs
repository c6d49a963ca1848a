using System.Diagnostics;
using System.Globalization;

namespace DevServer;

/// <summary>
/// One request as the server saw it; tests read these to check what a client sent. <paramref name="ResponseLength"/>
/// is the body length the answer announced ("Content-Length"), null when it announced none.
/// </summary>
public sealed record ServedRequest(string Method, string Path, string Query, string? Range, long? ContentLength, string Body, int Status, long? ResponseLength = null);

/// <summary>Writes one line per request when it ends, and keeps the latest requests for tests.</summary>
internal sealed class RequestLog(Action<string>? write)
{
    public const string FaultKey = "devserver.fault";
    private const int Kept = 1000;
    private const int BodyKept = 64 * 1024;

    private readonly Lock gate = new();
    private readonly Queue<ServedRequest> recent = new();

    public IReadOnlyList<ServedRequest> Snapshot()
    {
        lock (gate) return [.. recent];
    }

    public void Clear()
    {
        lock (gate) recent.Clear();
    }

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var watch = Stopwatch.StartNew();
        var request = context.Request;
        var body = await ReadBodyAsync(request);
        // Read now: a fault may take the header away before the answer starts.
        var range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        var recorded = 0;
        void Record()
        {
            // Once: either as the answer starts, or at the end for a request that never got one.
            if (Interlocked.Exchange(ref recorded, 1) != 0) return;
            var status = context.RequestAborted.IsCancellationRequested && !context.Response.HasStarted ? 499 : context.Response.StatusCode;
            var served = new ServedRequest(request.Method, request.Path.Value ?? "/", request.QueryString.Value ?? "", range, request.ContentLength, body, status,
                context.Response.ContentLength);
            lock (gate)
            {
                recent.Enqueue(served);
                while (recent.Count > Kept) recent.Dequeue();
            }
            write?.Invoke(Line(context, served, watch.Elapsed));
        }
        // Recorded before the first byte of the answer leaves, so a client that has its answer always
        // finds its request in the log.
        context.Response.OnStarting(() =>
        {
            Record();
            return Task.CompletedTask;
        });
        try
        {
            await next(context);
        }
        finally
        {
            Record();
        }
    }

    private static async Task<string> ReadBodyAsync(HttpRequest request)
    {
        if (HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)) return "";
        request.EnableBuffering();
        using var reader = new StreamReader(request.Body, leaveOpen: true);
        var buffer = new char[BodyKept];
        var read = await reader.ReadBlockAsync(buffer, request.HttpContext.RequestAborted);
        request.Body.Position = 0;
        return new string(buffer, 0, read);
    }

    private static string Line(HttpContext context, ServedRequest served, TimeSpan took)
    {
        var parts = new List<string>
        {
            DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture),
            served.Method,
            served.Path + served.Query,
        };
        if (served.Range != null) parts.Add($"[Range {served.Range}]");
        parts.Add("->");
        parts.Add(served.Status.ToString(CultureInfo.InvariantCulture));
        if (context.Response.ContentLength is { } length) parts.Add($"{length} bytes");
        parts.Add($"{took.TotalMilliseconds:0} ms");
        if (context.Items.TryGetValue(FaultKey, out var fault)) parts.Add($"(fault: {fault})");
        return string.Join(' ', parts);
    }
}
