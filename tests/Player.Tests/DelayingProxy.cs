using System.Net;
using System.Net.Sockets;

namespace Player.Tests;

/// <summary>
/// A far link in front of a loopback server: every chunk either way arrives a fixed delay after it was sent,
/// behind the chunks before it, at a limited rate, as over a congested mobile link. Delays run on the
/// launcher's clock (<c>now</c>, seconds), so a whole launch through it runs on simulated time; while chunks
/// wait for their time, <see cref="Holding"/> tells the frame pacer not to wait for them in real time.
/// </summary>
internal sealed class DelayingProxy : IDisposable
{
    private const int ChunkBytes = 16 * 1024;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stopping = new();
    private readonly IPEndPoint upstream;
    private readonly double delaySeconds;
    private readonly double bytesPerSecond;
    private readonly Func<double> now;
    private readonly Lock gate = new();
    private readonly List<Direction> directions = [];
    private long chunks;

    public DelayingProxy(Uri origin, double delaySeconds, double bytesPerSecond, Func<double> now)
    {
        upstream = new IPEndPoint(IPAddress.Loopback, origin.Port);
        this.delaySeconds = delaySeconds;
        this.bytesPerSecond = bytesPerSecond;
        this.now = now;
        listener.Start();
        _ = Connections.AcceptAsync(listener, ServeAsync, stopping.Token);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>Chunks that went through, either way; a test checks it to know the link was really in the way.</summary>
    public long Chunks => Interlocked.Read(ref chunks);

    /// <summary>Directions of connections with a chunk whose time has not come yet, read against the launcher's clock right now.</summary>
    public int Holding
    {
        get
        {
            var at = now();
            lock (gate) return directions.Count(d => d.HoldsAt(at));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        using var server = new TcpClient();
        using var connection = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        using var up = new Direction(this, client.Client, server.Client);
        using var down = new Direction(this, server.Client, client.Client);
        try
        {
            await server.ConnectAsync(upstream, stopping.Token);
            lock (gate) directions.AddRange([up, down]);
            Task[] both = [up.RunAsync(connection.Token), down.RunAsync(connection.Token)];
            // A side that closes is passed on once its last chunk has arrived; one that fails ends the connection.
            var first = await Task.WhenAny(both);
            if (!first.IsCompletedSuccessfully) connection.Cancel();
            await Task.WhenAll(both);
        }
        catch (Exception failure) when (failure is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            connection.Cancel();
            lock (gate)
            {
                directions.Remove(up);
                directions.Remove(down);
            }
        }
    }

    /// <summary>One way of one connection: chunks read from one side go out to the other at their time, in order.</summary>
    private sealed class Direction(DelayingProxy link, Socket from, Socket to) : IDisposable
    {
        private readonly Queue<(double At, byte[]? Bytes)> queued = new();
        private readonly SemaphoreSlim arrived = new(0);
        private double linkFreeAt;

        public void Dispose() => arrived.Dispose();

        public bool HoldsAt(double at)
        {
            lock (queued) return queued.Count > 0 && queued.Peek().At > at;
        }

        public async Task RunAsync(CancellationToken stop)
        {
            var reading = ReadAsync(stop);
            await WriteAsync(stop);
            await reading;
        }

        private async Task ReadAsync(CancellationToken stop)
        {
            var buffer = new byte[ChunkBytes];
            int read;
            do
            {
                read = await from.ReceiveAsync(buffer, stop);
                var sent = link.now();
                // The link carries one chunk at a time at its rate; each then takes the delay to arrive.
                var departs = Math.Max(sent, linkFreeAt);
                linkFreeAt = departs + read / link.bytesPerSecond;
                // The end of the stream travels as a chunk of its own, behind the last one.
                lock (queued) queued.Enqueue((linkFreeAt + link.delaySeconds, read > 0 ? buffer[..read] : null));
                arrived.Release();
            }
            while (read > 0);
        }

        private async Task WriteAsync(CancellationToken stop)
        {
            while (true)
            {
                await arrived.WaitAsync(stop);
                (double At, byte[]? Bytes) next;
                lock (queued) next = queued.Peek();
                while (link.now() < next.At) await Task.Delay(1, stop);
                if (next.Bytes == null)
                {
                    to.Shutdown(SocketShutdown.Send);
                    lock (queued) queued.Dequeue();
                    return;
                }
                await to.SendAsync(next.Bytes, stop);
                lock (queued) queued.Dequeue();
                Interlocked.Increment(ref link.chunks);
            }
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        stopping.Dispose();
    }
}
