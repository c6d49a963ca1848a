/*
 * Encode checks the buffer size, writes the PNG signature and then the IHDR, IDAT and IEND chunks
 * through Chunk. The filter depends on the row's position alone: none for the first, "up" for
 * every later one. Crc works from a table built once, when the class is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace ArtMaker;

/// <summary>Writes 8-bit RGBA pixels as a PNG file: one IDAT of zlib-deflated rows, each with the filter that compresses it best of none and "up".</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        // The last three bytes stay 0: deflate compression, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR"u8, header);

        using var packed = new MemoryStream();
        // The stream must be disposed before packed is read, because that writes the last
        // compressed data and the zlib checksum; leaveOpen keeps packed usable.
        using (var deflate = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var stride = width * 4;
            var row = new byte[stride + 1];
            for (var y = 0; y < height; y++)
            {
                var line = rgba.Slice(y * stride, stride);
                // "Up" (filter 2) stores each byte's difference to the one above: smooth gradients become runs of small numbers.
                if (y > 0)
                {
                    row[0] = 2;
                    var above = rgba.Slice((y - 1) * stride, stride);
                    // The cast wraps modulo 256: 3 below 250 is stored as 9, and a decoder gets 3
                    // back from 250 + 9.
                    for (var i = 0; i < stride; i++) row[i + 1] = (byte)(line[i] - above[i]);
                }
                else
                {
                    row[0] = 0;
                    line.CopyTo(row.AsSpan(1));
                }
                deflate.Write(row);
            }
        }
        Chunk(file, "IDAT"u8, packed.ToArray());
        Chunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> number = stackalloc byte[4];
        // The length counts the data only, while the checksum covers type and data.
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        file.Write(number);
        file.Write(type);
        file.Write(data);
        var crc = Crc(0xFFFFFFFF, type);
        // The running value carries on from the type and is inverted only once, at the end.
        crc = Crc(crc, data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        file.Write(number);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Bits are taken lowest first: 128 shifts down to 1 in seven steps, and the eighth
            // makes its entry 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
