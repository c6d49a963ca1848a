namespace Launcher.Forms;

/// <summary>
/// The most bytes zstd can make of a file, compressed or as a patch: its worst case stores every block as it
/// is, and the margin covers the frame and block headers (ZSTD_COMPRESSBOUND, which ZstdSharp's
/// ZSTD_compressBound computes). A form listed larger than this is no zstd frame of that file.
/// </summary>
public static class ZstdBound
{
    private const long SmallFile = 128 << 10;

    public static long Of(long size) => size + (size >> 8) + (size < SmallFile ? (SmallFile - size) >> 11 : 0);
}
