using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Host.Logging;

namespace Host.Web;

/// <summary>
/// How the shared client judges a server's certificate: the system's trust store, plus one certificate
/// authority a build may ship for its own servers. A certificate made out for another host is refused
/// whoever signed it, and nothing here accepts a certificate error as a whole.
/// </summary>
internal sealed class ServerCertificates(X509Certificate2? authority)
{
    private static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");

    public X509Certificate2? Authority { get; } = authority;

    public bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        var host = HostOf(sender);
        if (errors == SslPolicyErrors.RemoteCertificateChainErrors && Authority != null && certificate != null
            && ChainsToAuthority(certificate, chain))
            return true;
        HostLog.Error($"the certificate of {host} is refused: {Describe(errors, chain)}");
        return false;
    }

    /// <summary>Whether the certificate leads to the shipped authority, that one alone as its root.</summary>
    private bool ChainsToAuthority(X509Certificate certificate, X509Chain? offered)
    {
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(Authority!);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.ApplicationPolicy.Add(ServerAuthentication);
        if (offered != null)
            foreach (var element in offered.ChainElements)
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        return custom.Build(leaf);
    }

    private static string HostOf(object sender) => sender switch
    {
        HttpRequestMessage { RequestUri: { } uri } => uri.Host,
        SslStream stream when !string.IsNullOrEmpty(stream.TargetHostName) => stream.TargetHostName,
        _ => "the server",
    };

    private static string Describe(SslPolicyErrors errors, X509Chain? chain)
    {
        var parts = new List<string>();
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch)) parts.Add("it is made out for another host");
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable)) parts.Add("the server sent none");
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateChainErrors))
        {
            var status = chain?.ChainStatus.Select(s => s.Status.ToString()).Distinct().ToArray() ?? [];
            parts.Add(status.Length > 0 ? $"no trusted authority signed it ({string.Join(", ", status)})" : "no trusted authority signed it");
        }
        return string.Join("; ", parts);
    }
}
