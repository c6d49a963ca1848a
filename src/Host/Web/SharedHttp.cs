using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Host.Web;

/// <summary>
/// The process's one HTTP connection pool. Every request of the host and of the code it runs goes
/// through <see cref="Client"/>, so connections are reused and the per-server limit holds for all of them.
/// Cookies and time-outs are per request: the pool keeps no cookies and sets no overall time-out.
/// Requests go out through <see cref="SendAsync"/>, which follows redirects itself.
/// </summary>
public static partial class SharedHttp
{
    private static readonly Lock s_Gate = new();
    // The limit that new connections obey; unlimited until the launcher sets its own.
    private static int s_ConnectionLimit = int.MaxValue;
    private static HttpClient? s_Client;
    private static ServerCertificates s_Certificates = new(null);

    public static HttpClient Client
    {
        get
        {
            lock (s_Gate) return s_Client ??= Build(s_ConnectionLimit, s_Certificates);
        }
    }

    /// <summary>
    /// Sets how many connections may be open to one server at once. A pool's settings are fixed once it
    /// has sent a request, so a change after that starts a new pool for later requests; requests already
    /// under way finish on the old one.
    /// </summary>
    public static void SetConnectionLimit(int limit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        lock (s_Gate)
        {
            if (limit == s_ConnectionLimit) return;
            s_ConnectionLimit = limit;
            s_Client = null;
        }
    }

    /// <summary>
    /// Trusts <paramref name="authority"/> for HTTPS beside the system's store (null: the system's store
    /// alone). Like a new connection limit, it starts a new pool for later requests.
    /// </summary>
    public static void TrustAuthority(X509Certificate2? authority)
    {
        lock (s_Gate)
        {
            if (ReferenceEquals(authority, s_Certificates.Authority)) return;
            s_Certificates = new ServerCertificates(authority);
            s_Client = null;
        }
    }

    private static HttpClient Build(int limit, ServerCertificates certificates)
    {
#pragma warning disable CA2000 // the client disposes its handler
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = limit,
            // Requests go straight to the server whatever the machine's proxy settings say.
            UseProxy = false,
            // Each exchange keeps cookies of its own; a shared jar would leak them between exchanges.
            UseCookies = false,
            // Redirects are followed by SendAsync, which checks where they lead and carries cookies across them.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        handler.SslOptions.RemoteCertificateValidationCallback = certificates.Validate;
        // Time-outs belong to each request; the client's own 100 s default would cut long downloads.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
#pragma warning restore CA2000
    }
}
