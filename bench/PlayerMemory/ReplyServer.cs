/*
 * Serves fixed byte arrays as hand-written HTTP responses over a TcpListener. The constructor
 * starts the listener and then an accept loop, which hands each connection to a task it does not
 * await, so slow clients overlap. Each task reads one request head, looks up its path, writes one
 * response and closes. Those tasks share the counter, hence the Volatile and Interlocked access,
 * and Dispose ends the loop and pending reads and writes through one cancellation token.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PlayerMemory;

/// <summary>
/// A version server on a loopback port that answers a GET of a path with the same prepared bytes, one
/// request per connection, for the first <see cref="Replies"/> requests since <see cref="Restart"/>; later
/// ones get a 503 at once, so every player gets the same number of large replies however fast it is.
/// </summary>
internal sealed class ReplyServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stopping = new();
    private readonly Dictionary<string, byte[]> replies;
    private int served;

    public ReplyServer(Dictionary<string, byte[]> replies)
    {
        this.replies = replies;
        listener.Start();
        _ = AcceptAsync();
    }

    /// <summary>
    /// The trailing '?' turns whatever a caller appends into a query, which AnswerAsync cuts off
    /// before the lookup.
    /// </summary>
    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}?";

    /// <summary>
    /// Refused requests for known paths count too, as the counter goes on rising past Replies.
    /// </summary>
    public int Served => Volatile.Read(ref served);

    public int Replies { get; init; } = int.MaxValue;

    public void Restart() => Volatile.Write(ref served, 0);

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                var client = await listener.AcceptTcpClientAsync(stopping.Token);
                _ = AnswerAsync(client);
            }
            catch (Exception failure) when (failure is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[4096];
            // The head may come in several reads, split even inside the blank line, so the search
            // covers all the text so far.
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var read = await stream.ReadAsync(buffer, stopping.Token);
                if (read == 0) return;
                head.Append(Encoding.Latin1.GetString(buffer, 0, read));
            }
            var target = head.ToString().Split(' ')[1];
            var path = target.Split('?')[0];
            // The lookup comes first so that an unknown path uses up no reply. With Replies at 3,
            // the increment gives 1, 2 and 3 for served requests and 4, a 503, for the next.
            if (replies.TryGetValue(path, out var body) && Interlocked.Increment(ref served) > Replies)
            {
                await stream.WriteAsync("HTTP/1.1 503 Enough\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), stopping.Token);
                return;
            }
            if (body == null)
            {
                await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), stopping.Token);
                return;
            }
            var status = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(status, stopping.Token);
            await stream.WriteAsync(body, stopping.Token);
        }
        catch (Exception failure) when (failure is IOException or SocketException or OperationCanceledException)
        {
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
    }
}
