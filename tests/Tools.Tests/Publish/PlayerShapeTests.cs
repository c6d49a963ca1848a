/*
 * Checks what PlayerShape.Apply makes of a folder of published files, without running a real
 * build. StandIn writes a few small text files under the names PlayerBuild gives them, Apply
 * reshapes that folder in place for one runtime, and the tests read the result back: an app bundle
 * for osx-arm64, a renamed program with an icon and a desktop entry for linux-x64. The bundle id
 * is tested apart from this, directly on PlayerIdentity.
 */
using System.Xml.Linq;
using Publish;

namespace Tools.Tests.Publish;

/// <summary>
/// The shape the <c>player</c> command gives a published player, on a small stand-in for a publish: the files a
/// build writes, named as it names them, with a package beside them.
/// </summary>
public sealed class PlayerShapeTests : IDisposable
{
    private readonly TemporaryFolder scratch = new("player-shape");

    public void Dispose() => scratch.Dispose();

    private static readonly byte[] Icon = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "launch-art", "sprites", "TY_TB_JH2.png"));

    /// <summary>
    /// Name and product differ on purpose of the checks: file names must follow "Bounce", displayed
    /// names "Bounce &amp; Co". The ampersand also has to be escaped in the Info.plist, or loading
    /// it as XML would fail.
    /// </summary>
    private static readonly PlayerIdentity Bounce = new("Bounce", "Sample Studio", "Bounce & Co", "2.4.1");

    private string StandIn(string runtime)
    {
        var folder = Path.Combine(scratch.Path, runtime);
        Directory.CreateDirectory(Path.Combine(folder, "shipped"));
        // The text works as a marker: the Linux test finds "apphost" under the new name and so
        // knows that the file was renamed with its content intact.
        File.WriteAllText(Path.Combine(folder, PlayerBuild.Executable(runtime)), "apphost");
        File.WriteAllText(Path.Combine(folder, PlayerBuild.ExecutableName + ".dll"), "assembly");
        File.WriteAllText(Path.Combine(folder, "player.json"), "{}");
        File.WriteAllText(Path.Combine(folder, "shipped", "logicbytes.txt"), "");
        return folder;
    }

    [Fact]
    public void On_macOS_the_player_is_an_app_bundle_with_the_program_in_MacOS_the_icon_in_Resources_and_its_Info_plist()
    {
        var folder = StandIn("osx-arm64");

        PlayerShape.Apply(folder, "osx-arm64", Bounce, Icon);

        // The bundle must be the only entry left, so loose files remaining beside it fail the
        // test.
        Assert.Equal(["Bounce.app"], Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName));
        var contents = Path.Combine(folder, "Bounce.app", "Contents");
        var program = Path.Combine(contents, "MacOS");
        Assert.Equal(PlayerShape.ProgramFolder(folder, "osx-arm64", "Bounce"), program);
        // The player finds its package beside its executable, so both are in MacOS.
        Assert.Equal(["Bounce", "Launcher.App.dll", "player.json", "shipped"], Directory.EnumerateFileSystemEntries(program).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var icns = File.ReadAllBytes(Path.Combine(contents, "Resources", "Bounce.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // An icns file starts with its four-letter mark and its total length as a big-endian
        // integer. One entry follows with a type and a length of four bytes each, so the PNG
        // begins at byte 4 + 4 + 4 + 4 = 16.
        Assert.Equal(icns.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        Assert.Equal(Icon, icns[16..]);

        var plist = XDocument.Load(Path.Combine(contents, PlayerShape.InfoPlist));
        // A plist dict lists each key with its value as the next sibling. A string value is read
        // as its text, any other by its element name, so `<true/>` becomes "true".
        var members = plist.Root!.Element("dict")!.Elements("key")
            .ToDictionary(k => k.Value, k => ((XElement)k.NextNode!).Name == "string" ? ((XElement)k.NextNode!).Value : ((XElement)k.NextNode!).Name.LocalName);
        Assert.Equal("Bounce", members["CFBundleExecutable"]);
        Assert.Equal("com.sample-studio.bounce-co", members["CFBundleIdentifier"]);
        Assert.Equal("Bounce & Co", members["CFBundleName"]);
        Assert.Equal("APPL", members["CFBundlePackageType"]);
        Assert.Equal("2.4.1", members["CFBundleShortVersionString"]);
        Assert.Equal("2.4.1", members["CFBundleVersion"]);
        Assert.Equal("Bounce.icns", members["CFBundleIconFile"]);
        Assert.Equal("true", members["NSHighResolutionCapable"]);
    }

    /// <summary>
    /// Letters become lower case, runs of other characters become one hyphen, and hyphens at the
    /// ends go: "  Åsa's Games " gives "sa-s-games", because Å is outside the allowed letters. A
    /// company with nothing left, such as "***", becomes "game".
    /// </summary>
    [Theory]
    [InlineData("Sample Studio", "Sample Game", "com.sample-studio.sample-game")]
    [InlineData("  Åsa's Games ", "Bounce!", "com.sa-s-games.bounce")]
    [InlineData("***", "x", "com.game.x")]
    public void The_bundle_id_is_reverse_DNS_in_the_letters_macOS_allows(string company, string product, string id)
    {
        Assert.Equal(id, new PlayerIdentity("x", company, product, "1").BundleId);
    }

    [Fact]
    public void On_Linux_the_executable_is_named_like_the_game_with_a_desktop_entry_that_starts_it_from_its_own_folder()
    {
        var folder = StandIn("linux-x64");

        // The space and the dollar sign in this name mean something to a shell and to the Exec
        // key, so the entry works only if both are quoted or escaped. File names keep them as they
        // are.
        PlayerShape.Apply(folder, "linux-x64", Bounce with { Name = "Bounce $1" }, Icon);

        Assert.False(File.Exists(Path.Combine(folder, PlayerBuild.ExecutableName)));
        Assert.Equal("apphost", File.ReadAllText(Path.Combine(folder, "Bounce $1")));
        Assert.Equal(Icon, File.ReadAllBytes(Path.Combine(folder, "Bounce $1.png")));
        var entry = File.ReadAllLines(Path.Combine(folder, "Bounce $1.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Type=Application", entry);
        Assert.Contains("Name=Bounce & Co", entry);
        Assert.Contains("Icon=Bounce $1", entry);
        Assert.Contains("Terminal=false", entry);
        // Unquoted as the entry's Exec key says, that is: sh -c 'exec "$(dirname "$0")/$1"' <the entry's path> 'Bounce $1'.
        Assert.Contains(@"Exec=sh -c ""exec \\""\\$(dirname \\""\\$0\\"")/\\$1\\"""" %k ""Bounce \\$1""", entry);
    }
}
