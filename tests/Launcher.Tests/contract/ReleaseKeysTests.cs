/*
 * Covers signing and verifying with ReleaseKeys and the refusal of unsuitable public keys. FromPem
 * takes a list of PEM texts, and a signature counts if any one of those keys made it, so an old
 * and a new key can be accepted side by side. Keys are created afresh during the tests.
 */
using System.Security.Cryptography;
using System.Text;
using Launcher.Contract;

namespace Launcher.Tests.contract;

public sealed class ReleaseKeysTests
{
    private static readonly byte[] Document = Encoding.UTF8.GetBytes("{ \"release\": 1 }\n");

    [Fact]
    public void A_signature_verifies_with_any_named_key_and_only_over_the_exact_bytes()
    {
        using var oldKey = ReleaseKeys.CreatePrivateKey();
        using var newKey = ReleaseKeys.CreatePrivateKey();
        using var otherKey = ReleaseKeys.CreatePrivateKey();
        using var keys = ReleaseKeys.FromPem([ReleaseKeys.PublicPemOf(oldKey), ReleaseKeys.PublicPemOf(newKey)]);
        // Works on a copy, because Document is shared by the whole class.
        var changed = Document.ToArray();
        // The last byte is the newline, so this flips one bit of the closing brace.
        changed[^2] ^= 1;

        Assert.True(keys.Verify(Document, ReleaseKeys.Sign(oldKey, Document)));
        Assert.True(keys.Verify(Document, ReleaseKeys.Sign(newKey, Document)));
        Assert.False(keys.Verify(Document, ReleaseKeys.Sign(otherKey, Document)));
        Assert.False(keys.Verify(changed, ReleaseKeys.Sign(newKey, Document)));
        // A malformed or empty signature must give false, not an exception.
        Assert.False(keys.Verify(Document, [0x30, 0x02, 0x01]));
        Assert.False(keys.Verify(Document, []));
    }

    /// <summary>
    /// The key id in the last case can be spelled out because its PEM text is fixed.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "not a key", "key 1 is not a PEM text" },
        { PrivatePem(), "key 1 is a private key; name the public key only" },
        { P384PublicPem(), "key 1 is not on the P-256 curve" },
        { "-----BEGIN CERTIFICATE-----\nAAAA\n-----END CERTIFICATE-----", "key 1 is a \"CERTIFICATE\", not a \"PUBLIC KEY\"" },
        { "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----", "key 1, id 709e80c88487…, cannot be read as an ECDSA key" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_key_that_cannot_serve_is_refused_naming_it(string pem, string problem)
    {
        var failure = Assert.Throws<ReleaseKeyException>(() => ReleaseKeys.FromPem([pem]));

        // Only the start is compared, which leaves room for further detail after it.
        Assert.StartsWith(problem, failure.Message);
    }

    private static string PrivatePem()
    {
        using var key = ReleaseKeys.CreatePrivateKey();
        return key.ExportPkcs8PrivateKeyPem();
    }

    /// <summary>
    /// A sound key whose only fault is its curve, so the curve check alone can refuse it.
    /// </summary>
    private static string P384PublicPem()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        return key.ExportSubjectPublicKeyInfoPem();
    }
}
