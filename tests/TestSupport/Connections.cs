using System.Net.Sockets;

namespace TestSupport;

/// <summary>The accept loop of the loopback peers the tests start: each connection is served on its own, until the peer stops.</summary>
public static class Connections
{
    /// <summary>Accepts until <paramref name="stopping"/> is cancelled or the listener is closed; a failed connection stops nothing.</summary>
    public static async Task AcceptAsync(TcpListener listener, Func<TcpClient, Task> serve, CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping);
            }
            catch (Exception failure) when (failure is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = serve(client);
        }
    }
}
