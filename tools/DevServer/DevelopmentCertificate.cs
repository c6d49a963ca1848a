using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace DevServer;

/// <summary>
/// The development server's HTTPS identity: a certificate authority of its own and a server certificate
/// it signs for localhost, 127.0.0.1 and ::1. Made on first use and kept in a folder outside the served
/// tree; a package trusts the authority by shipping <see cref="AuthorityFile"/> (the certificate only, never its key).
/// </summary>
public sealed class DevelopmentCertificate
{
    public const string AuthorityFile = "devserver-ca.pem";
    private const string AuthorityKeyFile = "devserver-ca.key.pem";
    private const string ServerFile = "devserver.pem";
    private const string ServerKeyFile = "devserver.key.pem";

    private static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");

    private DevelopmentCertificate(string folder, X509Certificate2 server)
    {
        Folder = folder;
        Server = server;
    }

    /// <summary>Where the certificates are kept when nobody says otherwise: the user's own application data.</summary>
    public static string DefaultFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "launcher-devserver");

    public string Folder { get; }

    /// <summary>The authority's certificate, the file a package ships so that its player trusts this server.</summary>
    public string AuthorityPath => Path.Combine(Folder, AuthorityFile);

    /// <summary>The server certificate with its private key, for the listener.</summary>
    public X509Certificate2 Server { get; }

    /// <summary>Reads the certificates kept in <paramref name="folder"/>, making whatever is missing or about to expire.</summary>
    public static DevelopmentCertificate LoadOrCreate(string folder)
    {
        Directory.CreateDirectory(folder);
        using var authority = CurrentAuthority(folder);
        using var server = CurrentServer(folder, authority);
        return new DevelopmentCertificate(folder, ForListener(server));
    }

    private static X509Certificate2 CurrentAuthority(string folder)
    {
        var certificate = Path.Combine(folder, AuthorityFile);
        var key = Path.Combine(folder, AuthorityKeyFile);
        if (!File.Exists(certificate) || !File.Exists(key)) return CreateAuthority(folder);
        var kept = X509Certificate2.CreateFromPemFile(certificate, key);
        if (kept.NotAfter >= DateTime.Now.AddDays(1)) return kept;
        kept.Dispose();
        return CreateAuthority(folder);
    }

    private static X509Certificate2 CurrentServer(string folder, X509Certificate2 authority)
    {
        var certificate = Path.Combine(folder, ServerFile);
        var key = Path.Combine(folder, ServerKeyFile);
        if (File.Exists(certificate) && File.Exists(key))
        {
            var kept = X509Certificate2.CreateFromPemFile(certificate, key);
            if (kept.NotAfter >= DateTime.Now.AddDays(1) && IssuedBy(kept, authority)) return kept;
            kept.Dispose();
        }
        var issued = Issue(authority, "localhost", ["localhost"], [IPAddress.Loopback, IPAddress.IPv6Loopback]);
        File.WriteAllText(certificate, issued.ExportCertificatePem() + "\n");
        using var issuedKey = issued.GetECDsaPrivateKey()!;
        WriteSecret(key, issuedKey.ExportPkcs8PrivateKeyPem());
        return issued;
    }

    // By the signature, not the name: an authority made afresh has the same name as the one before it,
    // and a certificate of the old one would be refused by every player that ships the new one.
    private static bool IssuedBy(X509Certificate2 certificate, X509Certificate2 authority)
    {
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(authority);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(certificate);
    }

    /// <summary>A server certificate signed by <paramref name="authority"/> (which must hold its key) for exactly the names given.</summary>
    public static X509Certificate2 Issue(X509Certificate2 authority, string commonName, IEnumerable<string> dnsNames, IEnumerable<IPAddress> addresses)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={commonName}", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([ServerAuthentication], false));
        var names = new SubjectAlternativeNameBuilder();
        foreach (var dns in dnsNames) names.AddDnsName(dns);
        foreach (var address in addresses) names.AddIpAddress(address);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(authority, true, false));
        var notAfter = DateTimeOffset.Now.AddYears(1);
        if (notAfter > authority.NotAfter) notAfter = authority.NotAfter;
        using var issued = request.Create(authority, DateTimeOffset.Now.AddDays(-1), notAfter, RandomNumberGenerator.GetBytes(16));
        return issued.CopyWithPrivateKey(key);
    }

    /// <summary>A new authority, kept in <paramref name="folder"/> when one is given.</summary>
    public static X509Certificate2 CreateAuthority(string? folder, string name = "Launcher development CA")
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={name}", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var authority = request.CreateSelfSigned(DateTimeOffset.Now.AddDays(-1), DateTimeOffset.Now.AddYears(10));
        if (folder != null)
        {
            File.WriteAllText(Path.Combine(folder, AuthorityFile), authority.ExportCertificatePem() + "\n");
            WriteSecret(Path.Combine(folder, AuthorityKeyFile), key.ExportPkcs8PrivateKeyPem());
        }
        return authority;
    }

    /// <summary>The certificate as the TLS listener wants it: its key held by the platform, not in an ephemeral handle.</summary>
    public static X509Certificate2 ForListener(X509Certificate2 certificate) =>
        X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), password: null);

    private static void WriteSecret(string path, string pem)
    {
        if (File.Exists(path)) File.Delete(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options);
        writer.Write(pem + "\n");
    }
}
