using Launcher.Contract;
using Launcher.Forms;

namespace Launcher.Tests.download;

/// <summary>
/// The decoder's own loop: output that fills its buffer exactly, several frames in one form, and a form cut
/// anywhere, down to its checksum, or followed by bytes that are no frame.
/// </summary>
public sealed class ZstdFormsTests
{
    // The decoder hands out 128 KiB at a time; sizes on and beside that boundary end a frame with the buffer full.
    private const int Buffer = 128 * 1024;

    private static byte[] Content(int length, int seed)
    {
        var bytes = new byte[length];
        var random = new Random(seed);
        // Half random, half repeated: both literal and matched blocks.
        random.NextBytes(bytes.AsSpan(0, length / 2));
        for (var i = length / 2; i < length; i++) bytes[i] = bytes[i % Math.Max(1, length / 4)];
        return bytes;
    }

    private static byte[] Decoded(byte[] form, byte[]? basis, long maxSize)
    {
        using var output = new MemoryStream();
        var result = ZstdForms.Decode(new MemoryStream(form), basis, maxSize, output);
        var bytes = output.ToArray();
        Assert.Equal(bytes.Length, result.Length);
        Assert.Equal(FileDigest.Of(bytes).Sha256, result.Sha256);
        return bytes;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(Buffer)]
    [InlineData(2 * Buffer)]
    [InlineData(2 * Buffer + 1)]
    [InlineData(3 * Buffer - 1)]
    public void A_compressed_form_and_a_patch_decode_to_the_whole_file_whatever_its_length(int length)
    {
        var plain = Content(length, length);
        var basis = Content(length + 5000, 1);
        // Much of the file is in its base, so the patch refers back into the dictionary.
        basis.AsSpan(0, length / 2).CopyTo(plain);

        Assert.Equal(plain, Decoded(ZstdForms.Compress(plain), null, length));
        Assert.Equal(plain, Decoded(ZstdForms.Patch(basis, plain), basis, length));
    }

    [Fact]
    public void A_form_of_two_frames_decodes_to_both()
    {
        var first = Content(2 * Buffer, 3);
        var second = Content(1000, 4);

        Assert.Equal([.. first, .. second], Decoded([.. ZstdForms.Compress(first), .. ZstdForms.Compress(second)], null, first.Length + second.Length));
    }

    [Fact]
    public void A_patch_from_a_base_of_tens_of_megabytes_sees_the_whole_base()
    {
        // zstd indexes only the last 32 MiB or so of a loaded dictionary at this level, and never by long-distance
        // matching: a file changed in a few places came out as large as its first few megabytes (2.4 MB here).
        var basis = new byte[36_000_000];
        var random = new Random(8);
        random.NextBytes(basis);
        var plain = basis.ToArray();
        for (var i = 0; i < 2000; i++) plain[random.Next(plain.Length)] ^= 0x21;

        var patch = ZstdForms.Patch(basis, plain);

        Assert.True(patch.Length < 50_000, $"the patch has {patch.Length} bytes");
        Assert.Equal(plain, Decoded(patch, basis, plain.Length));
    }

    public static TheoryData<string, int> Cuts() => new()
    {
        { "nothing at all", 0 },
        { "half its header", 3 },
        { "in the middle of a block", -1 },
        { "without the last byte of its checksum", 1 },
        { "without its checksum", 4 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_form_cut_short_is_refused(string cut, int missing)
    {
        var plain = Content(3 * Buffer, 5);
        var form = ZstdForms.Compress(plain);
        var kept = cut switch
        {
            "nothing at all" => 0,
            "half its header" => missing,
            _ when missing < 0 => form.Length / 2,
            _ => form.Length - missing,
        };

        var refused = Assert.Throws<InvalidDataException>(() => Decoded(form[..kept], null, plain.Length));
        Assert.Contains("ends before its last frame does", refused.Message);
    }

    [Fact]
    public void Bytes_after_the_last_frame_that_are_no_frame_are_refused()
    {
        var plain = Content(5000, 6);

        var refused = Assert.Throws<InvalidDataException>(() => Decoded([.. ZstdForms.Compress(plain), 1, 2, 3, 4, 5, 6, 7, 8], null, plain.Length));
        Assert.Contains("no zstd form", refused.Message);
    }
}
