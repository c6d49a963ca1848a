using System.Security.Cryptography;

namespace NetBench;

/// <summary>One file a workload serves: where it sits under the served root, its size and its MD5 (lower-case hex).</summary>
public sealed record ServedFile(string RelativePath, long Size, string Md5);

/// <summary>A set of files of one size, published under the served root in a folder of the workload's own.</summary>
public sealed record Workload(string Key, string Title, int Count, long FileSize)
{
    public static readonly Workload[] All =
    [
        new("a", "200 files of 256 KiB", 200, 256L * 1024),
        new("b", "8 files of 64 MiB", 8, 64L * 1024 * 1024),
        new("c", "one file of 1 GiB", 1, 1L << 30),
    ];

    public long TotalBytes => Count * FileSize;

    /// <summary>
    /// Writes the files under <paramref name="root"/>. Every file differs from every other, and every 4 KiB
    /// of a file carries its file number and offset, so bytes put in the wrong file or place change its MD5.
    /// Real bytes, not sparse holes, so the server reads them like any file.
    /// </summary>
    public IReadOnlyList<ServedFile> Generate(string root)
    {
        var pattern = new byte[1 << 20];
        new Random(20_26).NextBytes(pattern);
        var chunk = new byte[pattern.Length];
        var files = new List<ServedFile>(Count);
        for (var index = 0; index < Count; index++)
        {
            var relative = $"{Key}/file{index:D3}.bytes";
            var path = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            using (var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                for (long offset = 0; offset < FileSize; offset += chunk.Length)
                {
                    var length = (int)Math.Min(chunk.Length, FileSize - offset);
                    pattern.CopyTo(chunk, 0);
                    for (var at = 0; at < length; at += 4096)
                        BitConverter.TryWriteBytes(chunk.AsSpan(at, 8), ((long)(Key[0] * 1000 + index) << 40) | (offset + at));
                    output.Write(chunk, 0, length);
                    hash.AppendData(chunk, 0, length);
                }
            }
            files.Add(new ServedFile(relative, FileSize, Convert.ToHexStringLower(hash.GetHashAndReset())));
        }
        return files;
    }
}
