namespace Launcher.Tests.resources;

public sealed class ManifestTests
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
    public void The_remote_manifest_splits_at_crlf_drops_empty_pieces_and_keeps_line_order(string text, string[] paths)
    {
        using var rig = new ModelRig();

        var map = rig.Model.UpdateAssetVersions(text);

        Assert.Same(rig.Model.assetVersions, map);
        Assert.Equal(paths, map.Keys);
        Assert.All(map, pair => Assert.Equal(pair.Key, pair.Value.relativePath));
        Assert.All(map.Values, entry => Assert.False(entry.localValid));
    }

    [Fact]
    public void A_repeated_path_replaces_the_entry_in_its_first_place()
    {
        using var rig = new ModelRig();

        var map = rig.Model.UpdateAssetVersions(string.Join("\r\n", A, B, "logicbytes/A.dll.bytes\t.bytes\t9\tnewer", C));

        Assert.Equal(["logicbytes/A.dll.bytes", "logicbytes/B.dll.bytes", "logicbytes/C.dll.bytes"], map.Keys);
        Assert.Equal((9, "newer"), (map["logicbytes/A.dll.bytes"].size, map["logicbytes/A.dll.bytes"].md5));
    }

    [Fact]
    public void A_new_text_replaces_every_entry_of_the_last()
    {
        using var rig = new ModelRig();
        rig.Model.UpdateAssetVersions(A + "\r\n" + B);

        var map = rig.Model.UpdateAssetVersions(C);

        Assert.Equal(["logicbytes/C.dll.bytes"], map.Keys);
    }

    [Theory]
    [InlineData(C + "\r\nlogicbytes/broken\t.bytes\r\n" + A, 2)]
    [InlineData("only-a-path", 1)]
    [InlineData(C + "\r\n" + A + "\r\n \r\n", 3)]
    [InlineData(C + "\r\n\r\n\r\nonly-a-path", 4)]
    public void A_line_that_makes_no_entry_rejects_the_whole_text_and_leaves_the_map_as_it_was(string text, int badLine)
    {
        using var rig = new ModelRig();
        var before = rig.Model.UpdateAssetVersions(A + "\r\n" + B);
        var entries = before.Values.ToArray();

        var failure = Assert.Throws<FormatException>(() => rig.Model.UpdateAssetVersions(text));

        Assert.StartsWith($"line {badLine}: ", failure.Message);
        Assert.Same(before, rig.Model.assetVersions);
        Assert.Equal(["logicbytes/A.dll.bytes", "logicbytes/B.dll.bytes"], rig.Model.assetVersions.Keys);
        Assert.Equal(entries, rig.Model.assetVersions.Values);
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
        using var rig = new ModelRig();
        rig.Model.UpdateAssetVersions(A);

        var failure = Assert.Throws<FormatException>(() => rig.Model.UpdateAssetVersions(B + "\r\n" + line));

        Assert.StartsWith("line 2: ", failure.Message);
        Assert.Equal(["logicbytes/A.dll.bytes"], rig.Model.assetVersions.Keys);
    }

    [Fact]
    public void A_manifest_with_bare_line_feeds_is_one_line_whose_digest_runs_on()
    {
        // The remote format is CR LF only; a text saved with LF ends reads as a single entry.
        using var rig = new ModelRig();

        var map = rig.Model.UpdateAssetVersions(A + "\n" + B);

        var only = Assert.Single(map.Values);
        Assert.Equal("aaaa\nlogicbytes/B.dll.bytes", only.md5);
    }
}
