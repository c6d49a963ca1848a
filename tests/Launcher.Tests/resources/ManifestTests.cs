/*
 * Tests UpdateAssetVersions, which turns a manifest text into the model's assetVersions map, keyed
 * by relative path. The map follows the order of the lines, a new text replaces all earlier
 * entries, and a text with one bad line changes nothing.
 */
namespace Launcher.Tests.resources;

/// <summary>The resource model's remote manifest; the text format itself is tested with the contract.</summary>
public sealed class ManifestTests
{
    private const string A = "logicbytes/A.dll.bytes\t.bytes\t1\taaaa";
    private const string B = "logicbytes/B.dll.bytes\t.bytes\t2\tbbbb";
    private const string C = "logicbytes/C.dll.bytes\t.bytes\t3\tcccc";

    [Fact]
    public void The_remote_manifest_fills_the_models_map_in_line_order_with_nothing_valid_yet()
    {
        using var rig = new ModelRig();

        // C comes first so that line order differs from alphabetical order.
        var map = rig.Model.UpdateAssetVersions(C + "\r\n" + A + "\r\n" + B);

        Assert.Same(rig.Model.assetVersions, map);
        Assert.Equal(["logicbytes/C.dll.bytes", "logicbytes/A.dll.bytes", "logicbytes/B.dll.bytes"], map.Keys);
        Assert.All(map, pair => Assert.Equal(pair.Key, pair.Value.relativePath));
        Assert.All(map.Values, entry => Assert.False(entry.localValid));
    }

    [Fact]
    public void A_repeated_path_replaces_the_entry_in_its_first_place()
    {
        using var rig = new ModelRig();

        var map = rig.Model.UpdateAssetVersions(string.Join("\r\n", A, B, "logicbytes/A.dll.bytes\t.bytes\t9\tnewer", C));

        // The second A line supplies the values, size 9 and digest newer, but keeps the first
        // one's position ahead of B.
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

    /// <summary>
    /// Both texts open with the good line C, so a map filled during parsing would already have
    /// changed when the bad line is reached. One bad line has too few fields; the other's path
    /// climbs out of its folder.
    /// </summary>
    [Theory]
    [InlineData(C + "\r\nlogicbytes/broken\t.bytes\r\n" + A)]
    [InlineData(C + "\r\nlogicbytes/../../escape.bytes\t.bytes\t1\tm")]
    public void A_rejected_text_leaves_the_map_as_it_was(string text)
    {
        using var rig = new ModelRig();
        var before = rig.Model.UpdateAssetVersions(A + "\r\n" + B);
        // Copied out because before is the model's own map, and comparing that with itself later
        // would prove nothing.
        var entries = before.Values.ToArray();

        Assert.Throws<FormatException>(() => rig.Model.UpdateAssetVersions(text));

        Assert.Same(before, rig.Model.assetVersions);
        Assert.Equal(["logicbytes/A.dll.bytes", "logicbytes/B.dll.bytes"], rig.Model.assetVersions.Keys);
        Assert.Equal(entries, rig.Model.assetVersions.Values);
    }
}
