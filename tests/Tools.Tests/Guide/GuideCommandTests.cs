using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text;
using System.Text.RegularExpressions;

namespace Tools.Tests.Guide;

/// <summary>
/// The game team's guide and the publish tool's README, run as written: their command blocks, in order, in
/// a copy of the repository's files that holds no build output, as a fresh clone would. Only the port 11000
/// becomes a free one, so that the run cannot meet another server.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed partial class GuideCommandTests : IDisposable
{
    private const string Port = "11000";

    private readonly TemporaryFolder temporary = new("guide");

    private string copy => temporary.Path;

    public void Dispose()
    {
        temporary.Dispose();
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

        var (code, output) = RunBash(script.ToString().Replace(Port, FreePort(), StringComparison.Ordinal), TimeSpan.FromMinutes(15));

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
        // The CI section's checks found nothing, the second over HTTP after the release was signed again.
        Assert.Equal(2, Regex.Count(output, @"check: passed, 0 error\(s\), 0 warning\(s\)"));
        Assert.Contains("signed again, good until", output);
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

    private (int Code, string Output) RunBash(string script, TimeSpan limit)
    {
        var file = Path.Combine(copy, "guide-commands.sh");
        File.WriteAllText(file, script);
        // A player started without --data keeps its data in the user's data folder: here, one of the copy's own.
        return Run("bash", [file], limit, copy, new() { ["XDG_DATA_HOME"] = Path.Combine(copy, "user-data") });
    }

    private static (int Code, string Output) Run(string program, string[] args, TimeSpan limit, string? folder = null, Dictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder ?? "" };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        // Build nodes left waiting for more work would outlive the test.
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        foreach (var (name, value) in environment ?? []) start.Environment[name] = value;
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

    private static string FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
