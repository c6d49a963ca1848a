using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Bench.Shared;

/// <summary>Ports on loopback for the servers a harness starts, and the wait until one listens.</summary>
internal static class LoopbackListen
{
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>False when <paramref name="server"/> ended, or did not listen on <paramref name="port"/> within 10 s.</summary>
    public static bool WaitUntilListening(Process server, int port)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (server.HasExited) return false;
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }
}
