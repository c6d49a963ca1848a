using Launcher.Contract;

namespace DevServer;

/// <summary>Where the development server listens, what it serves and where its log lines go.</summary>
public sealed record DevServerOptions
{
    /// <summary>The resource tree, served as static files at "/".</summary>
    public string Root { get; init; } = Directory.GetCurrentDirectory();

    /// <summary>0 picks a free port; <see cref="DevServerHost.Port"/> tells which.</summary>
    public int Port { get; init; } = ServerLayout.DevServerPort;

    public string Host { get; init; } = "127.0.0.1";

    /// <summary>The version server's settings (JSON); read again on every request, so it may be rewritten while the server runs.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>Serves HTTPS instead of HTTP, with <see cref="Certificate"/> or else the development certificate.</summary>
    public bool Https { get; init; }

    /// <summary>Where the development certificate is kept (made on first use); null: <see cref="DevelopmentCertificate.DefaultFolder"/>.</summary>
    public string? CertificateFolder { get; init; }

    /// <summary>A certificate (with its private key) to serve HTTPS with in place of the development one.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? Certificate { get; init; }

    /// <summary>Receives one line per request; null keeps the server quiet.</summary>
    public Action<string>? Log { get; init; }
}
