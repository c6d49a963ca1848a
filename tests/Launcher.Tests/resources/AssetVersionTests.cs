/*
 * Pins down how AssetVersion parses one tab-separated manifest line and how CheckLocalFileValid
 * judges a file against the result. The parsing tests need no host. The others build a ModelRig,
 * put real files in the external store or the package, and look at the verdict and often at the
 * exact log lines. Where log lines are compared, the log is cleared after the set-up, so that only
 * the check's own lines count.
 */
using System.Text;
using Host.Logging;

namespace Launcher.Tests.resources;

public sealed class AssetVersionTests
{
    private const string Path = "logicbytes/GameSupport.dll.bytes";

    // "hello" and its digest.
    private static readonly byte[] Content = Encoding.ASCII.GetBytes("hello");
    /// <summary>
    /// Lower case matters: the digests are compared with case, as the upper-case rows further down
    /// show.
    /// </summary>
    private const string ContentMd5 = "5d41402abc4b2a76b9719d911017c592";

    /// <summary>
    /// The fields are path, extension, size and digest; anything after the fourth is ignored. The
    /// file name is the path's last segment cut at its last dot, so Assembly-CSharp.dll.bytes gives
    /// Assembly-CSharp.dll, .hidden gives an empty name, and the dot in the folder a.b does no
    /// harm. A size that does not parse as an int becomes 0 (12a, 1,000 or the overflowing
    /// 99999999999), while spaces around the 7 and a minus sign are accepted.
    /// </summary>
    [Theory]
    [InlineData("logicbytes/Assembly-CSharp.dll.bytes\t.bytes\t1234\t" + ContentMd5, "logicbytes/Assembly-CSharp.dll.bytes", "Assembly-CSharp.dll", ".bytes", 1234, ContentMd5)]
    [InlineData("logicbytes/README\t\t5\tm", "logicbytes/README", "README", "", 5, "m")]
    [InlineData("logicbytes/\t.bytes\t0\tm", "logicbytes/", "", ".bytes", 0, "m")]
    [InlineData("a.b/c\t.x\t1\tm", "a.b/c", "c", ".x", 1, "m")]
    [InlineData(".hidden\t\t1\tm", ".hidden", "", "", 1, "m")]
    [InlineData("p\te\t1\tm\textra\tmore", "p", "p", "e", 1, "m")]
    [InlineData("\t\t\t", "", "", "", 0, "")]
    [InlineData("p.q\te\t12a\tm", "p.q", "p", "e", 0, "m")]
    [InlineData("p\te\t\tm", "p", "p", "e", 0, "m")]
    [InlineData("p\te\t1,000\tm", "p", "p", "e", 0, "m")]
    [InlineData("p\te\t99999999999\tm", "p", "p", "e", 0, "m")]
    [InlineData("p\te\t 7 \tm", "p", "p", "e", 7, "m")]
    [InlineData("p\te\t-5\tm", "p", "p", "e", -5, "m")]
    public void An_entry_takes_its_fields_from_the_tabs_and_its_file_name_from_the_last_path_segment(
        string line, string relativePath, string fileName, string extersion, int size, string md5)
    {
        var entry = new AssetVersion(line);

        Assert.Equal((relativePath, fileName, extersion, size, md5), (entry.relativePath, entry.fileName, entry.extersion, entry.size, entry.md5));
        Assert.False(entry.localValid);
        Assert.Equal(relativePath, entry.ToString());
    }

    [Fact]
    public void File_name_and_extension_give_back_the_last_segment_of_the_logic_assembly()
    {
        var entry = new AssetVersion("logicbytes/Assembly-CSharp.dll.bytes\t.bytes\t3\tm");

        // Holds because the extension field repeats the path's own ending. The two are parsed
        // independently, as the row with path p and extension e shows.
        Assert.Equal("logicbytes/" + entry.fileName + entry.extersion, entry.relativePath);
    }

    /// <summary>
    /// The last line has all four values but separates them with spaces, so it counts as a single
    /// field.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("logicbytes/a.bytes")]
    [InlineData("logicbytes/a.bytes\t.bytes\t5")]
    [InlineData("logicbytes/a.bytes .bytes 5 m")]
    public void A_line_with_fewer_than_four_fields_makes_no_entry(string line)
    {
        Assert.Throws<FormatException>(() => new AssetVersion(line));
    }

    [Fact]
    public void A_missing_external_copy_is_not_valid()
    {
        using var rig = new ModelRig();
        // Asking for the path creates the model, so anything logged by that is dropped by the
        // Clear below.
        var path = rig.Model.ExternalStorePath + Path;
        rig.Log.Clear();

        Assert.False(Entry(Content.Length, ContentMd5).CheckLocalFileValid());
        Assert.Equal(["文件不存在 " + path], rig.Log.Messages);
    }

    [Fact]
    public void A_copy_of_the_wrong_size_is_rejected_without_reading_it()
    {
        using var rig = new ModelRig();
        var path = rig.External(Path, Content);
        // Held exclusively: computing the digest would fail and be logged as an error.
        using var held = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        rig.Log.Clear();

        Assert.False(Entry(Content.Length + 1, ContentMd5).CheckLocalFileValid());
        // The expected size comes first, then the actual one: 6 announced, 5 on disk.
        Assert.Equal([path + "文件大小不对6-5"], rig.Log.Messages);
    }

    /// <summary>
    /// The second digest is the right value in upper case, which still counts as a mismatch.
    /// </summary>
    [Theory]
    [InlineData("00000000000000000000000000000000")]
    [InlineData("5D41402ABC4B2A76B9719D911017C592")]
    public void A_copy_of_the_right_size_with_another_digest_is_not_valid(string expected)
    {
        using var rig = new ModelRig();
        var path = rig.External(Path, Content);
        rig.Log.Clear();

        Assert.False(Entry(Content.Length, expected).CheckLocalFileValid());
        Assert.Equal([$"{path}文件md5不对{expected}-{ContentMd5}"], rig.Log.Messages);
    }

    [Fact]
    public void A_copy_with_the_right_size_and_digest_is_valid_and_says_nothing()
    {
        using var rig = new ModelRig();
        rig.External(Path, Content);
        rig.Log.Clear();

        Assert.True(Entry(Content.Length, ContentMd5).CheckLocalFileValid());
        Assert.Empty(rig.Log.Messages);
    }

    [Fact]
    public void An_empty_file_matches_a_size_that_is_no_number()
    {
        using var rig = new ModelRig();
        rig.External(Path, []);

        // The size "unknown" parses to 0, which equals the length of an empty file, and the digest
        // given is the MD5 of no bytes, so both comparisons succeed.
        Assert.True(new AssetVersion($"{Path}\t.bytes\tunknown\td41d8cd98f00b204e9800998ecf8427e").CheckLocalFileValid());
    }

    [Fact]
    public void A_copy_that_cannot_be_read_is_not_valid_and_the_failure_is_logged()
    {
        using var rig = new ModelRig();
        var path = rig.External(Path, Content);
        // The size matches here, so the check goes on to open the file, and the exclusive handle
        // makes that fail. Being declared after the rig, the handle is released before the rig
        // deletes its folder.
        using var held = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        rig.Log.Clear();

        Assert.False(Entry(Content.Length, ContentMd5).CheckLocalFileValid());
        Assert.StartsWith(path + " could not be checked: ", Assert.Single(rig.Log.MessagesAt(LogLevel.Error)));
    }

    [Fact]
    public void A_bad_external_copy_is_not_valid_even_when_the_local_manifest_matches()
    {
        using var rig = new ModelRig();
        // HELLO has the same five-byte length as hello, so only the digest can tell them apart.
        var path = rig.External(Path, Encoding.ASCII.GetBytes("HELLO"));
        rig.Shipped(Path, Content);
        rig.Log.Clear();

        // An external copy that exists decides the answer alone. The matching local entry and the
        // good shipped file do not rescue it, and no fallback line is logged.
        Assert.False(Entry(Content.Length, ContentMd5).CheckLocalFileValid(Entry(Content.Length, ContentMd5)));
        Assert.Equal([$"{path}文件md5不对{ContentMd5}-eb61eead90e3b899c6bcbe27ac581660"], rig.Log.Messages);
    }

    [Fact]
    public void A_good_external_copy_is_valid_without_a_local_entry()
    {
        using var rig = new ModelRig();
        rig.External(Path, Content);

        Assert.True(Entry(Content.Length, ContentMd5).CheckLocalFileValid(null));
    }

    [Fact]
    public void Without_an_external_copy_a_matching_local_entry_is_taken_at_its_word_without_reading_any_file()
    {
        using var rig = new ModelRig();
        // Nothing is shipped either: the answer can only come from the local manifest.
        var path = rig.Model.ExternalStorePath + Path;
        rig.Log.Clear();

        Assert.True(Entry(Content.Length, ContentMd5).CheckLocalFileValid(Entry(Content.Length, ContentMd5)));
        Assert.Equal(["转查StreamingAssetPath - 文件不存在 " + path], rig.Log.Messages);
    }

    /// <summary>
    /// Each case pairs a local manifest line with the log lines expected after the fallback line.
    /// No entry at all and an entry with an empty path end the same way, with nothing more logged.
    /// The third case differs in size (5 wanted, 6 listed), the fourth only in the case of the
    /// digest's letters.
    /// </summary>
    public static TheoryData<string?, string[]> LocalEntriesThatDoNotVouch => new()
    {
        { null, [] },
        { "\t.bytes\t5\t" + ContentMd5, [] },
        { Path + "\t.bytes\t6\t" + ContentMd5, ["StreamingAssetPath 文件大小不对5-6"] },
        { Path + "\t.bytes\t5\t" + ContentMd5.ToUpperInvariant(), [$"StreamingAssetPath 文件md5不对{ContentMd5}-{ContentMd5.ToUpperInvariant()}"] },
    };

    [Theory]
    [MemberData(nameof(LocalEntriesThatDoNotVouch))]
    public void Without_an_external_copy_a_missing_or_differing_local_entry_is_not_valid(string? localLine, string[] moreLines)
    {
        using var rig = new ModelRig();
        var path = rig.Model.ExternalStorePath + Path;
        // The shipped file has the right bytes, so a check that read it would pass. The false
        // below shows that the manifest entry is what gets compared.
        rig.Shipped(Path, Content);
        rig.Log.Clear();

        var local = localLine == null ? null : new AssetVersion(localLine);

        Assert.False(Entry(Content.Length, ContentMd5).CheckLocalFileValid(local));
        Assert.Equal(["转查StreamingAssetPath - 文件不存在 " + path, .. moreLines], rig.Log.Messages);
    }

    private static AssetVersion Entry(int size, string md5) => new($"{Path}\t.bytes\t{size}\t{md5}");
}
