using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>One request as a <see cref="HostileServer"/> read it: request line and headers, names in lower case.</summary>
public sealed record RawRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers)
{
    public string? Header(string name) => Headers.TryGetValue(name.ToLowerInvariant(), out var value) ? value : null;
}

/// <summary>What a <see cref="HostileServer"/> does with a request.</summary>
public abstract record RawAnswer
{
    /// <summary>
    /// An HTTP/1.1 answer with a body and "Content-Length" (the body's, unless the headers name one, as the
    /// answer to a HEAD does); the connection stays open for the next request.
    /// </summary>
    public sealed record Reply(int Status, string Body, params (string Name, string Value)[] Headers) : RawAnswer;

    /// <summary>
    /// An answer whose headers (with the body's "Content-Length") go out at once and whose body goes out a
    /// byte each time the test lets one through the gate: a server as slow as the test makes it, on any clock.
    /// </summary>
    public sealed record Trickle(int Status, byte[] Body, TrickleGate Gate, params (string Name, string Value)[] Headers) : RawAnswer;

    /// <summary>Closes the connection, without a byte of answer.</summary>
    public sealed record Close : RawAnswer;

    /// <summary>Resets the connection (RST, linger 0), without a byte of answer.</summary>
    public sealed record Reset : RawAnswer;

    public static RawAnswer Json(string body, params (string, string)[] headers) =>
        new Reply(200, body, [("Content-Type", "application/json; charset=utf-8"), .. headers]);

    public static RawAnswer Redirect(string location, params (string, string)[] headers) =>
        new Reply(302, "", [("Location", location), .. headers]);
}

/// <summary>Lets the bytes of a <see cref="RawAnswer.Trickle"/> out, one for each <see cref="Let"/>.</summary>
public sealed class TrickleGate : IDisposable
{
    private readonly SemaphoreSlim lets = new(0);

    public void Let(int bytes = 1) => lets.Release(bytes);

    /// <summary>True while no byte is let through and the answer waits: the server holds it on purpose.</summary>
    internal bool Shut => lets.CurrentCount == 0;

    internal Task WaitAsync(CancellationToken cancel) => lets.WaitAsync(cancel);

    public void Dispose() => lets.Dispose();
}

/// <summary>
/// A server on a loopback port that answers each request by a script, over real connections: it can close
/// or reset a connection before answering, redirect anywhere and set cookies. It keeps every request it read,
/// so a test sees exactly what went over the wire and how often.
/// </summary>
public sealed class HostileServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stopping = new();
    private readonly Lock gate = new();
    private readonly List<RawRequest> requests = [];
    private readonly Func<RawRequest, RawAnswer> answer;

    public HostileServer(Func<RawRequest, RawAnswer> answer)
    {
        this.answer = answer;
        listener.Start();
        _ = Connections.AcceptAsync(listener, ServeAsync, stopping.Token);
    }

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{pathAndQuery}";

    /// <summary>Answers that wait for their gate right now, for a pacer that must not wait on them.</summary>
    public int Holding
    {
        get
        {
            lock (gate) return waitingAt.Count(g => g.Shut);
        }
    }

    private readonly List<TrickleGate> waitingAt = [];

    public IReadOnlyList<RawRequest> Requests
    {
        get
        {
            lock (gate) return [.. requests];
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var pending = new List<byte>();
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                var head = await ReadHeadAsync(stream, pending, buffer);
                if (head == null) return;
                lock (gate) requests.Add(head);
                switch (answer(head))
                {
                    case RawAnswer.Reply reply:
                        await stream.WriteAsync(Encode(reply), stopping.Token);
                        break;
                    case RawAnswer.Trickle trickle:
                        await TrickleAsync(stream, trickle);
                        break;
                    case RawAnswer.Reset:
                        client.Client.Close(timeout: 0);
                        return;
                    default:
                        return;
                }
            }
        }
        catch (Exception failure) when (failure is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private async Task TrickleAsync(NetworkStream stream, RawAnswer.Trickle trickle)
    {
        await stream.WriteAsync(Head(trickle.Status, trickle.Headers, trickle.Body.Length), stopping.Token);
        foreach (var b in trickle.Body)
        {
            lock (gate) waitingAt.Add(trickle.Gate);
            try
            {
                await trickle.Gate.WaitAsync(stopping.Token);
            }
            finally
            {
                lock (gate) waitingAt.Remove(trickle.Gate);
            }
            await stream.WriteAsync(new[] { b }, stopping.Token);
        }
    }

    /// <summary>Reads up to the blank line and skips the body that "Content-Length" announces.</summary>
    private async Task<RawRequest?> ReadHeadAsync(NetworkStream stream, List<byte> pending, byte[] buffer)
    {
        int end;
        while ((end = HeadEnd(pending)) < 0)
        {
            var read = await stream.ReadAsync(buffer, stopping.Token);
            if (read == 0) return null;
            pending.AddRange(buffer.AsSpan(0, read));
        }
        var lines = Encoding.Latin1.GetString([.. pending.Take(end)]).Split("\r\n");
        pending.RemoveRange(0, end + 4);
        var start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>();
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }
        var length = headers.TryGetValue("content-length", out var text) ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : 0;
        while (pending.Count < length)
        {
            var read = await stream.ReadAsync(buffer, stopping.Token);
            if (read == 0) return null;
            pending.AddRange(buffer.AsSpan(0, read));
        }
        pending.RemoveRange(0, length);
        return new RawRequest(start[0], start.Length > 1 ? start[1] : "", headers);
    }

    private static int HeadEnd(List<byte> bytes)
    {
        for (var i = 0; i + 3 < bytes.Count; i++)
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        return -1;
    }

    private static byte[] Encode(RawAnswer.Reply reply)
    {
        var body = Encoding.UTF8.GetBytes(reply.Body);
        return [.. Head(reply.Status, reply.Headers, body.Length), .. body];
    }

    private static byte[] Head(int status, (string Name, string Value)[] headers, int bodyLength)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} Status\r\n");
        foreach (var (name, value) in headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
        if (!headers.Any(h => h.Name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)))
            head.Append("Content-Length: ").Append(bodyLength).Append("\r\n");
        head.Append("\r\n");
        return Encoding.Latin1.GetBytes(head.ToString());
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        stopping.Dispose();
    }
}
