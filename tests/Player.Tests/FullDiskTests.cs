namespace Player.Tests;

/// <summary>The player on a disk that takes no more bytes: the log loses lines, the player goes on to its game.</summary>
public sealed class FullDiskTests : IDisposable
{
    // Every write to it fails with "No space left on device", as a full disk's would.
    private const string FullDevice = "/dev/full";

    private readonly LaunchRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_log_file_on_a_full_disk_loses_its_lines_and_the_player_still_starts_the_game_and_exits_0()
    {
        Assert.True(File.Exists(FullDevice), $"this test needs {FullDevice} (Linux)");
        rig.ShipServeAndStartServer();
        var data = Directory.CreateDirectory(Path.Combine(rig.Root, "data")).FullName;
        File.CreateSymbolicLink(Path.Combine(data, "launcher.log"), FullDevice);
        rig.WriteBuildConfig();

        var player = PlayerProcess.Run("--headless", "--platform", "android", "--package", rig.Folders.PackageFolder, "--data", data,
            "--version-url", rig.ServerVersionUrl, "--headless-limit", "30");

        Assert.DoesNotContain("Unhandled exception", player.Output, StringComparison.Ordinal);
        Assert.Equal(0, player.ExitCode);
        Assert.Contains(player.Lines, l => l.EndsWith("headless run ends: the game has started", StringComparison.Ordinal));
        // The disk was really full for the log, and the player said so once rather than at every line.
        Assert.Single(player.Lines, l => l.Contains("launcher.log", StringComparison.Ordinal) && l.Contains("No space left on device", StringComparison.Ordinal));
    }
}
