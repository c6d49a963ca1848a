using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Launcher.Contract;

/// <summary>
/// Which installs a staged release reaches. An install's value for a release is the first 32 bits (big-endian) of
/// SHA-256(install id ‖ the release's rollout salt), modulo 10,000; it is in the rollout when the value is below the
/// share in basis points. The value depends on nothing the server can change but the salt, so a share that rises only
/// adds installs, and the id never has to leave the install.
/// </summary>
public static class Cohort
{
    /// <summary>Basis points in the whole: 100 percent.</summary>
    public const int Scale = 10_000;

    /// <summary>The length of an install id in bytes (128 bits).</summary>
    public const int InstallIdBytes = 16;

    public static int ValueOf(ReadOnlySpan<byte> installId, ReadOnlySpan<byte> salt)
    {
        Span<byte> joined = stackalloc byte[installId.Length + salt.Length];
        installId.CopyTo(joined);
        salt.CopyTo(joined[installId.Length..]);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(joined, hash);
        return (int)(BinaryPrimitives.ReadUInt32BigEndian(hash) % Scale);
    }

    /// <summary>The value from the texts they are kept and written as: the id and the salt as hexadecimal.</summary>
    public static int ValueOf(string installIdHex, string saltHex) => ValueOf(Convert.FromHexString(installIdHex), Convert.FromHexString(saltHex));

    public static bool IsIn(int value, int basisPoints) => value < basisPoints;

    /// <summary>A new install id: 128 random bits as 32 lower-case hexadecimal digits.</summary>
    public static string NewInstallId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(InstallIdBytes));

    public static bool IsInstallIdText(string text) => text.Length == InstallIdBytes * 2 && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
