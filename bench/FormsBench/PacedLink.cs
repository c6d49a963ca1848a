using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace FormsBench;

/// <summary>
/// A slow link in front of a server on loopback: every connection accepted is relayed to the server, what the
/// client sends as it comes and what the server answers at a steady rate, a few kilobytes at a time. Unlike
/// nginx's own limit, which lets each answer send a second's worth at once, no answer gets ahead of the rate by
/// more than <see cref="Burst"/> bytes, so a short answer costs its length over the rate as it would on a real link.
/// </summary>
internal sealed class PacedLink : IDisposable
{
    /// <summary>The most that may go out ahead of the rate, after a pause: about a TCP window's worth on a slow link.</summary>
    public const int Burst = 16 * 1024;

    private const int Piece = 4 * 1024;

    private readonly TcpListener listener;
    private readonly int target;
    private readonly double bytesPerSecond;
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;

    private PacedLink(int target, double bytesPerSecond)
    {
        this.target = target;
        this.bytesPerSecond = bytesPerSecond;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        accepting = Task.Run(Accept);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public static PacedLink To(int targetPort, double bytesPerSecond) => new(targetPort, bytesPerSecond);

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception failure) when (failure is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Relay(client);
        }
    }

    private async Task Relay(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                client.NoDelay = true;
                server.NoDelay = true;
                await server.ConnectAsync(IPAddress.Loopback, target, stop.Token);
                var up = client.GetStream().CopyToAsync(server.GetStream(), stop.Token);
                var down = Paced(server.GetStream(), client.GetStream(), stop.Token);
                // Either side closing ends the connection: a client that is done, or a server that closed it.
                await Task.WhenAny(up, down);
            }
            catch (Exception failure) when (failure is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // A connection cut by either side, or by the end of the benchmark, just ends.
            }
        }
    }

    /// <summary>Copies at the rate: a bucket of <see cref="Burst"/> bytes that fills at the rate, each piece waiting for its bytes.</summary>
    private async Task Paced(NetworkStream from, NetworkStream to, CancellationToken token)
    {
        var buffer = new byte[Burst];
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        double credit = Burst;
        int read;
        while ((read = await from.ReadAsync(buffer, token)) > 0)
        {
            for (var offset = 0; offset < read;)
            {
                var piece = Math.Min(Piece, read - offset);
                var now = clock.Elapsed;
                credit = Math.Min(Burst, credit + (now - last).TotalSeconds * bytesPerSecond);
                last = now;
                if (credit < piece)
                {
                    await Task.Delay(TimeSpan.FromSeconds((piece - credit) / bytesPerSecond), token);
                    now = clock.Elapsed;
                    credit = Math.Min(Burst, credit + (now - last).TotalSeconds * bytesPerSecond);
                    last = now;
                }
                await to.WriteAsync(buffer.AsMemory(offset, piece), token);
                credit -= piece;
                offset += piece;
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The accept loop ends by its cancellation.
        }
        stop.Dispose();
    }
}
