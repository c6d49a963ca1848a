using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Launcher;

/// <summary>
/// The zstd forms of a logic file: compressed alone, or a patch whose dictionary is the raw content of an
/// earlier file, as <c>zstd --patch-from=OLD</c> writes and reads it. The publish tool makes them and the
/// player decodes them, here, so the two cannot disagree on a parameter.
/// </summary>
public static class ZstdForms
{
    public const int Level = 19;

    /// <summary>The smallest window zstd has; a smaller file still gets this one.</summary>
    private const int MinWindowLog = 10;

    /// <summary>The largest window a 64-bit zstd decodes.</summary>
    private const int MaxWindowLog = 31;

    // Above this window the binary-tree matcher of level 19 no longer sees the whole base, so, as the command-line
    // tool does for --patch-from, long-distance matching takes over.
    private const int LongMatchingAboveWindowLog = 23;

    private const int BufferSize = 128 * 1024;

    // A dictionary that begins so is read as a trained dictionary, not as raw content: such a file is no base.
    private const uint DictionaryMagic = 0xEC30A437;

    /// <summary>The window, as a power of two, that holds a file of <paramref name="size"/> bytes and everything before it in a patch.</summary>
    public static int WindowLogFor(long size)
    {
        var log = size <= 1 ? 0 : 64 - System.Numerics.BitOperations.LeadingZeroCount((ulong)(size - 1)) + 1;
        return Math.Clamp(log, MinWindowLog, MaxWindowLog);
    }

    /// <summary>Whether a file can be a patch's dictionary: zstd reads it as raw content only when it lacks the dictionary magic.</summary>
    public static bool CanBeBase(ReadOnlySpan<byte> basis) =>
        basis.Length < 4 || BinaryPrimitives.ReadUInt32LittleEndian(basis) != DictionaryMagic;

    public static byte[] Compress(ReadOnlySpan<byte> plain)
    {
        using var compressor = new Compressor(Level);
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_checksumFlag, 1);
        return compressor.Wrap(plain).ToArray();
    }

    /// <summary>A patch that turns <paramref name="basis"/> into <paramref name="plain"/>; the window covers both, whole.</summary>
    public static byte[] Patch(byte[] basis, ReadOnlySpan<byte> plain)
    {
        if (!CanBeBase(basis)) throw new ArgumentException("the base begins with the zstd dictionary magic and would not be read as raw content", nameof(basis));
        var windowLog = WindowLogFor(Math.Max(basis.Length, plain.Length));
        using var compressor = new Compressor(Level);
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_checksumFlag, 1);
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_windowLog, windowLog);
        if (windowLog > LongMatchingAboveWindowLog) compressor.SetParameter(ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1);
        compressor.LoadDictionary(basis);
        return compressor.Wrap(plain).ToArray();
    }

    /// <summary>
    /// Decodes a form into <paramref name="output"/> and returns what came out. It never writes past
    /// <paramref name="maxSize"/> bytes and refuses a frame whose window is larger than a file of that size (or
    /// its base, for a patch) needs, so a hostile form can cost neither disk nor memory beyond the file's own.
    /// </summary>
    /// <exception cref="InvalidDataException">The form is not a whole zstd frame, needs another base or a larger window, or decodes past <paramref name="maxSize"/>.</exception>
    public static DecodedFile Decode(Stream form, byte[]? basis, long maxSize, Stream output)
    {
        if (basis != null && !CanBeBase(basis)) throw new InvalidDataException("the base begins with the zstd dictionary magic, so no patch can use it");
        using var decompressor = new Decompressor();
        decompressor.SetParameter(ZSTD_dParameter.ZSTD_d_windowLogMax, WindowLogFor(Math.Max(maxSize, basis?.LongLength ?? 0)));
        if (basis != null) decompressor.LoadDictionary(basis);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        long length = 0;
        try
        {
            using var decoding = new DecompressionStream(form, decompressor, BufferSize, checkEndOfStream: true, preserveDecompressor: true, leaveOpen: true);
            int read;
            while ((read = decoding.Read(buffer, 0, BufferSize)) > 0)
            {
                if (length + read > maxSize) throw new InvalidDataException($"it decodes past the {maxSize} bytes the file has");
                length += read;
                md5.AppendData(buffer, 0, read);
                sha256.AppendData(buffer, 0, read);
                output.Write(buffer, 0, read);
            }
        }
        catch (ZstdException failure)
        {
            throw new InvalidDataException($"it is no zstd form this player can decode ({failure.Message})", failure);
        }
        catch (EndOfStreamException failure)
        {
            throw new InvalidDataException("it ends before its last frame does", failure);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return new DecodedFile(length, Convert.ToHexStringLower(md5.GetHashAndReset()), Convert.ToHexStringLower(sha256.GetHashAndReset()));
    }
}

/// <summary>What a decoded form came to: its length and both its digests.</summary>
public readonly record struct DecodedFile(long Length, string Md5, string Sha256);
