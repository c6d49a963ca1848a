using System.Security.Cryptography;

namespace Launcher.Contract;

/// <summary>
/// The public keys a build trusts to sign its releases; several, so that a key can be rotated. Keys are
/// ECDSA on P-256 in PEM form ("BEGIN PUBLIC KEY"), the form openssl writes; signatures are over SHA-256,
/// DER-encoded, as "openssl dgst -sha256 -sign" writes them.
/// </summary>
public sealed class ReleaseKeys : IDisposable
{
    private const string P256 = "1.2.840.10045.3.1.7";
    private const string PublicLabel = "PUBLIC KEY";
    private const int IdDigitsShown = 12;

    private readonly List<ECDsa> keys;
    private readonly List<string> ids;

    private ReleaseKeys(List<ECDsa> keys)
    {
        this.keys = keys;
        ids = [.. keys.Select(IdOf)];
    }

    public int Count => keys.Count;

    /// <summary>The id of every key, in the order named (see <see cref="IdOf"/>).</summary>
    public IReadOnlyList<string> Ids => ids;

    /// <summary>Reads every key; one that cannot be read is a <see cref="ReleaseKeyException"/> naming it by its place.</summary>
    public static ReleaseKeys FromPem(IEnumerable<string> pems)
    {
        var keys = new List<ECDsa>();
        var place = 0;
        try
        {
            foreach (var pem in pems)
            {
                place++;
                keys.Add(ReadPublicKey(pem, $"key {place}"));
            }
        }
        catch
        {
            foreach (var key in keys) key.Dispose();
            throw;
        }
        return new ReleaseKeys(keys);
    }

    /// <summary>True when any of the keys made <paramref name="signature"/> over exactly <paramref name="document"/>.</summary>
    public bool Verify(ReadOnlySpan<byte> document, ReadOnlySpan<byte> signature) => SignerOf(document, signature) != null;

    /// <summary>The id of the key that made <paramref name="signature"/> over exactly <paramref name="document"/>; null when none did.</summary>
    public string? SignerOf(ReadOnlySpan<byte> document, ReadOnlySpan<byte> signature)
    {
        for (var i = 0; i < keys.Count; i++)
        {
            try
            {
                if (keys[i].VerifyData(document, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence)) return ids[i];
            }
            catch (CryptographicException)
            {
                // Not a DER signature at all: no key made it.
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// A key's id: the SHA-256 of its public key (SubjectPublicKeyInfo, DER), 64 lower-case hexadecimal digits,
    /// as "openssl pkey -pubin -outform DER | sha256sum" gives it. The same key has the same id however its PEM is spelled.
    /// </summary>
    public static string IdOf(ECDsa key) => Convert.ToHexStringLower(SHA256.HashData(key.ExportSubjectPublicKeyInfo()));

    /// <summary>A public key, refused when the text holds a private key: a build must never carry one.</summary>
    public static ECDsa ReadPublicKey(string pem, string name = "the key")
    {
        if (!PemEncoding.TryFind(pem, out var fields))
            throw new ReleaseKeyException($"{name} is not a PEM text");
        var label = pem[fields.Label];
        if (label != PublicLabel)
            throw new ReleaseKeyException(label.Contains("PRIVATE", StringComparison.Ordinal)
                ? $"{name} is a private key; name the public key only (it is what players may know)"
                : $"{name} is a \"{label}\", not a \"{PublicLabel}\"");
        // Its id is named too, read from the text alone: a key the platform cannot import is still told apart.
        var der = new byte[fields.DecodedDataLength];
        var id = Convert.TryFromBase64Chars(pem.AsSpan()[fields.Base64Data], der, out var written)
            ? Convert.ToHexStringLower(SHA256.HashData(der.AsSpan(0, written)))[..IdDigitsShown]
            : null;
        return Import(pem, name, id);
    }

    /// <summary>A private key, as openssl writes it ("BEGIN PRIVATE KEY" or "BEGIN EC PRIVATE KEY"), unencrypted.</summary>
    public static ECDsa ReadPrivateKey(string pem, string name = "the key")
    {
        if (!PemEncoding.TryFind(pem, out var fields))
            throw new ReleaseKeyException($"{name} is not a PEM text");
        var label = pem[fields.Label];
        if (label == "ENCRYPTED PRIVATE KEY")
            throw new ReleaseKeyException($"{name} is encrypted; give an unencrypted key (keep it off shared disks instead)");
        if (label is not ("PRIVATE KEY" or "EC PRIVATE KEY"))
            throw new ReleaseKeyException($"{name} is a \"{label}\", not a private key");
        return Import(pem, name);
    }

    public static byte[] Sign(ECDsa privateKey, ReadOnlySpan<byte> document) =>
        privateKey.SignData(document, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);

    /// <summary>A fresh P-256 key pair.</summary>
    public static ECDsa CreatePrivateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string PublicPemOf(ECDsa key) => key.ExportSubjectPublicKeyInfoPem();

    private static ECDsa Import(string pem, string name, string? id = null)
    {
        ECDsa? key = null;
        try
        {
            // Inside the try: where the platform's cryptography cannot make an ECDSA key at all (Wine's lacks the
            // key import), that is this key's failure too, told in one line rather than as an exception of its own.
            key = ECDsa.Create();
            key.ImportFromPem(pem);
            if (key.ExportParameters(false).Curve.Oid?.Value != P256)
                throw new ReleaseKeyException($"{name} is not on the P-256 curve (openssl: prime256v1)");
            return key;
        }
        catch (Exception failure) when (failure is CryptographicException or ArgumentException or PlatformNotSupportedException)
        {
            key?.Dispose();
            throw new ReleaseKeyException($"{name}{(id == null ? "" : $", id {id}…,")} cannot be read as an ECDSA key ({failure.Message})");
        }
        catch
        {
            key?.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        foreach (var key in keys) key.Dispose();
        keys.Clear();
    }
}

/// <summary>A release key that cannot be used; the message names the key and why.</summary>
public sealed class ReleaseKeyException(string message) : Exception(message);
