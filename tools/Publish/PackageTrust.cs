using System.Text.Json;
using Launcher.Contract;

namespace Publish;

/// <summary>What a package's build says about trust: the release keys it names and the HTTPS authority it ships.</summary>
public sealed record PackageTrust(IReadOnlyList<string> ReleaseKeys, string? CertificateAuthorityFile)
{
    /// <summary>Merges the keys into those the settings named (each once) and names the shipped authority.</summary>
    internal void ApplyTo(Dictionary<string, JsonElement> values)
    {
        var keys = new List<string>();
        if (values.TryGetValue("m_ReleaseKeys", out var named)) keys.AddRange(named.EnumerateArray().Select(k => Normalise(k.GetString()!)));
        foreach (var key in ReleaseKeys.Select(Normalise))
            if (!keys.Contains(key)) keys.Add(key);
        if (keys.Count > 0) values["m_ReleaseKeys"] = JsonSerializer.SerializeToElement(keys);
        if (CertificateAuthorityFile != null) values["m_ServerCertificateAuthority"] = JsonSerializer.SerializeToElement(CertificateAuthorityFile);
    }

    /// <summary>Refuses anything but one public P-256 key: above all a private key, which would ship to every player.</summary>
    public static void CheckPublicKey(string pem, string source)
    {
        try
        {
            using var _ = Launcher.Contract.ReleaseKeys.ReadPublicKey(pem, source);
        }
        catch (ReleaseKeyException failure)
        {
            throw new PublishRefusedException(failure.Message);
        }
    }

    // One spelling per key, so the same key given twice (settings and options, other line ends) is named once.
    private static string Normalise(string pem)
    {
        using var key = Launcher.Contract.ReleaseKeys.ReadPublicKey(pem);
        return Launcher.Contract.ReleaseKeys.PublicPemOf(key);
    }
}
