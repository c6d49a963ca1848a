/*
 * Checks that the player's --version option reports on a package and a data folder without opening
 * a display or creating anything. The Version helper runs the command line in this process and
 * captures its output. One test first takes a LaunchRig through a real update so that the data
 * folder holds downloaded logic; the other points at folders that are missing or empty.
 */
using System.Security.Cryptography;
using Launcher.App;

namespace Launch.Tests;

// Seen: --version needed a display, then started a launch.
public sealed class PlayerVersionTests : IDisposable
{
    private readonly LaunchRig rig = new();

    public void Dispose() => rig.Dispose();

    private static (PlayerExit Exit, string Output) Version(params string[] args)
    {
        using var output = new StringWriter();
        // The last argument is called if the command line asks for a display, so its exception
        // fails the test.
        var exit = PlayerRun.RunCommandLine(["--version", .. args], output, TextWriter.Null, _ => throw new InvalidOperationException("--version must not open a display"));
        return (exit, output.ToString());
    }

    [Fact]
    public void Version_names_the_packages_build_and_the_logic_the_data_folder_holds()
    {
        rig.Ship(GameFiles.Build(1));
        var update = GameFiles.Build(2);
        rig.Serve(update);
        rig.StartServer();
        // Set before the launch starts, with values the report must repeat below.
        rig.BuildConfig["m_Version"] = "3.1.4";
        rig.BuildConfig["m_BuildIndex"] = 27;
        rig.Start();
        // The launch has to get as far as the game, because the report is expected to describe the
        // logic file the update left in the data folder.
        Assert.True(rig.RunToGame(), "the update did not start: " + rig.Result.Reason);

        var (exit, output) = Version("--package", rig.Folders.PackageFolder, "--data", rig.Folders.SaveFolder, "--platform", "android");

        Assert.Equal(PlayerExit.Success, exit);
        var lines = output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(@"^player \d+\.\d+\.\d+", lines[0]);
        Assert.Contains($"package {rig.Folders.PackageFolder}", lines);
        Assert.Contains("  build version 3.1.4, build index 27, app id demo-channel", lines);
        Assert.Contains($"data {rig.Folders.SaveFolder}", lines);
        var downloaded = update.Single(f => f.Name == GameFiles.Logic).Bytes;
        var logic = Assert.Single(lines, l => l.StartsWith("  logic ", StringComparison.Ordinal));
        // The hash comes from the bytes that were served, which ties the report to the downloaded
        // file and not to the one the package shipped.
        Assert.Contains(Convert.ToHexStringLower(SHA256.HashData(downloaded)), logic);
        Assert.DoesNotContain("the same as the package ships", logic);
        Assert.Contains("  release (none accepted yet)", lines);
    }

    [Theory]
    [InlineData(false, "missing, the folder does not exist")]
    [InlineData(true, "missing, the folder holds no package (no text/VersionConfigEx.txt)")]
    public void Version_names_a_missing_package_and_data_folder_and_makes_neither(bool folderExists, string said)
    {
        var package = Path.Combine(rig.Root, "elsewhere");
        var data = Path.Combine(rig.Root, "no-data");
        // The package folder is either absent or present but empty, and each case has its own
        // message.
        if (folderExists) Directory.CreateDirectory(package);

        var (exit, output) = Version("--package", package, "--data", data);

        Assert.Equal(PlayerExit.Success, exit);
        Assert.Contains($"package {package}: {said}", output);
        Assert.Contains($"data {data}: missing", output);
        Assert.False(Directory.Exists(data), "--version made the data folder, as a launch would");
    }
}
