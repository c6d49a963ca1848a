using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace TestSupport;

/// <summary>
/// Writes a zip archive byte by byte, so that a test can make an entry declare a length its data does not
/// have (the archive classes of the base library always write the truth), or hold data that inflates far.
/// </summary>
public sealed class RawZip
{
    private readonly List<(string Name, byte[] Data, bool Deflated, long Declared, long Stored, uint Crc)> entries = [];

    /// <summary>An entry that tells the truth: stored, or deflated when <paramref name="deflate"/> is set.</summary>
    public RawZip Add(string name, byte[] content, bool deflate = false) =>
        AddRaw(name, deflate ? Deflate(content) : content, deflate, content.Length, Crc32(content));

    /// <summary>
    /// An entry of these stored bytes that declares <paramref name="declared"/> bytes once inflated, and
    /// <paramref name="stored"/> stored bytes (by default as many as it has).
    /// </summary>
    public RawZip AddRaw(string name, byte[] data, bool deflated, long declared, uint crc = 0, long? stored = null)
    {
        entries.Add((name, data, deflated, declared, stored ?? data.Length, crc));
        return this;
    }

    public RawZip Add(string name, string text) => Add(name, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Raw deflate data of <paramref name="storedBytes"/> or a little more that inflates to blank space about a
    /// thousand times its size: one block of 64 KiB of spaces, repeated, then an empty last block.
    /// </summary>
    public static (byte[] Data, long Inflated) Blank(int storedBytes)
    {
        const int Run = 64 * 1024;
        using var buffer = new MemoryStream();
        byte[] chunk;
        using (var deflate = new DeflateStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            deflate.Write(Enumerable.Repeat((byte)' ', Run).ToArray());
            // A sync flush ends the block on a byte boundary, so the block can be repeated as it stands; its
            // matches reach back only into its own run of spaces.
            deflate.Flush();
            chunk = buffer.ToArray();
        }
        var last = buffer.ToArray()[chunk.Length..];
        var count = Math.Max(1, storedBytes / chunk.Length);
        var data = new byte[count * chunk.Length + last.Length];
        for (var i = 0; i < count; i++) chunk.CopyTo(data, i * chunk.Length);
        last.CopyTo(data, count * chunk.Length);
        return (data, (long)count * Run);
    }

    public byte[] ToBytes()
    {
        using var zip = new MemoryStream();
        var offsets = new List<long>();
        foreach (var e in entries)
        {
            offsets.Add(zip.Position);
            var name = Encoding.UTF8.GetBytes(e.Name);
            Write(zip, 0x04034b50u, 4);
            Write(zip, 20, 2); // version needed
            Write(zip, 0, 2); // flags
            Write(zip, e.Deflated ? 8 : 0, 2);
            Write(zip, 0, 2); // time
            Write(zip, 0x2821, 2); // date: 2000-01-01
            Write(zip, e.Crc, 4);
            Write(zip, (uint)e.Stored, 4);
            Write(zip, (uint)e.Declared, 4);
            Write(zip, name.Length, 2);
            Write(zip, 0, 2);
            zip.Write(name);
            zip.Write(e.Data);
        }
        var directory = zip.Position;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var name = Encoding.UTF8.GetBytes(e.Name);
            Write(zip, 0x02014b50u, 4);
            Write(zip, 20, 2); // version made by
            Write(zip, 20, 2); // version needed
            Write(zip, 0, 2);
            Write(zip, e.Deflated ? 8 : 0, 2);
            Write(zip, 0, 2);
            Write(zip, 0x2821, 2);
            Write(zip, e.Crc, 4);
            Write(zip, (uint)e.Stored, 4);
            Write(zip, (uint)e.Declared, 4);
            Write(zip, name.Length, 2);
            Write(zip, 0, 2); // extra
            Write(zip, 0, 2); // comment
            Write(zip, 0, 2); // disk
            Write(zip, 0, 2); // internal attributes
            Write(zip, 0, 4); // external attributes
            Write(zip, (uint)offsets[i], 4);
            zip.Write(name);
        }
        var directoryLength = zip.Position - directory;
        Write(zip, 0x06054b50u, 4);
        Write(zip, 0, 2);
        Write(zip, 0, 2);
        Write(zip, entries.Count, 2);
        Write(zip, entries.Count, 2);
        Write(zip, (uint)directoryLength, 4);
        Write(zip, (uint)directory, 4);
        Write(zip, 0, 2);
        return zip.ToArray();
    }

    private static byte[] Deflate(byte[] content)
    {
        using var buffer = new MemoryStream();
        using (var deflate = new DeflateStream(buffer, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(content);
        return buffer.ToArray();
    }

    private static void Write(Stream stream, long value, int bytes)
    {
        Span<byte> span = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(span, (ulong)value);
        stream.Write(span[..bytes]);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
