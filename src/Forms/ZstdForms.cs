using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Launcher.Forms;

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
    public static unsafe byte[] Patch(byte[] basis, ReadOnlySpan<byte> plain)
    {
        if (!CanBeBase(basis)) throw new ArgumentException("the base begins with the zstd dictionary magic and would not be read as raw content", nameof(basis));
        var windowLog = WindowLogFor(Math.Max(basis.Length, plain.Length));
        var context = Methods.ZSTD_createCCtx();
        if (context == null) throw new InsufficientMemoryException("no zstd compression context could be made");
        try
        {
            Made(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_compressionLevel, Level));
            Made(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_checksumFlag, 1));
            Made(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_windowLog, windowLog));
            if (windowLog > LongMatchingAboveWindowLog) Made(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            var bound = Methods.ZSTD_compressBound((nuint)plain.Length);
            var patch = new byte[checked((int)bound)];
            fixed (byte* prefix = basis)
            fixed (byte* source = plain)
            fixed (byte* target = patch)
            {
                // The base as the frame's prefix, as the command-line tool takes it: a loaded dictionary of more than a
                // few tens of megabytes is indexed only in part and never by long-distance matching, so most of the
                // base would go unseen. The decoder reads the frame with the base as raw content all the same.
                Made(Methods.ZSTD_CCtx_refPrefix(context, prefix, (nuint)basis.Length));
                var written = Made(Methods.ZSTD_compress2(context, target, bound, source, (nuint)plain.Length));
                return patch[..(int)written];
            }
        }
        finally
        {
            Methods.ZSTD_freeCCtx(context);
        }
    }

    private static nuint Made(nuint result) =>
        Methods.ZSTD_isError(result) ? throw new InvalidOperationException($"zstd could not make the form ({Methods.ZSTD_getErrorName(result)})") : result;

    /// <summary>
    /// Decodes a form into <paramref name="output"/> and returns what came out. It never writes past
    /// <paramref name="maxSize"/> bytes and refuses a frame whose window is larger than a file of that size (or
    /// its base, for a patch) needs, so a hostile form can cost neither disk nor memory beyond the file's own.
    /// </summary>
    /// <exception cref="InvalidDataException">The form is not a whole zstd frame, needs another base or a larger window, or decodes past <paramref name="maxSize"/>.</exception>
    public static unsafe DecodedFile Decode(Stream form, byte[]? basis, long maxSize, Stream output)
    {
        if (basis != null && !CanBeBase(basis)) throw new InvalidDataException("the base begins with the zstd dictionary magic, so no patch can use it");
        var context = Methods.ZSTD_createDCtx();
        if (context == null) throw new InsufficientMemoryException("no zstd decoding context could be made");
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var input = ArrayPool<byte>.Shared.Rent(BufferSize);
        var decoded = ArrayPool<byte>.Shared.Rent(BufferSize);
        long length = 0;
        try
        {
            Check(Methods.ZSTD_DCtx_setParameter(context, ZSTD_dParameter.ZSTD_d_windowLogMax, WindowLogFor(Math.Max(maxSize, basis?.LongLength ?? 0))));
            fixed (byte* dictionary = basis)
            fixed (byte* from = input)
            fixed (byte* to = decoded)
            {
                // By reference: a loaded dictionary would be a second copy of the whole base, beside the caller's.
                if (basis != null) Check(Methods.ZSTD_DCtx_loadDictionary_byReference(context, dictionary, (nuint)basis.Length));
                // What the last step said is left of the frame: 0 once a frame has ended, every byte of it given out.
                nuint left = 1;
                int read;
                while ((read = form.Read(input, 0, BufferSize)) > 0 || left != 0)
                {
                    var inBuffer = new ZSTD_inBuffer_s { src = from, size = (nuint)read, pos = 0 };
                    bool full;
                    // A full output buffer may leave bytes inside zstd: ask again, even with no input left.
                    do
                    {
                        var outBuffer = new ZSTD_outBuffer_s { dst = to, size = (nuint)BufferSize, pos = 0 };
                        left = Check(Methods.ZSTD_decompressStream(context, &outBuffer, &inBuffer));
                        var count = (int)outBuffer.pos;
                        if (length + count > maxSize) throw new InvalidDataException($"it decodes past the {maxSize} bytes the file has");
                        length += count;
                        md5.AppendData(decoded, 0, count);
                        sha256.AppendData(decoded, 0, count);
                        output.Write(decoded, 0, count);
                        full = outBuffer.pos == outBuffer.size;
                    }
                    while (inBuffer.pos < inBuffer.size || (full && left != 0));
                    if (read == 0) break;
                }
                if (left != 0) throw new InvalidDataException("it ends before its last frame does");
            }
        }
        finally
        {
            Methods.ZSTD_freeDCtx(context);
            ArrayPool<byte>.Shared.Return(input);
            ArrayPool<byte>.Shared.Return(decoded);
        }
        return new DecodedFile(length, Convert.ToHexStringLower(md5.GetHashAndReset()), Convert.ToHexStringLower(sha256.GetHashAndReset()));
    }

    private static nuint Check(nuint result) =>
        Methods.ZSTD_isError(result) ? throw new InvalidDataException($"it is no zstd form this player can decode ({Methods.ZSTD_getErrorName(result)})") : result;
}

/// <summary>What a decoded form came to: its length and both its digests.</summary>
public readonly record struct DecodedFile(long Length, string Md5, string Sha256);
