using Launcher.Contract;

namespace Launcher.Tests.contract;

public sealed class ManifestTextTests
{
    private const string A = "logicbytes/A.dll.bytes\t.bytes\t1\taaaa";
    private const string B = "logicbytes/B.dll.bytes\t.bytes\t2\tbbbb";
    private const string C = "logicbytes/C.dll.bytes\t.bytes\t3\tcccc";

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
        Assert.Contains("outside the store", failure.Message);
    }

    [Fact]
    public void A_manifest_with_bare_line_feeds_is_one_line_whose_digest_runs_on()
    {
        // The remote format is CR LF only; a text saved with LF ends reads as a single entry.
        var only = Assert.Single(ManifestText.Parse(A + "\n" + B));

        Assert.Equal("aaaa\nlogicbytes/B.dll.bytes", only.Md5);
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

        Assert.Equal(lines, ManifestText.Parse(text));
        Assert.All(ManifestText.Parse(text), l => Assert.Equal(l.RelativePath, l.ReadPath));
    }
}
