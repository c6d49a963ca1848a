/*
 * Builds two packages in a scratch folder, serves canned version replies from its own process, and
 * starts the player anew for every combination of round, load and side. Each run's log must prove
 * that the work was done before its peak counts; a failed check throws and ends the benchmark
 * without a report. The runs are gathered by load and side, then summarised in a Markdown table
 * with a verdict per side. The exit code is 0 or 1 by the first side's goals, and 2 when the
 * benchmark could not start.
 */
using System.Globalization;
using Bench.Shared;
using PlayerMemory;

// Peak memory of the real player process under two loads: a 50 MB version reply, three times in a row
// (in two shapes), and the hand-over of ten logic files of 100 MiB each. Each side is a build of the
// player; sides and loads run in alternation, several times, and the verdict judges the goals on every
// side's worst run.
//   dotnet run -c Release --project bench/PlayerMemory -- [--side NAME=PATH/Launcher.App.dll]... [--runs N] [--output FILE]
if (args.Length > 0 && args[0] == PeakMemory.MeasureSwitch) return PeakMemory.MeasureChild(args[1], args[2..]);
// Tested after the measuring switch above, so a call in that mode returns before reaching this.
if (!OperatingSystem.IsLinux())
{
    Console.Error.WriteLine("this benchmark reads the kernel's peak resident set of a child process, which it knows how to do on Linux only");
    return 2;
}
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

// Reply sizes and goals count decimal megabytes, while the hand-over files are measured in MiB:
// each is 104,857,600 bytes.
const int ReplySize = 50_000_000;
const long ReplyGoal = 200_000_000;
const int HandOverFiles = 10;
const long HandOverFileSize = 100L << 20;

var repo = BenchRun.RepositoryRoot();
if (PlayerBench.Parse(args, repo, runs: 3, "player-memory.md") is not { } bench) return 2;
var (sides, runs, output) = (bench.Sides, bench.Runs, bench.Output);

var scratch = Directory.CreateTempSubdirectory("player-memory-").FullName;
try
{
    Console.WriteLine("== preparing the packages");
    // The two kinds of load need separate packages because the download setting is written into
    // the package itself.
    var replyPackage = new Package(Path.Combine(scratch, "reply-package"));
    replyPackage.Configure(skipDownloads: false);
    var handOver = new Package(Path.Combine(scratch, "hand-over-package"));
    handOver.Configure(skipDownloads: true);
    // The three bytes put before the assembly count towards the shipped size, and CheckHandOver
    // expects the player to report three fewer for this file. Change both together.
    handOver.Ship(Package.Logic, [0x4C, 0x47, 0x43, .. Package.GameBuild("Assembly-CSharp.dll")], HandOverFileSize);
    handOver.Ship(Package.Support, Package.GameBuild("GameSupport.dll"), HandOverFileSize);
    // The logic and support files above are two of the ten, which leaves eight fillers.
    for (var i = 1; i <= HandOverFiles - 2; i++) handOver.Ship($"Filler{i}.dll.bytes", Package.EmptyAssembly($"Filler{i}"), HandOverFileSize);

    // The 50 MB bodies are built once and live in this process, so they add nothing to the
    // player's measured peak.
    using var server = new ReplyServer(new Dictionary<string, byte[]>
    {
        ["/long"] = Package.LongMemberReply(ReplySize),
        ["/many"] = Package.ManyMembersReply(ReplySize),
        ["/ok"] = """{ "resource_url": { "0": "http://127.0.0.1:9/unused" } }"""u8.ToArray(),
    })
    { Replies = 3 };

    // Built after the Ship calls because the hand-over goal depends on the bytes listed so far:
    // 1.5 x 1,048,576,000 + 100,000,000 = 1,672,864,000 bytes, shown as 1595 MiB.
    var loads = new List<Load>
    {
        new("version reply of 50 MB, one long member, three times", replyPackage, server.Url("/long"), "desktop", 8, ReplyGoal, CheckRejections),
        new("version reply of 50 MB, many small members, three times", replyPackage, server.Url("/many"), "desktop", 8, ReplyGoal, CheckRejections),
        new($"hand-over of {HandOverFiles} logic files of {HandOverFileSize >> 20} MiB", handOver, server.Url("/ok"), "android", 120,
            (long)(1.5 * handOver.ListedBytes) + 100_000_000, (run, log) => CheckHandOver(run, log, handOver)),
    };

    // Keyed by names, so load names and side names must be distinct, or the runs of two would
    // share one list.
    var results = new Dictionary<(string Load, string Side), List<PeakMemory.Run>>();
    // Sides are the innermost loop, so they run close together in time and a slow change in the
    // machine touches all of them alike.
    for (var round = 1; round <= runs; round++)
    {
        foreach (var load in loads)
        {
            foreach (var (side, player) in sides)
            {
                var data = Path.Combine(scratch, "data");
                // Each run starts without the data folder, so nothing an earlier player stored
                // there can spare this one work.
                if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
                var log = Path.Combine(scratch, "player.log");
                server.Restart();
                var run = PeakMemory.Measure(["dotnet", player, "--headless", "--platform", load.Platform, "--package", load.Package.Folder,
                    "--data", data, "--version-url", load.VersionUrl, "--headless-limit", load.LimitSeconds.ToString(CultureInfo.InvariantCulture)], log);
                // Only a run that did the work counts: what the player logged is checked, not just that it ended.
                load.Check(run, log);
                (results.TryGetValue((load.Name, side), out var list) ? list : results[(load.Name, side)] = []).Add(run);
                Console.WriteLine($"round {round}, {load.Name}, {side}: peak {Mib(run.PeakBytes)} MiB in {run.Elapsed.TotalSeconds:0.0} s");
                // Removed so that no line of this run can reach the next check, which counts
                // rejections exactly.
                File.Delete(log);
            }
        }
    }

    List<string> lines =
    [
        "# Peak memory of the player: large version replies and a large hand-over",
        "",
        $"Harness commit {BenchRun.HarnessCommit("bench/PlayerMemory", "src")}; " +
        $"measured {DateTime.UtcNow:yyyy-MM-dd} on {Environment.ProcessorCount} logical processors, {Environment.OSVersion}, .NET {Environment.Version}.",
        "The figure is the kernel's peak resident set of the player process (its peak working set), headless, against a",
        "loopback version server in the benchmark's process. Each load ran " + runs + " times per side, loads and sides in alternation.",
        "",
        $"Sides (each a Release build of the player): {string.Join("; ", sides.Select(s => s.Name))}.",
        "",
        "| Load | Side | Median peak (MiB) | Range (MiB) | Median time (s) | Goal (MiB) | Goal met on every run |",
        "|---|---|---|---|---|---|---|",
    ];
    foreach (var load in loads)
    {
        foreach (var (side, _) in sides)
        {
            var list = results[(load.Name, side)];
            // Sorted ascending, so the first is the least, the last the worst, and Count / 2 the
            // median: the second of three runs, or the upper middle one of four. Times are sorted
            // on their own, so the median time may belong to another run than the median peak.
            var peaks = list.Select(r => r.PeakBytes).Order().ToList();
            var times = list.Select(r => r.Elapsed.TotalSeconds).Order().ToList();
            // The worst peak decides, and it must be strictly under the goal.
            lines.Add($"| {load.Name} | {side} | {Mib(peaks[peaks.Count / 2])} | {Mib(peaks[0])} to {Mib(peaks[^1])} | {times[times.Count / 2]:0.0} | " +
                $"under {Mib(load.Goal)} | {(peaks[^1] < load.Goal ? "yes" : "NO")} |");
        }
    }
    lines.Add("");
    lines.Add($"Goals: a {ReplySize / 1_000_000} MB version reply, three times in a row, under {ReplyGoal / 1_000_000} MB; the hand-over under 1.5 times " +
        $"the logic bytes ({handOver.ListedBytes >> 20} MiB) plus 100 MB. Verdict per side: " +
        string.Join("; ", sides.Select(s => $"{s.Name}: {(loads.All(l => results[(l.Name, s.Name)].All(r => r.PeakBytes < l.Goal)) ? "every goal met" : "NOT every goal met")}")) + ".");
    lines.Add("");
    lines.Add("Run again with `dotnet build Launcher.slnx -c Release && dotnet run -c Release --project bench/PlayerMemory -- --side \"this build=src/Launcher.App/bin/Release/net10.0/Launcher.App.dll\"`,");
    lines.Add("adding a `--side NAME=PATH` for each other build of the player to set beside it.");
    BenchRun.Write(output, string.Join('\n', lines) + "\n");
    Console.WriteLine(string.Join(Environment.NewLine, lines));
    // Further sides are there for comparison: their verdicts are printed but do not change the
    // exit code.
    var judged = sides[0].Name;
    return loads.All(l => results[(l.Name, judged)].All(r => r.PeakBytes < l.Goal)) ? 0 : 1;
}
finally
{
    // Also runs after a failed check, so the roughly 1 GiB of shipped files does not stay behind.
    // The server, declared inside the try, is disposed first.
    Directory.Delete(scratch, recursive: true);
}

// Throws unless the log shows exactly three rejected replies; a player stopped after two would
// show a peak for less than the full load. The exit code is reported but not judged.
static void CheckRejections(PeakMemory.Run run, string log)
{
    var rejections = File.ReadLines(log).Count(l => l.Contains("version reply from ", StringComparison.Ordinal) && l.Contains(" unusable: ", StringComparison.Ordinal));
    if (rejections != 3) throw new InvalidOperationException($"the player rejected {rejections} version replies, not three (exit {run.ExitCode})");
}

// Requires a zero exit and the log line announcing that the game flow is entered, then a log line
// for every shipped file with its full size.
static void CheckHandOver(PeakMemory.Run run, string log, Package package)
{
    var lines = File.ReadAllLines(log);
    if (run.ExitCode != 0 || !lines.Any(l => l.Contains("进入游戏流程", StringComparison.Ordinal)))
        throw new InvalidOperationException($"the game did not start (exit {run.ExitCode}): {string.Join(" | ", lines.TakeLast(5))}");
    foreach (var (name, size, _) in package.Listed)
    {
        var kept = name == Package.Logic ? size - 3 : size;
        // Matching the end of the line pins the whole number, so a longer size cannot pass. The
        // two spaces before "size" are part of the player's log format.
        if (!lines.Any(l => l.EndsWith($"dll:{name}  size:{kept}", StringComparison.Ordinal)))
            throw new InvalidOperationException($"{name} was not read whole ({kept} bytes expected)");
    }
}

// Rounds to whole MiB for display, so 200,000,000 bytes prints as 191; the goals are compared in
// bytes.
static string Mib(long bytes) => (bytes / 1048576.0).ToString("0", CultureInfo.InvariantCulture);



/// <summary>
/// Goal is an exclusive limit in bytes. Check receives the run and its log path, and throws when
/// the player did not do the work.
/// </summary>
internal sealed record Load(string Name, Package Package, string VersionUrl, string Platform, double LimitSeconds, long Goal, Action<PeakMemory.Run, string> Check);
