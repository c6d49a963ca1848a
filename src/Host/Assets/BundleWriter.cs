using System.IO.Compression;
using System.Text;

namespace Host.Assets;

/// <summary>
/// Writes a bundle: the index, then every file the entries name, in order. The archive's file times are fixed,
/// so publishing the same art twice gives the same bytes (and the same manifest MD5).
/// </summary>
public static class BundleWriter
{
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The bundle's bytes. <paramref name="files"/> maps each archive path named by an entry to its content.</summary>
    public static byte[] Write(IReadOnlyList<BundleEntry> entries, IReadOnlyDictionary<string, byte[]> files)
    {
        using var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(archive, BundleIndex.FileName, Encoding.UTF8.GetBytes(BundleIndex.Write(entries)));
            var written = new HashSet<string>(StringComparer.Ordinal) { BundleIndex.FileName };
            foreach (var entry in entries)
            {
                if (!written.Add(entry.File)) continue; // sprites cut from one image share its file
                if (!files.TryGetValue(entry.File, out var content))
                    throw new ArgumentException($"asset \"{entry.Name}\" names the file \"{entry.File}\", which was not given", nameof(files));
                Add(archive, entry.File, content);
            }
        }
        return buffer.ToArray();
    }

    private static void Add(ZipArchive archive, string path, byte[] content)
    {
        // PNG and font files are compressed already; deflating them again only costs time at every load.
        var level = path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
        var item = archive.CreateEntry(path, level);
        item.LastWriteTime = FixedTime;
        using var stream = item.Open();
        stream.Write(content);
    }
}
