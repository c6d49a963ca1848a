/*
 * Plays a server in outage and then a working one for many players at once, noting the time of
 * each request that names a player. With `Unavailable`, `Listen` runs at once and `Answer`
 * compares each request's time with `RecoversAt`. Otherwise `Refuse` holds the port with a raw
 * socket listener until a delayed task stops it and calls `Listen` on the same port. Both paths
 * write to `requests` from pool tasks, and all their times come from the stopwatch the caller
 * passes in and may share.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace HerdBench;

/// <summary>
/// The version server and the resource tree of a whole herd, on one loopback port, through an outage: until
/// <see cref="RecoversAt"/> it answers every request 503 with a Retry-After, or refuses connections (it does not
/// listen for HTTP: each connection is reset as soon as its request line has named the player, which a client
/// meets as the same connection error as a refusal, but can be counted), as the outage says; then it serves. Each player asks under a path of its own ("/p17/..."), so the
/// requests are counted per player, by when they came.
/// </summary>
internal sealed class OutageServer : IDisposable
{
    private readonly string tree;
    private readonly int port;
    private readonly Stopwatch clock;
    /// <summary>
    /// Tasks add to this at the same time. A bag keeps no order of arrival, so readers must count
    /// or sort, and a player that never asked has no key.
    /// </summary>
    private readonly ConcurrentDictionary<int, ConcurrentBag<double>> requests = new();
    /// <summary>
    /// Null until `Listen` runs, which in a refusing outage is only at the recovery.
    /// </summary>
    private HttpListener? listener;
    private readonly TcpListener? refusing;
    /// <summary>
    /// Ends both accept loops and the wait for the recovery: a cancelled delay throws, so the
    /// switch to HTTP after it does not run.
    /// </summary>
    private readonly CancellationTokenSource stopping = new();

    public OutageServer(string tree, int port, Outage outage, Stopwatch clock, double recoversAt)
    {
        this.tree = tree;
        this.port = port;
        this.clock = clock;
        RecoversAt = recoversAt;
        if (outage == Outage.Unavailable) Listen();
        else
        {
            refusing = new TcpListener(IPAddress.Loopback, port);
            // The long backlog lets a burst of connections queue until `Refuse` takes them; one
            // turned away by the system would not be counted.
            refusing.Start(1024);
            _ = Task.Run(Refuse);
            _ = Task.Run(async () =>
            {
                // A negative delay would throw, hence the floor of zero. With a recovery at 62 and
                // the clock at 0.5, it waits 61.5 s.
                await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, recoversAt - clock.Elapsed.TotalSeconds)), stopping.Token);
                // Stopping comes first because it frees the port that `Listen` binds; it also ends
                // the loop in `Refuse`, whose pending accept fails.
                refusing.Stop();
                Listen();
            });
        }
    }

    /// <summary>Seconds on the herd's clock at which the outage ends.</summary>
    public double RecoversAt { get; }

    /// <summary>When each player's requests came, on the herd's clock.</summary>
    public IReadOnlyDictionary<int, ConcurrentBag<double>> Requests => requests;

    private void Listen()
    {
        listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/");
        listener.Start();
        _ = Task.Run(Accept);
    }

    private async Task Refuse()
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await refusing!.AcceptSocketAsync(stopping.Token);
            }
            catch (Exception problem) when (problem is SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
            {
                return;
            }
            // One task per connection, so a client slow to send its line does not hold up the
            // next.
            _ = Task.Run(async () =>
            {
                using (socket)
                {
                    // Taken before the read, so the time is that of the connection and not of its
                    // last byte.
                    var at = clock.Elapsed.TotalSeconds;
                    var buffer = new byte[512];
                    var read = 0;
                    try
                    {
                        // One receive may bring only part of the line, so it reads on until a
                        // newline, a full buffer or the client's close.
                        while (read < buffer.Length && Array.IndexOf(buffer, (byte)'\n', 0, read) < 0)
                        {
                            var got = await socket.ReceiveAsync(buffer.AsMemory(read), SocketFlags.None);
                            if (got == 0) break;
                            read += got;
                        }
                    }
                    catch (SocketException)
                    {
                    }
                    var line = Encoding.ASCII.GetString(buffer, 0, read);
                    // "GET /p17/center/x HTTP/1.1" gives "/p17/center/x" and so player 17. A line
                    // without a path gives null and is not counted.
                    if (PlayerOf(line.Split(' ').ElementAtOrDefault(1) ?? "") is { } player) requests.GetOrAdd(player, _ => []).Add(at);
                    // Lingering for zero seconds turns the close into a reset. It must be set
                    // before the `using` block ends, which closes the socket.
                    socket.LingerState = new LingerOption(true, 0);
                }
            });
        }
    }

    /// <summary>
    /// "/p17/center/x" gives 17; "/p", "/q17" and "/p-1" give null, as only digits may follow the
    /// p.
    /// </summary>
    private static int? PlayerOf(string path)
    {
        var parts = path.Split('/', 3, StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 1 && parts[0].Length > 1 && parts[0][0] == 'p'
            && int.TryParse(parts[0].AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var player) ? player : null;
    }

    private async Task Accept()
    {
        while (!stopping.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener!.GetContextAsync();
            }
            catch (Exception) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            _ = Task.Run(() => Answer(context));
        }
    }

    /// <summary>
    /// Every way out passes through the `finally`, whose `Close` sends the answer, so a branch need
    /// only set its status and return.
    /// </summary>
    private void Answer(HttpListenerContext context)
    {
        // One reading serves both the record and the outage test, so a recorded time below
        // `RecoversAt` means the request met the 503 branch.
        var at = clock.Elapsed.TotalSeconds;
        var response = context.Response;
        try
        {
            var path = context.Request.Url!.AbsolutePath;
            var parts = path.Split('/', 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || parts[0][0] != 'p' || !int.TryParse(parts[0].AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var player))
            {
                response.StatusCode = 404;
                return;
            }
            requests.GetOrAdd(player, _ => []).Add(at);
            if (at < RecoversAt)
            {
                response.StatusCode = 503;
                response.AddHeader("Retry-After", "20");
                return;
            }
            // "/p17/center/a/b" is split into "p17", "center" and "a/b", and becomes "center/a/b".
            var rest = parts[1] + (parts.Length > 2 ? "/" + parts[2] : "");
            if (rest.StartsWith("center/", StringComparison.Ordinal))
            {
                // The resource address leads back under the player's own path, so its later file
                // requests are counted for it too.
                var reply = "{ \"notice_flag\": null, \"ResourceAward\": \"\", \"downAsset\": 1, \"downUrl\": \"\", \"VersionCount\": 0, \"resource_url\": { \"0\": \"http://127.0.0.1:"
                    + port.ToString(CultureInfo.InvariantCulture) + "/p" + player.ToString(CultureInfo.InvariantCulture) + "/branch0\" } }";
                Send(context, Encoding.UTF8.GetBytes(reply), "application/json");
                return;
            }
            // The full path is worked out before the prefix test, so ".." is already resolved
            // there. `tree` must itself be a full path, or no file would match.
            var file = Path.GetFullPath(Path.Combine(tree, rest));
            if (!file.StartsWith(tree, StringComparison.Ordinal) || !File.Exists(file))
            {
                response.StatusCode = 404;
                return;
            }
            response.AddHeader("Last-Modified", File.GetLastWriteTimeUtc(file).ToString("r", CultureInfo.InvariantCulture));
            response.AddHeader("Accept-Ranges", "none");
            Send(context, File.ReadAllBytes(file), "application/octet-stream");
        }
        catch (Exception problem) when (problem is HttpListenerException or IOException or InvalidOperationException)
        {
        }
        finally
        {
            try
            {
                response.Close();
            }
            catch (Exception problem) when (problem is HttpListenerException or InvalidOperationException or ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>
    /// A HEAD request gets the length and type but no body.
    /// </summary>
    private static void Send(HttpListenerContext context, byte[] body, string type)
    {
        context.Response.ContentType = type;
        context.Response.ContentLength64 = body.Length;
        if (context.Request.HttpMethod != "HEAD") context.Response.OutputStream.Write(body);
    }

    public void Dispose()
    {
        // Cancelled before the listeners stop, so the accept that fails in `Accept` is taken for
        // the end of the run.
        stopping.Cancel();
        refusing?.Stop();
        try
        {
            listener?.Stop();
            listener?.Close();
        }
        catch (ObjectDisposedException)
        {
        }
        stopping.Dispose();
    }
}

internal enum Outage
{
    /// <summary>Every request answered 503 with "Retry-After: 20".</summary>
    Unavailable,

    /// <summary>Nothing listens: every connection is refused.</summary>
    Refused,
}
