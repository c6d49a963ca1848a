using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A loopback port nothing listens on, for as long as the test holds it: the port is bound but not listening,
/// so a connection to it is refused at once, and no server of a test running beside this one can be given the
/// port meanwhile (a port found free and let go can be, and then it answers).
/// </summary>
public sealed class RefusingPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingPort()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    /// <summary>A URL on the port, with <paramref name="path"/> after it.</summary>
    public string Url(string path = "/x") => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Lets the port go, for a server the test starts on it next.</summary>
    public void Dispose() => socket.Dispose();
}
