using System.Diagnostics;
using System.Globalization;
using System.Runtime.Versioning;
using System.Text;
using System.Text.RegularExpressions;
using Tools.Tests.Publish;

namespace Tools.Tests.Guide;

/// <summary>
/// The game team's guide and the publish tool's README, run as written: their command blocks, in order, in
/// a copy of the repository's files that holds no build output, as a fresh clone would. Only the port 11000
/// becomes a free one, so that the run cannot meet another server, and the player command's ReadyToRun
/// publish is the one the shipped player's tests made (see <see cref="DotnetStandIn"/>).
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed partial class GuideCommandTests : IDisposable
{
    private const string Port = "11000";

    private readonly TemporaryFolder temporary = new("guide");
    // Beside the copy, so that nothing of the test's own lies in it: the dotnet stand-in, its note of the shared
    // build and the output of the commands.
    private readonly TemporaryFolder harness = new("guide-harness");

    private string copy => temporary.Path;

    public void Dispose()
    {
        temporary.Dispose();
        harness.Dispose();
    }

    [GeneratedRegex(@"^```(?<info>[^\n]*)\n(?<body>.*?)^```\s*$", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex Fence();

    /// <summary>The blocks of a Markdown file whose info string is exactly <paramref name="info"/>, with the line each starts on.</summary>
    private static List<(int Line, string Body)> Blocks(string markdown, string info) =>
        [.. Fence().Matches(markdown).Where(m => m.Groups["info"].Value.Trim() == info)
            .Select(m => (markdown[..m.Index].Count(c => c == '\n') + 1, m.Groups["body"].Value))];

    // Seen: the README's example named Debug builds that did not exist, and settings without launch art,
    // which gave a black window.
    [Fact]
    public void The_guide_and_the_publish_readme_run_as_written_on_a_fresh_copy_of_the_repository()
    {
        // Started first, so that the player is built while the blocks before the guide's player command run.
        var published = Task.Run(() => ShippedPlayer.Shared.Published);
        var repository = Repository.Root;
        CopySources(repository);
        var guide = File.ReadAllText(Path.Combine(copy, "docs", "game-team.md"));
        var readme = File.ReadAllText(Path.Combine(copy, "tools", "Publish", "README.md"));
        var guideBlocks = Blocks(guide, "sh");
        Assert.True(guideBlocks.Count >= 5, $"the guide has {guideBlocks.Count} command blocks; the test would prove little");
        // A block under another info string would be a command nobody runs.
        Assert.DoesNotContain(Fence().Matches(guide), m => m.Groups["info"].Value.Trim() is var info && info.StartsWith("sh", StringComparison.Ordinal) && info != "sh");

        var script = new StringBuilder("""
            set -euo pipefail
            trap 'kill $(jobs -p) 2>/dev/null || true' EXIT

            """);
        var (readmeLine, readmeExample) = Blocks(readme, "sh")[0];
        Step(script, $"tools/Publish/README.md line {readmeLine}", readmeExample);
        // What the black window lacked: the built-in art, in the package the example wrote.
        script.AppendLine("test -s out/package/shipped/android/builtin/sprites && test -s out/package/shipped/android/builtin/prefabs");
        script.AppendLine("rm -rf out");
        foreach (var (line, body) in guideBlocks) Step(script, $"docs/game-team.md line {line}", body);

        var port = LoopbackPort.Free().ToString(CultureInfo.InvariantCulture);
        var (code, output) = RunBash(script.ToString().Replace(Port, port, StringComparison.Ordinal), DotnetStandIn(published), TimeSpan.FromMinutes(15));

        Assert.True(code == 0, $"a command block failed (exit {code}); the last step began at its marker:\n{Tail(output)}");
        // Every headless start of the guide reached the game, the shipped player's among them.
        var headlessRuns = guideBlocks.Sum(b => Regex.Count(b.Body, @"--headless\b"));
        Assert.Equal(headlessRuns, Regex.Count(output, "headless run ends: the game has started"));
        // The rotated key's release reached the player: version 3 is the one signed with the new key.
        Assert.Contains("sample game logic v3 started", output);
        // And the rollback brought version 2 back: the last start is version 2's.
        var starts = Regex.Matches(output, @"sample game logic v(\d+) started").Select(m => m.Groups[1].Value).ToList();
        Assert.Equal("2", starts[^1]);
        Assert.Contains("Verified OK", output);
        // The CI section's checks found nothing, the second over HTTP after the release was signed again, and
        // neither did the check of the halted rollout beside the full release.
        Assert.Equal(3, Regex.Count(output, @"check: passed, 0 error\(s\), 0 warning\(s\)"));
        Assert.Contains("signed again, good until", output);
        // The staged release was raised and halted; the player that did not hold it stayed on version 2, and the
        // beta release reached stable as a promotion.
        Assert.Contains("staged to 10 % of installs on the track \"stable\"", output);
        Assert.Matches(@"release \d+ offered to 50 % of installs", output);
        Assert.Matches(@"release \d+ halted at 50 % of installs", output);
        Assert.Contains("the rollout of release", output);
        Assert.Contains("on the track \"stable\", in branch0/en, branch0/zh", output);
    }

    private static void Step(StringBuilder script, string where, string body)
    {
        script.Append("echo '== ").Append(where).AppendLine("'");
        script.AppendLine(body);
    }

    private static string Tail(string output)
    {
        var marker = output.LastIndexOf("\n== ", StringComparison.Ordinal);
        var from = marker < 0 ? Math.Max(0, output.Length - 6000) : marker;
        return output[from..].Length > 12000 ? output[from..][^12000..] : output[from..];
    }

    /// <summary>The files a clone would have (the tracked ones, and new ones not ignored), without build output.</summary>
    private void CopySources(string repository)
    {
        var (code, listing) = Run("git", ["-C", repository, "ls-files", "-z", "--cached", "--others", "--exclude-standard"], TimeSpan.FromMinutes(1));
        Assert.True(code == 0, "git ls-files failed: " + listing);
        foreach (var relative in listing.Split('\0', StringSplitOptions.RemoveEmptyEntries))
        {
            var source = Path.Combine(repository, relative);
            if (!File.Exists(source)) continue; // deleted in the working tree
            var target = Path.Combine(copy, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
            if ((File.GetUnixFileMode(source) & UnixFileMode.UserExecute) != 0) File.SetUnixFileMode(target, File.GetUnixFileMode(source));
        }
    }

    /// <summary>
    /// A folder holding a <c>dotnet</c> for the guide's shell that answers the player command's linux-x64 publish
    /// of the copy's player project with <paramref name="published"/>'s output, once that is there, and hands
    /// every other command to the real dotnet.
    /// </summary>
    /// <remarks>
    /// The guide's player block may take that publish because its own would be the same: the same tool's command
    /// (the copy's tools/Publish is built from the files of the checkout these tests were built from) publishing
    /// the same project's files for the same runtime. The block still runs whole: the tool's checks of its
    /// options, the package copied beside the player, the output put in place, and the player started from it.
    /// The publish itself is checked by the shipped player's tests, and the copy's own build of the player's
    /// project by the guide's dev-server block. When the shared build failed the real publish runs.
    /// </remarks>
    private string DotnetStandIn(Task<string> published)
    {
        var dotnet = Dotnet;
        var ready = harness.File("published");
        var project = Path.Combine(copy, "src", "Launcher.App", "Launcher.App.csproj");
        Assert.DoesNotContain(new[] { dotnet, ready, project }, path => path.Contains('\'', StringComparison.Ordinal));
        _ = published.ContinueWith(build =>
        {
            // Written whole in one step: the stand-in reads the file as soon as it appears.
            try
            {
                File.WriteAllText(ready + ".partial", build.Exception == null ? build.Result : "");
                File.Move(ready + ".partial", ready);
            }
            catch (IOException)
            {
                // The test ended before the player was built; nobody is waiting.
            }
        }, TaskScheduler.Default);
        var script = harness.Write(Path.Combine("bin", "dotnet"), $$"""
            #!/bin/bash
            if [ "${1-}" = publish ] && [ "${2-}" = '{{project}}' ]; then
              args=("$@") output= runtime=
              for ((i = 2; i + 1 < $#; i++)); do
                case ${args[i]} in
                  -o) output=${args[i + 1]} ;;
                  -r) runtime=${args[i + 1]} ;;
                esac
              done
              if [ "$runtime" = linux-x64 ] && [ -n "$output" ]; then
                until [ -e '{{ready}}' ]; do sleep 0.1; done
                published=$(<'{{ready}}')
                if [ -n "$published" ]; then
                  mkdir -p "$output" && cp -a "$published/." "$output/"
                  exit
                fi
              fi
            fi
            exec '{{dotnet}}' "$@"

            """);
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return Path.GetDirectoryName(script)!;
    }

    /// <summary>The dotnet the guide's shell would find on PATH.</summary>
    private static string Dotnet { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(folder => Path.Combine(folder, "dotnet")).FirstOrDefault(File.Exists)
        ?? throw new InvalidOperationException("no dotnet on PATH for the guide's commands");

    private (int Code, string Output) RunBash(string script, string dotnetFolder, TimeSpan limit)
    {
        var file = Path.Combine(copy, "guide-commands.sh");
        var log = harness.File("output.txt");
        // Into a file, not the pipe to the test: build nodes that stay after their command keep what they were
        // given open, and the pipe would not end before they do.
        File.WriteAllText(file, $"exec >'{log}' 2>&1\n" + script);
        // The guide's commands are a dozen builds in a row. Their build nodes are kept from one command to the next,
        // as a team's shell keeps them, under a handshake of this run's own: no other build on the machine uses
        // them, and the run ends them all when it is done.
        var builds = new Dictionary<string, string?>
        {
            ["MSBUILDDISABLENODEREUSE"] = null,
            ["MSBUILDNODEHANDSHAKESALT"] = "guide-" + Guid.NewGuid().ToString("N"),
        };
        try
        {
            var (code, _) = Run("bash", [file], limit, copy, new(builds)
            {
                // A player started without --data keeps its data in the user's data folder: here, one of the copy's own.
                ["XDG_DATA_HOME"] = Path.Combine(copy, "user-data"),
                ["PATH"] = dotnetFolder + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
                // A team's shell has none; the tool would start the test host's dotnet instead of the one on PATH.
                ["DOTNET_HOST_PATH"] = null,
            });
            return (code, File.ReadAllText(log) + (code == -1 ? $"\n(stopped after {limit.TotalMinutes} minutes)" : ""));
        }
        finally
        {
            Run(Dotnet, ["build-server", "shutdown", "--msbuild"], TimeSpan.FromMinutes(1), copy, builds);
        }
    }

    private static (int Code, string Output) Run(string program, string[] args, TimeSpan limit, string? folder = null, Dictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder ?? "" };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        // Build nodes left waiting for more work would outlive the test.
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        foreach (var (name, value) in environment ?? [])
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        var gate = new Lock();
        void Take(object _, DataReceivedEventArgs line)
        {
            if (line.Data != null) lock (gate) output.AppendLine(line.Data);
        }
        process.OutputDataReceived += Take;
        process.ErrorDataReceived += Take;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (gate) return (-1, output + $"\n(stopped after {limit.TotalMinutes} minutes)");
        }
        process.WaitForExit();
        lock (gate) return (process.ExitCode, output.ToString());
    }
}
