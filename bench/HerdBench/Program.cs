/*
 * Measures how a crowd of players gets through an outage, and how one player changes origin in
 * mid-file. It publishes a package and a server tree into a scratch folder, calls `Herd` once per
 * outage, and turns each `HerdRun` into a table and two verdicts. `TwoOrigins.Run` then adds its
 * own table and verdicts. The local functions read the top-level variables, such as `scratch`,
 * `player` and `outageSeconds`, so those must be set before the first call. The results are
 * written only when every part has finished; a goal not met is reported and does not throw.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bench.Shared;
using HerdBench;

// A herd of real headless players, started within two seconds of each other, against a server that is out for
// 60 s and then serves: once answering 503 with "Retry-After: 20", once refusing connections. Counts each
// player's requests during the outage and the time from the recovery to each player's game, and writes the
// figures and the verdict on every goal to a results file.
//   dotnet run -c Release --project bench/HerdBench -- [--players N] [--outage SECONDS] [--output FILE]
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

// Must be at least 1, since the figures below read the last element of a per-player array.
var players = IntOption("--players", 300);
var outageSeconds = IntOption("--outage", 60);
var output = BenchRun.Output(args, "herd.md");
var repo = BenchRun.RepositoryRoot();
var player = Path.Combine(repo, "src", "Launcher.App", "bin", "Release", "net10.0", "Launcher.App.dll");
// Checked before the scratch folder exists, so a missing build leaves nothing to clear up.
if (!File.Exists(player)) throw new FileNotFoundException($"no player at {player} (build it with -c Release first)");
var (publish, _) = DevServerRun.Tools(repo);

var scratch = Directory.CreateTempSubdirectory("herdbench-").FullName;
var report = new StringBuilder();
var verdicts = new List<(string Goal, bool Met)>();
try
{
    var package = Path.Combine(scratch, "package");
    var tree = Path.Combine(scratch, "server");
    DevServerRun.Run("dotnet", publish, "--settings", Path.Combine(repo, "game", "publish.json"), "--game-bin", Path.Combine(AppContext.BaseDirectory, "game", "v1"),
        "--package", package, "--server", tree);

    // Skips the herds only; the publishing above still runs, because the two-origin run needs the
    // package and tree as well.
    var only = Array.IndexOf(args, "--two-origins-only") >= 0;
    foreach (var outage in only ? [] : new[] { Outage.Unavailable, Outage.Refused })
    {
        Console.WriteLine($"== {players} players, {outage} for {outageSeconds} s");
        var run = Herd(outage);
        // The same comparison as the server's own. Sorted, so the last element is the highest
        // count and `Percentile` can pick the median.
        var during = run.Requests.Select(r => r.Count(at => at < run.RecoversAt)).OrderBy(n => n).ToArray();
        // Players without a game time are left out. With the recovery at 62 s, a game time of 70.5
        // becomes 8.5.
        var late = run.Games.Where(g => g != null).Select(g => g!.Value - run.RecoversAt).OrderBy(s => s).ToArray();
        var started = late.Length;
        report.AppendLine(CultureInfo.InvariantCulture, $"## {(outage == Outage.Unavailable ? "503 with \"Retry-After: 20\"" : "connections refused")} for {outageSeconds} s, {players} players");
        report.AppendLine();
        report.AppendLine("| figure | value |");
        report.AppendLine("|---|---|");
        report.AppendLine(CultureInfo.InvariantCulture, $"| players started (spread of their starts) | {players} ({run.StartSpread:F2} s) |");
        report.AppendLine(CultureInfo.InvariantCulture, $"| requests per player during the outage: median / highest | {Percentile(during, 0.5)} / {during[^1]} |");
        report.AppendLine(CultureInfo.InvariantCulture, $"| requests during the outage, all players | {during.Sum()} |");
        report.AppendLine(CultureInfo.InvariantCulture, $"| players at the game | {started} of {players} |");
        // When no player reached the game `late` is empty, and indexing it would throw.
        if (started > 0)
            report.AppendLine(CultureInfo.InvariantCulture, $"| seconds from the recovery to the game: median / slowest | {late[late.Length / 2]:F1} / {late[^1]:F1} |");
        report.AppendLine();
        if (outage == Outage.Unavailable)
        {
            verdicts.Add(("503 + Retry-After: at most 4 requests per player during the outage", during[^1] <= 4));
            // The count is tested first, so `late[^1]` is read only when every player has a time.
            verdicts.Add(("503 + Retry-After: every player at the game within 30 s of the recovery", started == players && late[^1] <= 30));
        }
        else
        {
            verdicts.Add(("refused connections: at most 15 requests per player during the outage", during[^1] <= 15));
            verdicts.Add(("refused connections: every player at the game", started == players));
        }
    }

    Console.WriteLine("== two origins, the first stopped at half of a 64 MiB file");
    var two = TwoOrigins.Run(player, package, tree, scratch);
    // The bytes sent include the game's other files, so the ratio can pass 1 with nothing sent
    // twice. The 1.1 allowed below leaves about 6.4 MiB over the 64 MiB for both.
    var ratio = (double)two.BytesSent / TwoOrigins.BigLength;
    report.AppendLine("## Two origins: the first nginx stopped when half of a 64 MiB file had arrived");
    report.AppendLine();
    report.AppendLine("| figure | value |");
    report.AppendLine("|---|---|");
    report.AppendLine(CultureInfo.InvariantCulture, $"| the temporary file when the first nginx was stopped | {two.HalfAt:N0} bytes |");
    report.AppendLine(CultureInfo.InvariantCulture, $"| body bytes sent: first (its log, plus what the player kept of the cut transfer) / second / both | {two.FirstSent:N0} / {two.SecondSent:N0} / {two.BytesSent:N0} |");
    report.AppendLine(CultureInfo.InvariantCulture, $"| both, over the file's bytes (the game's other files included) | {ratio:F3} |");
    report.AppendLine(CultureInfo.InvariantCulture, $"| the update ended in the game | {(two.GameStarted ? "yes" : "no")}, after {two.Seconds:F1} s |");
    // A bare bar in the logged line would end the table cell.
    report.AppendLine(CultureInfo.InvariantCulture, $"| the switch, as logged | {two.SwitchLine.Replace("|", "\\|", StringComparison.Ordinal)} |");
    report.AppendLine();
    verdicts.Add(("two origins: the update completes from the second", two.GameStarted));
    verdicts.Add(("two origins: at most 1.1 × the files' bytes sent in all", ratio <= 1.1));

    // Put together last, because the goals at its end need the verdicts of every run.
    var text = new StringBuilder();
    text.AppendLine("# A herd of players through an outage");
    text.AppendLine();
    text.AppendLine(CultureInfo.InvariantCulture, $"Real headless players (the Release build, each its own process, package copy and data folder) started within 2 s against one loopback server that is out for {outageSeconds} s and then serves version 1 of the sample game, which every package already holds. \"Refused\" is a server that resets each connection once its request line has named the player (so that it can be counted); to the player that is the same connection error as a refusal. The two-origin run is one player, the first nginx held to 16 MB/s and stopped (nginx -s stop) once the partial file holds half of the 64 MiB. Harness: {BenchRun.HarnessCommit("bench/HerdBench", "src")}; {Environment.ProcessorCount} logical processors.");
    text.AppendLine();
    text.Append(report);
    text.AppendLine("## Goals");
    text.AppendLine();
    foreach (var (goal, met) in verdicts) text.AppendLine(CultureInfo.InvariantCulture, $"- {(met ? "met" : "NOT met")}: {goal}");
    BenchRun.Write(output, text.ToString());
    Console.WriteLine(text);
}
finally
{
    // A file still held open must not turn a finished run into a failure, nor hide an exception
    // already on its way out.
    try
    {
        Directory.Delete(scratch, recursive: true);
    }
    catch (IOException)
    {
    }
}

// Runs one herd from start to exit. Packages are copied first, then the clock restarts and the
// players start in parallel; each is waited for before the server's records are read.
HerdRun Herd(Outage outage)
{
    var port = DevServerRun.FreePort();
    var clock = Stopwatch.StartNew();
    // The 2 added seconds cover the spread of the starts, so the last player still meets nearly
    // the whole outage: with 60 s the recovery is at 62.
    using var server = new OutageServer(Path.Combine(scratch, "server"), port, outage, clock, recoversAt: 2 + outageSeconds);
    var processes = new List<(Process Process, int Index)>();
    var starts = new List<double>();
    // A slot stays null unless its player exits with code 0.
    var games = new double?[players];
    // Each player has a package folder of its own, copied before the restart so that copying takes
    // no time from the starts.
    for (var i = 0; i < players; i++)
    {
        var package = Path.Combine(scratch, "players", outage.ToString(), i.ToString(CultureInfo.InvariantCulture), "package");
        CopyFolder(Path.Combine(scratch, "package"), package);
    }
    // The server holds this same stopwatch, so request times, starts and game times share one
    // zero.
    clock.Restart();
    // Each iteration writes only its own index here and in `startedAt`, so the threads need no
    // lock.
    var starting = new (Process Process, int Index)?[players];
    var startedAt = new double[players];
    // Started from several threads: one after another, a process start alone takes longer than the two seconds
    // the herd is spread over.
    Parallel.For(0, players, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
    {
        // Spread over under two seconds, as a crowd after a push notification would be.
        var wait = 1.9 * i / players - clock.Elapsed.TotalSeconds;
        // Of 300 players, number 150 is due at 0.95 s and number 299 at about 1.89 s. A player
        // whose turn is already past starts at once.
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        var home = Path.Combine(scratch, "players", outage.ToString(), i.ToString(CultureInfo.InvariantCulture));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The "p" and number in the version address are what the server counts by; the index must
        // stay the one used for the arrays.
        foreach (var part in new[] { player, "--package", Path.Combine(home, "package"), "--data", Path.Combine(home, "data"), "--headless",
            "--read-local-manifest", "--headless-limit", (outageSeconds + 120).ToString(CultureInfo.InvariantCulture),
            "--version-url", $"http://127.0.0.1:{port}/p{i}/center/appversion_new.php/?" })
            start.ArgumentList.Add(part);
        // A herd of small processes: the workstation collector, and no more heap than a player needs.
        start.Environment["DOTNET_gcServer"] = "0";
        // Read as hexadecimal: 268,435,456 bytes, or 256 MiB per player.
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x10000000";
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var index = i;
        // Attached before `Start`, so a player that exits at once is not missed.
        process.Exited += (_, _) =>
        {
            if (process.ExitCode == 0) games[index] = clock.Elapsed.TotalSeconds;
        };
        // The output is thrown away but must be read, or a full pipe would block the player.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        startedAt[i] = clock.Elapsed.TotalSeconds;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        starting[i] = (process, i);
    });
    // `Parallel.For` returns normally only when all iterations are done, so every slot is filled
    // by now.
    processes.AddRange(starting.Select(p => p!.Value));
    starts.AddRange(startedAt.Order());
    foreach (var (process, _) in processes)
    {
        // The players are waited for in turn, each with the full limit, 240 s for a 60 s outage.
        // One that is killed does not exit with 0 and so gets no game time.
        if (!process.WaitForExit(TimeSpan.FromSeconds(outageSeconds + 180))) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
    }
    // A player that never asked gets an empty array, so it counts as 0 in the median and the index
    // stays the player's number. Copied here because the server is disposed on return.
    var requests = Enumerable.Range(0, players).Select(i => server.Requests.TryGetValue(i, out var times) ? [.. times] : Array.Empty<double>()).ToArray();
    return new HerdRun(requests, games, server.RecoversAt, starts[^1] - starts[0]);
}

// Copies without overwriting, so a target file that exists makes it throw. Empty folders are not
// carried over.
static void CopyFolder(string from, string to)
{
    foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
    {
        var target = Path.Combine(to, Path.GetRelativePath(from, file));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target);
    }
}

// Expects ascending, non-empty input. For 300 values a share of 0.5 gives index 150; a share of 1
// would give 300 and is held to 299.
static int Percentile(int[] sorted, double share) => sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))];

// Falls back when the option is absent or is the last argument; a value that is not a whole number
// throws.
int IntOption(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}

/// <summary>
/// `Requests` and `Games` are both indexed by player number, with times in seconds on the herd's
/// clock.
/// </summary>
internal sealed record HerdRun(double[][] Requests, double?[] Games, double RecoversAt, double StartSpread);
