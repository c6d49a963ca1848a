using System.Buffers;
using System.Security.Cryptography;

namespace Launcher;

/// <summary>
/// What a file of the external store was like when it was read: whether it existed, its length, and its
/// MD5 when the length was the one wanted (a file of the wrong length is not hashed), with its SHA-256 too
/// when a signed release asks for it. Made on any thread.
/// </summary>
public readonly record struct LocalCopy(string Path, bool Exists, long Length, string? Md5, string? Failure)
{
    private const int BufferSize = 1024 * 1024;

    /// <summary>The file's SHA-256 (lower-case hexadecimal), when it was asked for and the length was right.</summary>
    public string? Sha256 { get; init; }

    /// <summary>
    /// Looks at one file: size first, then the digest (both digests in one pass over the file when
    /// <paramref name="withSha256"/>). Never throws: a failure is part of the finding.
    /// </summary>
    public static LocalCopy Read(string path, int expectedSize, bool withSha256 = false)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new LocalCopy(path, false, 0, null, null);
            if (info.Length != expectedSize) return new LocalCopy(path, true, info.Length, null, null);
            if (!withSha256) return new LocalCopy(path, true, info.Length, FileExtersion.GetMD5HashFromFile(path), null);
            var (md5, sha256) = BothDigests(path);
            return new LocalCopy(path, true, info.Length, md5, null) { Sha256 = sha256 };
        }
        catch (Exception problem)
        {
            // Whatever it is, it is a finding: a worker that died here would leave its whole pass waiting.
            return new LocalCopy(path, true, 0, null, problem.Message);
        }
    }

    private static (string Md5, string Sha256) BothDigests(string path)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            int read;
            while ((read = file.Read(buffer, 0, BufferSize)) > 0)
            {
                md5.AppendData(buffer, 0, read);
                sha256.AppendData(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return (Convert.ToHexStringLower(md5.GetHashAndReset()), Convert.ToHexStringLower(sha256.GetHashAndReset()));
    }
}
