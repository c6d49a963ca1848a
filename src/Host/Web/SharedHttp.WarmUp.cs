using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Host.Web;

public static partial class SharedHttp
{
    private static readonly byte[] WarmUpAnswer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n{}");

    /// <summary>
    /// Sends one request through a pool made like the shared one to a listener of this process on loopback, and
    /// answers it: the first request of a process spent 60 to 80 ms in the HTTP stack's own first use (the pool,
    /// the socket engine, the connection's reader and writer), even against a server that answered at once. Run on
    /// a worker at start-up, it leaves the version check only the wire's time. The shared pool itself is not
    /// touched, and nothing leaves the machine. A failure only means the first real request pays that time.
    /// </summary>
    public static void WarmUp()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        var listener = new TcpListener(IPAddress.Loopback, 0);
        try
        {
            listener.Start(1);
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var answered = AnswerOnceAsync(listener, limit.Token);
            using var client = Build(int.MaxValue, new ServerCertificates(null));
            using var request = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{port}/") { Content = new ByteArrayContent([]) };
            using var response = client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).GetAwaiter().GetResult();
            response.Content.ReadAsStringAsync(limit.Token).GetAwaiter().GetResult();
            answered.GetAwaiter().GetResult();
        }
        catch (Exception failure) when (failure is SocketException or IOException or HttpRequestException or OperationCanceledException)
        {
            // Nothing is lost but the head start.
        }
        finally
        {
            listener.Dispose();
        }
    }

    private static async Task AnswerOnceAsync(TcpListener listener, CancellationToken token)
    {
        using var connection = await listener.AcceptTcpClientAsync(token).ConfigureAwait(false);
        var stream = connection.GetStream();
        var buffer = new byte[4096];
        var seen = 0;
        // The request's head ends with an empty line; its body is empty.
        while (seen < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(seen), token).ConfigureAwait(false);
            if (read == 0) return;
            seen += read;
            if (buffer.AsSpan(0, seen).IndexOf("\r\n\r\n"u8) >= 0) break;
        }
        await stream.WriteAsync(WarmUpAnswer, token).ConfigureAwait(false);
    }
}
