using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>Loopback ports for servers whose address is written down (in a package, a settings file) before they listen.</summary>
public static class LoopbackPort
{
    /// <summary>
    /// A port nothing listens on at the moment of asking, and so also one where a connection is refused. Another
    /// program can bind it before the caller does; a caller that starts a server on it retries with another then.
    /// </summary>
    public static int Free()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
