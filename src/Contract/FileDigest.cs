using System.Security.Cryptography;

namespace Launcher.Contract;

/// <summary>What a release says of one file: its SHA-256 (64 lower-case hexadecimal digits) and its length in bytes.</summary>
public readonly record struct FileDigest(string Sha256, long Size)
{
    public static FileDigest Of(ReadOnlySpan<byte> content) => new(Convert.ToHexStringLower(SHA256.HashData(content)), content.Length);

    /// <summary>Reads the file once, a buffer at a time.</summary>
    public static FileDigest OfFile(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        return new(Convert.ToHexStringLower(SHA256.HashData(file)), file.Length);
    }

    /// <summary>Whether <paramref name="content"/> is this file; the size is compared first, so a wrong length costs no hashing.</summary>
    public bool Matches(ReadOnlySpan<byte> content) => content.Length == Size && Of(content).Sha256 == Sha256;

    /// <summary>True for 64 lower-case hexadecimal digits, the one spelling a release uses.</summary>
    public static bool IsSha256Text(string text) =>
        text.Length == 64 && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public override string ToString() => $"{Size} bytes, SHA-256 {Sha256}";
}
