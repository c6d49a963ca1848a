/*
 * Starts the repository's run script as a real process with a help option and checks its exit
 * code, its empty error stream and its usage text.
 */
using System.Diagnostics;
using System.Runtime.Versioning;

namespace Tools.Tests.Run;

[UnsupportedOSPlatform("windows")]
public sealed class RunScriptTests
{
    // Seen: --help built everything, published, printed the player's help, then failed.
    [Theory]
    [InlineData("--help")]
    [InlineData("--headless", "--help")]
    public async Task Help_prints_the_run_script_s_own_options_at_once_without_building(params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(Repository.Root, "run")) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var run = Process.Start(start)!;
        // Both pipes are drained at once; reading one to its end first could leave the script
        // blocked on the other when that pipe fills up.
        var error = run.StandardError.ReadToEndAsync();
        var output = await run.StandardOutput.ReadToEndAsync();
        Assert.True(run.WaitForExit(TimeSpan.FromMinutes(1)), "./run --help did not end");

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", await error);
        Assert.StartsWith("usage: ./run", output, StringComparison.Ordinal);
        Assert.All(["--headless", "--fresh", "--language", "--help"], option => Assert.Contains(option, output));
        Assert.DoesNotContain("== building", output);
    }
}
