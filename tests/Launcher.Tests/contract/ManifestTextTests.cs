using Launcher.Contract;

namespace Launcher.Tests.contract;

public sealed class ManifestTextTests
{
    /// <summary>
    /// The repeated letters a, b and c are themselves lower-case hexadecimal digits, so these three
    /// lines pass the MD5 check and can stand as good neighbours in the rejection tests.
    /// </summary>
    private const string A = "logicbytes/A.dll.bytes\t.bytes\t1\taaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
    private const string B = "logicbytes/B.dll.bytes\t.bytes\t2\tbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb";
    private const string C = "logicbytes/C.dll.bytes\t.bytes\t3\tcccccccccccccccccccccccccccccccc";

    /// <summary>
    /// Empty pieces are dropped at the start, in the middle and at the end. The C, A, B case shows
    /// that entries follow the text and are not sorted by path.
    /// </summary>
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("\r\n\r\n", new string[0])]
    [InlineData(A, new[] { "logicbytes/A.dll.bytes" })]
    [InlineData(A + "\r\n" + B + "\r\n", new[] { "logicbytes/A.dll.bytes", "logicbytes/B.dll.bytes" })]
    [InlineData("\r\n" + A + "\r\n\r\n\r\n" + B, new[] { "logicbytes/A.dll.bytes", "logicbytes/B.dll.bytes" })]
    [InlineData(C + "\r\n" + A + "\r\n" + B, new[] { "logicbytes/C.dll.bytes", "logicbytes/A.dll.bytes", "logicbytes/B.dll.bytes" })]
    public void A_manifest_splits_at_crlf_drops_empty_pieces_and_keeps_line_order(string text, string[] paths)
    {
        Assert.Equal(paths, ManifestText.Parse(text).Select(l => l.RelativePath));
    }

    [Theory]
    [InlineData(C + "\r\nlogicbytes/broken\t.bytes\r\n" + A, 2)]
    [InlineData("only-a-path", 1)]
    [InlineData(C + "\r\n" + A + "\r\n \r\n", 3)]
    [InlineData(C + "\r\n\r\n\r\nonly-a-path", 4)]
    public void A_line_that_makes_no_entry_rejects_the_whole_text_and_is_named_by_its_number(string text, int badLine)
    {
        var failure = Assert.Throws<FormatException>(() => ManifestText.Parse(text));

        Assert.StartsWith($"line {badLine}: ", failure.Message);
    }

    /// <summary>
    /// The second case has a harmless path and climbs out through its extension, so both fields
    /// need checking. Backslashes and a drive letter must be refused as well.
    /// </summary>
    [Theory]
    [InlineData("logicbytes/../../escape.bytes\t.bytes\t1\tm")]
    [InlineData("logicbytes/a.bytes\t/../../../../escape\t1\tm")]
    [InlineData("/tmp/escape.bytes\t.bytes\t1\tm")]
    [InlineData("logicbytes\\..\\..\\escape.bytes\t.bytes\t1\tm")]
    [InlineData("C:/escape.bytes\t.bytes\t1\tm")]
    public void A_line_whose_files_would_lie_outside_the_store_rejects_the_whole_text(string line)
    {
        // The server's paths decide where downloads are written and which files are read: none may leave the store.
        var failure = Assert.Throws<FormatException>(() => ManifestText.Parse(B + "\r\n" + line));

        Assert.StartsWith("line 2: ", failure.Message);
        // The digest "m" is invalid too, so this also requires the path to be judged before the
        // MD5.
        Assert.Contains("outside the store", failure.Message);
    }

    [Theory]
    [InlineData(A + "\n" + B, 1)]
    [InlineData(A + "\n" + B + "\n", 1)]
    [InlineData(A + "\r\n" + B + "\n" + C + "\r\n", 2)]
    [InlineData(A + "\r\n" + B + "\n", 2)]
    public void A_line_ended_by_a_bare_line_feed_rejects_the_whole_text_and_says_so(string text, int badLine)
    {
        // Read on past the bare LF, the line would only be blamed for an MD5 that is not one.
        var failure = Assert.Throws<FormatException>(() => ManifestText.Parse(text));

        Assert.Equal($"line {badLine}: the lines end in LF alone and must end in CR LF", failure.Message);
    }

    /// <summary>
    /// Size and digest are well formed in these cases, which leaves the path and extension as the
    /// only cause of the rejection.
    /// </summary>
    [Theory]
    [InlineData("other/Assembly-CSharp.dll.bytes\t.bytes", "does not start with \"logicbytes/\"")]
    [InlineData("logicbytes/sub/Assembly-CSharp.dll.bytes\t.bytes", "directly in")]
    [InlineData("logicbytes/Assembly-CSharp.dll.bytes\t.dll", "does not end with the extension \".dll\"")]
    [InlineData("logicbytes/Assembly-CSharp\t", "must be one point and a name")]
    [InlineData("logicbytes/\t.bytes", "has no name")]
    public void A_line_whose_file_could_never_be_read_back_rejects_the_whole_text(string pathAndExtension, string reason)
    {
        // Downloads land at the path and the hand-over reads "logicbytes/" plus name and extension: they must be one file.
        var failure = Assert.Throws<FormatException>(() => ManifestText.Parse(B + "\r\n" + pathAndExtension + "\t1\t" + new string('0', 32)));

        Assert.StartsWith("line 2: ", failure.Message);
        Assert.Contains(reason, failure.Message);
    }

    /// <summary>
    /// The cases are no digits, 31 digits, upper case, a "g" past the hexadecimal range, and a
    /// trailing space, which must not be trimmed away.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData("0123456789abcdef0123456789abcdef ")]
    public void A_digest_that_is_not_32_lower_case_hexadecimal_digits_rejects_the_whole_text(string md5)
    {
        var failure = Assert.Throws<FormatException>(() => ManifestText.Parse(B + "\r\nlogicbytes/X.dll.bytes\t.bytes\t1\t" + md5));

        Assert.StartsWith("line 2: the MD5 of \"logicbytes/X.dll.bytes\" is not 32 lower-case hexadecimal digits", failure.Message);
    }

    [Fact]
    public void A_negative_size_rejects_the_whole_text()
    {
        // The zeros form a valid digest, so only the size can be at fault. Zero itself is allowed,
        // as the round trip below shows.
        var failure = Assert.Throws<FormatException>(() => ManifestText.Parse(B + "\r\nlogicbytes/X.dll.bytes\t.bytes\t-1\t" + new string('0', 32)));

        Assert.StartsWith("line 2: the size of \"logicbytes/X.dll.bytes\" is negative: -1", failure.Message);
    }

    [Fact]
    public void What_the_publisher_writes_reads_back_as_the_same_lines()
    {
        ManifestLine[] lines =
        [
            new("logicbytes/Assembly-CSharp.dll.bytes", ".bytes", 6659, "281abab70d57717d78296b67660f7cc6"),
            new("logicbytes/GameSupport.dll.bytes", ".bytes", 0, "d41d8cd98f00b204e9800998ecf8427e"),
        ];

        var text = ManifestText.Format(lines);

        // Entries are compared by value and in order, so a field lost or changed on the way
        // through the text fails here.
        Assert.Equal(lines, ManifestText.Parse(text));
        Assert.All(ManifestText.Parse(text), l => Assert.Equal(l.RelativePath, l.ReadPath));
    }
}
