/*
 * Pins the text of one manifest line and the check on the names that go into it. Format joins
 * path, extension, size and MD5 with tabs and ends the line with CR LF. ManifestLine.Problem
 * returns null for a name that can be used and otherwise a reason, which the tests match by a
 * telling word.
 */
using Launcher.Contract;

namespace Launcher.Tests.contract;

public sealed class ManifestLineTests
{
    [Fact]
    public void A_line_is_path_extension_size_and_md5_separated_by_tabs_and_ended_by_cr_lf()
    {
        var line = new ManifestLine("logicbytes/Assembly-CSharp.dll.bytes", ".bytes", 6659, "281abab70d57717d78296b67660f7cc6").Format();

        Assert.Equal("logicbytes/Assembly-CSharp.dll.bytes\t.bytes\t6659\t281abab70d57717d78296b67660f7cc6\r\n", line);
    }

    [Theory]
    [InlineData("logicbytes/Assembly-CSharp.dll.bytes", ".bytes")]
    [InlineData("logicbytes/GameSupport.dll.bytes", ".bytes")]
    [InlineData("logicbytes/Plain.bytes", ".bytes")]
    public void Names_the_player_derives_back_are_accepted(string path, string extension)
    {
        Assert.Null(ManifestLine.Problem(path, extension));
    }

    /// <summary>
    /// Tabs and line breaks would split a line in the wrong place. The extension is the part from
    /// the last dot on, dot included, so both ".dll.bytes" and "bytes" are refused for a path
    /// ending in ".dll.bytes". A name made of the extension alone counts as empty.
    /// </summary>
    [Theory]
    [InlineData("logicbytes/Game\tSupport.dll.bytes", ".bytes", "tab")]
    [InlineData("logicbytes/Game\nSupport.dll.bytes", ".bytes", "line break")]
    [InlineData("logicbytes/GameSupport.dll.bytes\r", ".bytes", "line break")]
    [InlineData("logicbytes/sub/GameSupport.dll.bytes", ".bytes", "directly")]
    [InlineData("logicbytes/sub\\GameSupport.dll.bytes", ".bytes", "directly")]
    [InlineData("other/GameSupport.dll.bytes", ".bytes", "start with")]
    [InlineData("logicbytes/", ".bytes", "no name")]
    [InlineData("logicbytes/.bytes", ".bytes", "empty")]
    [InlineData("logicbytes/GameSupport.dll.bytes", ".dll.bytes", "extension")]
    [InlineData("logicbytes/GameSupport.dll", ".bytes", "end with")]
    [InlineData("logicbytes/GameSupport.dll.bytes", "bytes", "extension")]
    public void Names_the_player_would_read_wrongly_are_refused(string path, string extension, string reason)
    {
        Assert.Contains(reason, ManifestLine.Problem(path, extension));
    }
}
