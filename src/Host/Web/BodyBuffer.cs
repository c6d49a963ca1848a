using System.Buffers;

namespace Host.Web;

/// <summary>
/// The buffer a body is copied through, borrowed from the shared pool and given back when the copy ends.
/// Large enough that a fast local transfer costs few system calls per megabyte: with 64 KiB at a time the
/// writes, not the network, held a loopback download to about two thirds of what curl reaches. A body
/// that announces a smaller length gets a buffer its own size, so many small files do not hold large ones.
/// </summary>
internal readonly struct BodyBuffer : IDisposable
{
    internal const int LargestSize = 1024 * 1024;
    private const int SmallestSize = 16 * 1024;

    private BodyBuffer(byte[] array) => Array = array;

    public byte[] Array { get; }

    public static BodyBuffer Rent(long expectedLength)
    {
        var size = expectedLength is >= 0 and < LargestSize ? Math.Max(SmallestSize, (int)expectedLength) : LargestSize;
        return new BodyBuffer(ArrayPool<byte>.Shared.Rent(size));
    }

    public void Dispose() => ArrayPool<byte>.Shared.Return(Array);
}
