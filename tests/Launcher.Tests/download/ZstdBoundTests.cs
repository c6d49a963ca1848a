/*
 * Compares ZstdBound with the library's own bound and with real output from ZstdForms.
 */
using Launcher.Forms;

namespace Launcher.Tests.download;

public sealed class ZstdBoundTests
{
    /// <summary>
    /// The sizes include 131,071 and 131,072, the two sides of 128 KiB, where a formula with a
    /// small-size term can go wrong.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(230_899)]
    [InlineData((128 << 10) - 1)]
    [InlineData(128 << 10)]
    [InlineData(50_000_000)]
    public void The_bound_is_the_one_zstd_itself_gives(long size) =>
        Assert.Equal((long)ZstdSharp.Unsafe.Methods.ZSTD_compressBound((nuint)size), ZstdBound.Of(size));

    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(300_000)]
    public void Incompressible_bytes_compressed_and_patched_stay_within_the_bound(int size)
    {
        // Seeding by size makes each run use the same bytes.
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        var other = new byte[size];
        new Random(size + 1).NextBytes(other);

        Assert.InRange(ZstdForms.Compress(bytes).LongLength, 0, ZstdBound.Of(size));
        Assert.InRange(ZstdForms.Patch(other, bytes).LongLength, 0, ZstdBound.Of(size));
    }
}
