/*
 * Looks up the fault rule for each request and either answers in its place or lets the rest of the
 * pipeline answer under altered conditions. The checks run in a fixed order: error status, delay,
 * stall, filler, header changes, replaced bodies and finally a wrapped body stream. A branch that
 * answers returns without calling the next handler, so later parts of the same fault don't apply.
 * Long waits and unending bodies watch both the client's departure and the server's stop.
 */
using Microsoft.Extensions.FileProviders;

namespace DevServer.Faults;

/// <summary>Applies the plan's matching fault to a request before the static files see it.</summary>
internal sealed class FaultMiddleware(FaultPlan plan, IFileProvider files, CancellationToken stopping)
{
    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value ?? "/";
        var rule = plan.Match(path, context.Request.Method);
        if (rule == null)
        {
            await next(context);
            return;
        }
        // Counted once per matched request, before any answer, because the number decides below
        // whether the error status still applies.
        var hit = rule.Hit();
        var fault = rule.Fault;
        // The request log reads this entry when it writes the request's line, so it is set before
        // any branch can start an answer.
        context.Items[RequestLog.FaultKey] = fault.ToString();

        // With an ErrorCount of 2, hits 1 and 2 get the status at once, without the delay; hit 3
        // goes on to the other parts of the fault.
        if (fault.ErrorStatus is { } status && hit <= fault.ErrorCount)
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = "text/plain; charset=utf-8";
            if (fault.RetryAfter != null) context.Response.Headers.RetryAfter = fault.RetryAfter;
            await context.Response.WriteAsync($"injected failure {status} on {path}", context.RequestAborted);
            return;
        }
        if (fault.Delay > TimeSpan.Zero)
        {
            using var delaying = Linked(context);
            // Cancellation throws from here and ends the request, so nothing further is served to
            // a client that has left.
            await Task.Delay(fault.Delay, delaying.Token);
        }
        if (fault.Stall)
        {
            using var both = Linked(context);
            await plan.HoldAsync(both.Token);
            // The hold ends without an exception, so the connection is dropped here; returning
            // alone would complete the request with an ordinary empty answer.
            context.Abort();
            return;
        }
        if (fault.Filler is { } filler)
        {
            await ServeFillerAsync(context, filler);
            return;
        }
        if (fault.IgnoreRange || fault.AcceptRangesNone)
        {
            // With both headers gone, the handlers further on see a plain request for the whole
            // file.
            context.Request.Headers.Remove("Range");
            context.Request.Headers.Remove("If-Range");
        }
        // Later handlers set their headers after this point, so the removal waits until just
        // before the headers are sent.
        if (fault.WithoutHeader is { } dropped)
            context.Response.OnStarting(() =>
            {
                context.Response.Headers.Remove(dropped);
                return Task.CompletedTask;
            });
        if (fault.AcceptRangesNone)
            context.Response.OnStarting(() =>
            {
                context.Response.Headers.AcceptRanges = "none";
                return Task.CompletedTask;
            });
        // Only GET is replaced; HEAD goes on and announces the file's real length. A false result
        // means no such file and an untouched response, so the normal handlers still answer.
        if (fault.LongBodyBy > 0 && HttpMethods.IsGet(context.Request.Method) && await TryServeLongAsync(context, path, fault.LongBodyBy))
            return;
        if (fault.EndlessBody && HttpMethods.IsGet(context.Request.Method) && await TryServeEndlessAsync(context, path))
            return;
        // Must be in place before the next handler writes, since only writes through the wrapper
        // are counted and damaged.
        if (fault.ChangesBody)
            context.Response.Body = new FaultBodyStream(context.Response.Body, context, fault, plan, stopping);
        await next(context);
    }

    private CancellationTokenSource Linked(HttpContext context) =>
        CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);

    /// <summary>Streams filler without a length, so the client learns the size only by reading it.</summary>
    private async Task ServeFillerAsync(HttpContext context, long length)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/octet-stream";
        if (HttpMethods.IsHead(context.Request.Method)) return;
        using var both = Linked(context);
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'x');
        try
        {
            // A length of 150,000 goes out as 65,536, 65,536 and 18,928 bytes; the next
            // subtraction makes the remainder negative and ends the loop.
            for (var left = length; left > 0 && !both.IsCancellationRequested; left -= chunk.Length)
                await context.Response.Body.WriteAsync(chunk.AsMemory(0, (int)Math.Min(left, chunk.Length)), both.Token);
        }
        catch (Exception failure) when (failure is OperationCanceledException or IOException)
        {
            // The client went away (or the server stops): for an endless body that is the only way it ends.
        }
    }

    /// <summary>Serves the file and then filler without end, chunked, until the client goes away or the server stops.</summary>
    private async Task<bool> TryServeEndlessAsync(HttpContext context, string path)
    {
        var file = files.GetFileInfo(path);
        if (!file.Exists || file.IsDirectory) return false;
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/octet-stream";
        context.Response.Headers.LastModified = file.LastModified.ToString("R");
        using var both = Linked(context);
        try
        {
            await using (var source = file.CreateReadStream())
                await source.CopyToAsync(context.Response.Body, both.Token);
            // No Content-Length was set, so the body may outgrow the file. The loop is left only
            // by an exception, such as the one a cancelled token raises.
            var filler = new byte[64 * 1024];
            while (true) await context.Response.Body.WriteAsync(filler, both.Token);
        }
        catch (Exception failure) when (failure is OperationCanceledException or IOException)
        {
            // The client left, as it must: the body has no end.
        }
        return true;
    }

    /// <summary>Serves the file followed by <paramref name="extra"/> bytes, framed as one body.</summary>
    private async Task<bool> TryServeLongAsync(HttpContext context, string path, long extra)
    {
        var file = files.GetFileInfo(path);
        if (!file.Exists || file.IsDirectory) return false;
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/octet-stream";
        // Announces the padded size, so the extra bytes belong to a valid body: a file of 1000
        // with 10 extra is sent as 1010.
        context.Response.ContentLength = file.Length + extra;
        context.Response.Headers.LastModified = file.LastModified.ToString("R");
        await using (var source = file.CreateReadStream())
            await source.CopyToAsync(context.Response.Body, context.RequestAborted);
        // The buffer is no larger than needed and is reused: 100,000 extra bytes go out as 65,536
        // and then 34,464 zero bytes.
        var padding = new byte[Math.Min(extra, 64 * 1024)];
        for (var left = extra; left > 0; left -= padding.Length)
            await context.Response.Body.WriteAsync(padding.AsMemory(0, (int)Math.Min(left, padding.Length)), context.RequestAborted);
        return true;
    }
}
