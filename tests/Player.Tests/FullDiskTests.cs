using System.Diagnostics;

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

    // Seen: a mistaken option with standard error on a full disk ended in an unhandled "No space left on device"
    // (an abort, exit 134) instead of exit 2; so did --version with standard output there.
    [Theory]
    [InlineData("--bogus", 2)]
    [InlineData("--version", 0)]
    [InlineData("--help", 0)]
    public void The_players_own_lines_on_a_full_console_are_lost_and_its_exit_code_stands(string option, int exitCode)
    {
        Assert.True(File.Exists(FullDevice), $"this test needs {FullDevice} (Linux)");
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardInput = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add($"exec \"$0\" \"$@\" >{FullDevice} 2>{FullDevice}");
        start.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Launcher.App.dll"));
        start.ArgumentList.Add(option);
        start.ArgumentList.Add("--package");
        start.ArgumentList.Add(rig.Folders.PackageFolder);

        using var player = Process.Start(start)!;
        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)), $"the player with {option} did not end");

        Assert.Equal(exitCode, player.ExitCode);
    }
}
