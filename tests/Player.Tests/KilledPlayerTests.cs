using System.Diagnostics;
using System.Text;
using DevServer.Faults;

namespace Player.Tests;

/// <summary>
/// The player as its own process, killed hard in the middle of a large download and started again. Its clock
/// moves a quarter of a second each frame, so the 5 seconds before a first attempt pass in a third of a real
/// one, while every frame still leaves the child's requests real time to move.
/// </summary>
public sealed class KilledPlayerTests : IDisposable
{
    private const int BigLength = 32 * 1024 * 1024 + 7;
    private const int KeptAtKill = 8 * 1024 * 1024;

    private readonly LaunchRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_player_killed_mid_download_resumes_by_a_byte_range_when_started_again_and_ends_valid()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return; // the kill signal is a Unix one
        var big = new GameFile("Big.dll.bytes", DownloadTests.Pattern(BigLength, seed: 5));
        GameFile[] served = [.. GameFiles.Build(2), big];
        rig.Ship(GameFiles.Build(1));
        rig.Serve(served);
        rig.StartServer();
        rig.WriteBuildConfig();
        var path = "/branch0/" + big.RelativePath;
        // The first transfer holds after a while, so that the kill surely lands in the middle of it.
        rig.Server.Faults.On(path, new Fault { Method = "GET", StallAfterBytes = KeptAtKill, ForFirst = 1 });
        var temp = Path.Combine(rig.ExternalStore, big.RelativePath) + ".temp";

        var first = new Player(rig);
        try
        {
            Assert.True(SpinWait.SpinUntil(() => Length(temp) >= KeptAtKill || first.Process.HasExited, TimeSpan.FromSeconds(60)),
                "the first player never got far into the download:\n" + first.Output);
            Assert.False(first.Process.HasExited, "the first player ended by itself:\n" + first.Output);
        }
        finally
        {
            first.Kill();
        }
        Assert.Equal(137, first.ExitCode);
        Assert.Equal(KeptAtKill, Length(temp));

        var second = new Player(rig);
        Assert.True(second.Process.WaitForExit(TimeSpan.FromSeconds(90)), "the second player did not end:\n" + second.Output);
        Assert.True(second.Process.ExitCode == 0, $"the second player failed ({second.Process.ExitCode}):\n" + second.Output);

        var gets = rig.Server.Requests.Where(r => r.Method == "GET" && r.Path == path).ToArray();
        Assert.Equal(2, gets.Length);
        Assert.Null(gets[0].Range);
        Assert.Equal($"bytes={KeptAtKill}-", gets[1].Range);
        Assert.Equal(206, gets[1].Status);
        Assert.True(gets[1].ResponseLength < BigLength, $"the second run was sent {gets[1].ResponseLength} bytes of {BigLength}");
        Assert.Equal(BigLength - KeptAtKill, gets[1].ResponseLength);
        Assert.Equal(DownloadTests.Expected(served.Where(f => f.Name != GameFiles.Support)), DownloadTests.StoreFiles(rig.ExternalStore));
        Assert.Contains("sample game logic v2 started (dusk scene)", second.Output);
    }

    private static long Length(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

    /// <summary>One run of the player, headless, against the rig's package, store and server.</summary>
    private sealed class Player
    {
        private readonly StringBuilder output = new();

        public Player(LaunchRig rig)
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[]
            {
                Path.Combine(AppContext.BaseDirectory, "Launcher.App.dll"), "--headless", "--platform", "android",
                "--package", rig.Folders.PackageFolder, "--data", rig.Folders.SaveFolder,
                "--version-url", rig.ServerVersionUrl, "--frame-step", "0.25", "--headless-limit", "600",
            })
                start.ArgumentList.Add(arg);
            Process = Process.Start(start) ?? throw new InvalidOperationException("the player did not start");
            Process.OutputDataReceived += (_, line) => Note(line.Data);
            Process.ErrorDataReceived += (_, line) => Note(line.Data);
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public int ExitCode { get; private set; }

        public string Output
        {
            get
            {
                lock (output) return output.ToString();
            }
        }

        /// <summary>SIGKILL: the process gets no chance to tidy up.</summary>
        public void Kill()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: false);
            Process.WaitForExit();
            ExitCode = Process.ExitCode;
        }

        private void Note(string? line)
        {
            if (line == null) return;
            lock (output) output.AppendLine(line);
        }
    }
}
