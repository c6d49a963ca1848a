/*
 * Runs the player's --version command line in process and checks the text it prints about a
 * package folder and a data folder. The rig prepares those folders, either through a launch that
 * runs as far as the game, or by writing a preference directly, or not at all. The Version helper
 * then reads them back through PlayerRun, and the tests compare whole lines, prefixes or fragments
 * of the captured output.
 */
using System.Security.Cryptography;
using Launcher.App;

namespace Player.Tests;

// Seen: --version needed a display, then started a launch.
public sealed class PlayerVersionTests : IDisposable
{
    private readonly LaunchRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Puts --version before the given arguments and returns the exit code with the captured
    /// output. The last delegate throws, so a test fails if the command reaches the point of
    /// opening a display; error text goes to TextWriter.Null and is not checked.
    /// </summary>
    private static (PlayerExit Exit, string Output) Version(params string[] args)
    {
        using var output = new StringWriter();
        var exit = PlayerRun.RunCommandLine(["--version", .. args], output, TextWriter.Null, _ => throw new InvalidOperationException("--version must not open a display"));
        return (exit, output.ToString());
    }

    [Fact]
    public void Version_names_the_packages_build_and_the_logic_the_data_folder_holds()
    {
        // The package ships version 1 and the server offers version 2, so after the launch the
        // data folder holds logic that differs from the package's. Without that difference the
        // hash below could not tell which of the two was reported.
        rig.Ship(GameFiles.Build(1));
        var update = GameFiles.Build(2);
        rig.Serve(update);
        rig.StartServer();
        rig.BuildConfig["m_Version"] = "3.1.4";
        rig.BuildConfig["m_BuildIndex"] = 27;
        rig.Start();
        Assert.True(rig.RunToGame(), "the update did not start: " + rig.Result.Reason);

        var (exit, output) = Version("--package", rig.Folders.PackageFolder, "--data", rig.Folders.SaveFolder, "--platform", "android");

        Assert.Equal(PlayerExit.Success, exit);
        var lines = output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(@"^player \d+\.\d+\.\d+", lines[0]);
        Assert.Contains($"package {rig.Folders.PackageFolder}", lines);
        Assert.Contains("  build version 3.1.4, build index 27, app id demo-channel", lines);
        Assert.Contains($"data {rig.Folders.SaveFolder}", lines);
        // The expected hash is taken from the bytes that were served, not from the file on disk,
        // so it also shows that the download arrived unchanged.
        var downloaded = update.Single(f => f.Name == GameFiles.Logic).Bytes;
        var logic = Assert.Single(lines, l => l.StartsWith("  logic ", StringComparison.Ordinal));
        Assert.Contains(Convert.ToHexStringLower(SHA256.HashData(downloaded)), logic);
        Assert.DoesNotContain("the same as the package ships", logic);
        Assert.Contains("  release (none accepted yet)", lines);
    }

    [Fact]
    public void Version_names_the_release_the_package_was_published_from_and_the_one_accepted_per_key()
    {
        using var publisher = new ReleaseSigner();
        var files = GameFiles.Build(1);
        rig.Ship(files);
        rig.Serve(files);
        // Signing has to follow Serve, because Sign reads the manifest and files from the server's
        // tree. Release 2001 lies above the package's 2000, so the launch accepts it and the two
        // numbers stay distinguishable in the output.
        publisher.Sign(rig, 2001);
        ReleaseSigner.Trust(rig, publisher);
        rig.BuildConfig["m_PackageRelease"] = 2000;
        rig.StartServer();
        rig.Start();
        Assert.True(rig.RunToGame(), "the release was not taken: " + rig.Result.Reason);

        var (_, output) = Version("--package", rig.Folders.PackageFolder, "--data", rig.Folders.SaveFolder, "--platform", "android");

        var lines = output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        var releases = lines.Where(l => l.StartsWith("  release ", StringComparison.Ordinal)).ToList();
        // The order matters: the package's release is printed first, then the accepted one with
        // the first 16 characters of its key id.
        Assert.Equal(["  release 2000", $"  release 2001 from key {publisher.KeyId[..16]}"], releases);
    }

    [Fact]
    public void Version_names_the_language_and_logic_the_data_folder_holds()
    {
        // No launch happens here; the language is written straight into the preferences, and no
        // logic is ever downloaded.
        var store = Host.Preferences.PreferenceStore.InFolder(rig.Folders.SaveFolder);
        store.SetString("LANGUAGE_ID1", "zh");

        var (_, output) = Version("--package", rig.Folders.PackageFolder, "--data", rig.Folders.SaveFolder);

        Assert.Contains("  language zh" + Environment.NewLine, output);
        Assert.Contains("  logic (none downloaded: the package's own is used)", output);
    }

    [Theory]
    [InlineData(false, "missing, the folder does not exist")]
    [InlineData(true, "missing, the folder holds no package (no text/VersionConfigEx.txt)")]
    public void Version_names_a_missing_package_and_data_folder_and_makes_neither(bool folderExists, string said)
    {
        var package = Path.Combine(rig.Root, "elsewhere");
        var data = Path.Combine(rig.Root, "no-data");
        if (folderExists) Directory.CreateDirectory(package);

        var (exit, output) = Version("--package", package, "--data", data);

        Assert.Equal(PlayerExit.Success, exit);
        Assert.Contains($"package {package}: {said}", output);
        Assert.Contains($"data {data}: missing", output);
        // Asking for the version must only read, so a data folder that was absent before the call
        // is still absent after it.
        Assert.False(Directory.Exists(data), "--version made the data folder, as a launch would");
    }
}
