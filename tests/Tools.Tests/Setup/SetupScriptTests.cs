using System.Diagnostics;
using System.Runtime.Versioning;

namespace Tools.Tests.Setup;

/// <summary>
/// The set-up that ./test, ./run and CI share, run in a shell whose PATH lacks Xvfb's programs. apt-get is a
/// stand-in that writes down how it was called, so nothing is installed for real.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class SetupScriptTests : IDisposable
{
    /// <summary>
    /// Taken from the test output folder rather than Repository.Root, so the script has to be
    /// present there under scripts.
    /// </summary>
    private static readonly string Script = Path.Combine(AppContext.BaseDirectory, "scripts", "setup.sh");

    private readonly TemporaryFolder temporary = new("setup-test");

    private string root => temporary.Path;

    private string Bin => Path.Combine(root, "bin");
    private string AptLog => Path.Combine(root, "apt-get.log");

    public void Dispose()
    {
        temporary.Dispose();
    }

    /// <summary>
    /// Absent writes no apt-get at all; InstallsNothing logs its calls and exits with 0 but creates
    /// no programs.
    /// </summary>
    public enum Apt { Absent, Installs, InstallsNothing }

    /// <summary>
    /// Either lack is enough to stop the set-up: apt-get without root, or root without apt-get.
    /// </summary>
    [Theory]
    [InlineData(false, Apt.Installs)]
    [InlineData(true, Apt.Absent)]
    public void Without_install_rights_it_stops_at_once_with_one_line_naming_the_packages_and_the_command(bool root, Apt apt)
    {
        Directory.CreateDirectory(Bin);
        FakeAptGet(apt);

        // Here root is the bool parameter, which hides the folder property of that name; Bin and
        // AptLog still use the property.
        var (code, output, error) = RunSetup("test", root);

        Assert.Equal(1, code);
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("set-up: missing xvfb xauth;", line);
        Assert.Contains("apt-get install -y --no-install-recommends xvfb xauth", line);
        Assert.False(File.Exists(AptLog), "apt-get ran although the set-up may not install");
    }

    [Fact]
    public void As_root_with_apt_it_installs_what_is_missing_and_checks_it_arrived()
    {
        Directory.CreateDirectory(Bin);
        FakeAptGet(Apt.Installs);

        var (code, output, error) = RunSetup("test", root: true);

        Assert.True(code == 0, error);
        Assert.Contains("installing xvfb xauth", output);
        // The log has one line per call, so this equality also fixes their order and rules out a
        // third call.
        Assert.Equal(["update -qq", "install -y -qq --no-install-recommends xvfb xauth"], File.ReadAllLines(AptLog));
    }

    [Fact]
    public void An_install_that_leaves_the_programs_missing_fails_instead_of_running_on()
    {
        Directory.CreateDirectory(Bin);
        FakeAptGet(Apt.InstallsNothing);

        var (code, _, error) = RunSetup("test", root: true);

        Assert.Equal(1, code);
        Assert.Contains("set-up: xvfb xauth still missing after apt-get installed it", error);
    }

    [Fact]
    public void With_a_display_nothing_of_Xvfb_is_asked_for()
    {
        Directory.CreateDirectory(Bin);
        FakeAptGet(Apt.Installs);

        var (code, _, error) = RunSetup("run", root: false, display: ":42");

        Assert.True(code == 0, error);
        Assert.False(File.Exists(AptLog));
    }

    // Only the shell's own builtins and the stand-in are on PATH; the stand-in names its tools by full path.
    private void FakeAptGet(Apt apt)
    {
        if (apt == Apt.Absent) return;
        // Only braces interpolate in this raw string, so $1 and $tool reach the shell unchanged.
        // An update call skips the block and is only logged.
        var stubs = apt == Apt.Installs
            ? $"""
              if [ "$1" = install ]; then
                for tool in xvfb-run xauth; do echo '#!/bin/sh' > "{Bin}/$tool"; /bin/chmod +x "{Bin}/$tool"; done
              fi
              """
            : "";
        var path = Path.Combine(Bin, "apt-get");
        File.WriteAllText(path, $"#!/bin/bash\necho \"$*\" >> \"{AptLog}\"\n{stubs}\n");
        // Without the execute bit bash could not run the file it finds on PATH.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private (int Code, string Output, string Error) RunSetup(string purpose, bool root, string? display = null)
    {
        var start = new ProcessStartInfo("/bin/bash", [Script, purpose])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Drops the inherited variables, so a DISPLAY or PATH of the machine running the tests
        // cannot change the result.
        start.Environment.Clear();
        start.Environment["PATH"] = Bin;
        start.Environment["SETUP_AS_ROOT"] = root ? "1" : "0";
        if (display != null) start.Environment["DISPLAY"] = display;
        using var shell = Process.Start(start)!;
        // Standard output is read in the background while the next line blocks on standard error,
        // so neither pipe can fill and stall the script.
        var output = shell.StandardOutput.ReadToEndAsync();
        var error = shell.StandardError.ReadToEnd();
        Assert.True(shell.WaitForExit(TimeSpan.FromSeconds(60)), "the set-up did not end");
        return (shell.ExitCode, output.Result, error);
    }
}
