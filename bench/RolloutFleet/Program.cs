/*
 * Publishes version 1 to a temporary tree, serves it through nginx, then publishes, raises, halts
 * and tracks version 2 while batches of players start against it. Each phase runs its players to
 * the end, then reads from the access log which manifests they fetched, and the sets it returns
 * feed the checks. The phases depend on their order: later ones compare with earlier sets, reuse
 * the same players' data folders and continue from a shared log offset. Failed checks gather in
 * one list that decides between exit codes 0 and 1; an unknown argument gives 2.
 */
using System.Globalization;
using System.Text;
using Bench.Shared;
using Host.Preferences;
using Launcher.Contract;
using Publish;
using RolloutFleet;

// A staged release met by a fleet of real headless players against nginx on loopback, each with its own data folder
// and its own loopback address, counted from nginx's access log: the share that takes the staged release at 10 %,
// that none of them leaves when it is raised to 50 %, that no new player takes it after a halt, and that beta players
// take the beta release while stable players never do. Beside it, the cohort function over a million install ids.
//   dotnet build Launcher.slnx -c Release && dotnet run -c Release --project bench/RolloutFleet -- [--players N] [--parallel N] [--output FILE]
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// Plain interpolation, as in the cohort lines below, formats with the current culture, so this
// keeps the decimal separator a point on any machine.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var players = 500;
var parallel = 32;
// BenchRun.Output searches the arguments for the option's value itself, so the loop below only has
// to step over it.
var output = BenchRun.Output(args, "rollout-fleet.md");
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--players" when i + 1 < args.Length: players = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--parallel" when i + 1 < args.Length: parallel = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case BenchRun.OutputOption when i + 1 < args.Length: i++; break;
        // An option given last without its value fails its guard and lands here as well, so a lone
        // "--players" is reported as unknown.
        default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
    }
}

var repo = BenchRun.RepositoryRoot();
var player = Path.Combine(repo, "src", "Launcher.App", "bin", "Release", "net10.0", "Launcher.App.dll");
if (!File.Exists(player)) throw new FileNotFoundException($"no player at {player} (build the solution with -c Release first)");
// The paths name the code whose uncommitted changes mark the commit as having local changes: the
// harness, the player's sources and the publish tool.
var commit = BenchRun.HarnessCommit("bench/RolloutFleet", "src", "tools/Publish");

Console.WriteLine("== the cohort function over 1,000,000 install ids");
// Shares are in hundredths of a percent: 100 is 1 %, 1000 is 10 % and 5000 is 50 %.
var sample = CohortSample.Draw(1_000_000, [100, 1000, 5000]);
foreach (var (points, measured) in sample.Shares) Console.WriteLine($"   {points / 100.0} %: {measured:0.000} %");

var scratch = Directory.CreateTempSubdirectory("rollout-fleet-").FullName;
// nginx's workers run as nobody when the benchmark runs as root; what the tool writes is readable by all already.
if (!OperatingSystem.IsWindows())
    File.SetUnixFileMode(scratch, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
var report = new StringBuilder();
var failures = new List<string>();
try
{
    var v1 = Path.Combine(AppContext.BaseDirectory, "game", "v1");
    var v2 = Path.Combine(AppContext.BaseDirectory, "game", "v2");
    var key = Path.Combine(scratch, "keys", "release.pem");
    var package = Path.Combine(scratch, "package");
    var server = Path.Combine(scratch, "server");
    var settings = Path.Combine(repo, "game", "publish.json");
    // The key has to exist before the first publish, because every later Tool call signs with it.
    Tool(["make-key", "--private-key", key]);

    // The reply file needs the port, and nginx needs the reply: the port is found first, then everything published for it.
    FleetNginx? nginx = null;
    nginx = FleetNginx.Start(server, scratch, port =>
    {
        var origin = $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}";
        Tool(["--settings", settings, "--game-bin", v1, "--package", package, "--server", server, "--version-url", origin, "--resource-origin", origin, "--sign-with", key]);
        return File.ReadAllText(Path.Combine(server, PublishPlan.VersionReplyFile));
    });
    // Disposal comes at the end of the try block, before the finally deletes the scratch folder,
    // so nginx is stopped before its configuration and logs are removed.
    using var served = nginx;
    var fleet = new Fleet(player, package, scratch, nginx.Port, parallel);
    var full = ReleaseOf(server, "branch0/en");
    var origin = $"http://127.0.0.1:{nginx.Port.ToString(CultureInfo.InvariantCulture)}";
    // No package is written here, so players still start from the version 1 package and can meet
    // version 2 only through the server.
    Tool(["--settings", settings, "--game-bin", v2, "--server", server, "--resource-origin", origin, "--sign-with", key, "--rollout", "10"]);
    var staged = ReleaseOf(server, "branch0/en/staged");
    // Fetched moves this on after each read. The same players and addresses return in later
    // phases, so reading from the start again would count their earlier fetches as new.
    long offset = 0;

    // Which player fetched which manifest, by the address it was given.
    (HashSet<int> Staged, HashSet<int> Plain, HashSet<int> Beta) Fetched(int first, int count)
    {
        var (lines, end) = nginx.ReadLog(offset);
        offset = end;
        var byAddress = Enumerable.Range(first, count).ToDictionary(Fleet.AddressOf);
        // Counts only a 200 for exactly this path, from an address in the current range; the set
        // makes repeated fetches by one player count once.
        HashSet<int> Of(string path) => [.. lines.Where(l => l.Status == 200 && l.Path == path && byAddress.ContainsKey(l.Address)).Select(l => byAddress[l.Address])];
        return (Of("/branch0/en/staged/logicbytes.txt"), Of("/branch0/en/logicbytes.txt"), Of("/branch0/en/tracks/beta/logicbytes.txt"));
    }

    // Problems with single players go into the failures list instead of being thrown, so the
    // remaining phases still run and the report is still written.
    async Task<(HashSet<int> Staged, HashSet<int> Plain, HashSet<int> Beta)> Phase(string name, int first, int count)
    {
        Console.WriteLine($"== {name}: players {first} to {first + count - 1}");
        var (codes, took) = await fleet.Run(Enumerable.Range(first, count));
        var failed = codes.Where(c => c.Value != 0).Select(c => c.Key).Order().ToList();
        if (failed.Count > 0) failures.Add($"{name}: {failed.Count} player(s) did not start the game (first: {failed[0]}, data {fleet.DataOf(failed[0])})");
        var fetched = Fetched(first, count);
        // Without this, a player that never reached a manifest would pass for one outside the
        // rollout and quietly lower the measured share.
        var unknown = Enumerable.Range(first, count).Where(p => !fetched.Staged.Contains(p) && !fetched.Plain.Contains(p) && !fetched.Beta.Contains(p)).Count();
        if (unknown > 0) failures.Add($"{name}: {unknown} player(s) fetched no manifest at all");
        Console.WriteLine($"   {took.TotalSeconds:0.0} s; staged {fetched.Staged.Count}, full {fetched.Plain.Count}, beta {fetched.Beta.Count}");
        // The cells must keep the order of the table header written further down; 49 of 500
        // players shows as 49 (9.8 %).
        report.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"| {name} | {count} | {fetched.Staged.Count} ({100.0 * fetched.Staged.Count / count:0.0} %) | {fetched.Plain.Count} | {fetched.Beta.Count} | {took.TotalSeconds:0.0} s |"));
        return fetched;
    }

    var checks = new List<(bool, string)>();
    var ten = await Phase("at 10 %", 0, players);
    // The tolerance is in percentage points, ends included: with 500 players, 35 to 65 pass. With
    // 10 players one alone is 10 points, so only exactly one passes.
    checks.Add((Math.Abs(100.0 * ten.Staged.Count / players - 10) <= 3, string.Create(CultureInfo.InvariantCulture, $"at 10 %, {100.0 * ten.Staged.Count / players:0.0} % of {players} players took release {staged} (10 ± 3)")));

    Tool(["rollout", "--server", server, "--percent", "50", "--sign-with", key]);
    // The same indexes mean the same data folders, so these players come back with what they
    // stored in the first phase.
    var fifty = await Phase("raised to 50 %, the same players", 0, players);
    // Compares members, not totals: a player who left is found even when new ones have made the
    // staged set larger.
    var left = ten.Staged.Except(fifty.Staged).Count();
    checks.Add((left == 0, $"raised to 50 %, {left} of the {ten.Staged.Count} players in at 10 % left the rollout (none may)"));
    checks.Add((Math.Abs(100.0 * fifty.Staged.Count / players - 50) <= 4, string.Create(CultureInfo.InvariantCulture, $"at 50 %, {100.0 * fifty.Staged.Count / players:0.0} % of the players hold the staged release (50 ± 4)")));

    Tool(["rollout", "--server", server, "--halt", "--sign-with", key]);
    // Starting at index players gives folders no earlier phase has used, 500 to 999 by default.
    var halted = await Phase("halted, new players", players, players);
    checks.Add((halted.Staged.Count == 0, $"after the halt, {halted.Staged.Count} of {players} new players took the staged release (none may)"));
    var holders = await Phase("halted, the players at 50 %", 0, players);
    // Set equality catches both a holder that dropped out and a newcomer, even if the two would
    // cancel out in the count.
    checks.Add((fifty.Staged.SetEquals(holders.Staged), $"after the halt, {holders.Staged.Count} of the {fifty.Staged.Count} holders kept the staged release, and no other player took it"));

    // The beta track: a release of its own, which only players whose game chose the track take.
    Tool(["--settings", settings, "--game-bin", v2, "--server", server, "--resource-origin", origin, "--sign-with", key, "--track", "beta"]);
    // A third block of unused indexes, 1000 to 1499 by default. Twice any number is even, so the
    // loop's steps of two hit the even indexes that betaPlayers selects below.
    var betaFirst = 2 * players;
    for (var p = betaFirst; p < betaFirst + players; p += 2)
    {
        Directory.CreateDirectory(fleet.DataOf(p));
        // The track is chosen in the folder the player later gets as its data folder, so this has
        // to happen before the phase starts the processes.
        var store = PreferenceStore.InFolder(fleet.DataOf(p));
        UpdateTrack.Choose(store, "beta");
    }
    var tracks = await Phase("beta and stable players", betaFirst, players);
    var betaPlayers = Enumerable.Range(betaFirst, players).Where(p => p % 2 == 0).ToHashSet();
    // A stable player in the beta set fails this check too; the next one reports that case by
    // itself.
    checks.Add((tracks.Beta.SetEquals(betaPlayers), $"{tracks.Beta.Count} of the {betaPlayers.Count} beta players took the beta release"));
    checks.Add((!tracks.Beta.Overlaps(Enumerable.Range(betaFirst, players).Except(betaPlayers)), "no stable player took the beta release"));

    // Checks join the failures here, before the verdict below is composed from that list.
    foreach (var (holds, what) in checks)
    {
        Console.WriteLine($"   {(holds ? "ok" : "FAILED")}: {what}");
        if (!holds) failures.Add(what);
    }

    // The report is built in memory and written once at the end, so a run stopped by an exception
    // leaves no new results file.
    var text = new StringBuilder();
    text.AppendLine("# A staged release met by a fleet of real players");
    text.AppendLine();
    text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Harness and player commit {commit}; measured {DateTime.UtcNow:yyyy-MM-dd} on {Environment.ProcessorCount} logical processors, {Environment.OSVersion}, .NET {Environment.Version}."));
    text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Each phase runs {players} headless player processes of the Release build, {parallel} at a time, each with a data folder of its own (so an install id"));
    text.AppendLine("of its own) and a loopback address of its own, against nginx alone serving what the publish tool wrote (the version reply");
    text.AppendLine("names the address each request came to, so the access log says which player fetched what). Version 1 is the full release,");
    text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"release {full}; version 2 is staged as release {staged}. A player took a release when nginx served it that release's manifest."));
    text.AppendLine();
    text.AppendLine("| phase | players | took the staged release | took the full release | took the beta release | wall time |");
    text.AppendLine("|---|---|---|---|---|---|");
    text.Append(report.ToString().Replace("\n\n", "\n", StringComparison.Ordinal));
    text.AppendLine();
    text.AppendLine("Checks:");
    text.AppendLine();
    foreach (var (holds, what) in checks) text.AppendLine(holds ? $"- passed: {what}" : $"- FAILED: {what}");
    text.AppendLine();
    text.AppendLine("The cohort function in-process over 1,000,000 random install ids and one salt (the goal: within ± 0.2 points):");
    text.AppendLine();
    foreach (var (points, measured) in sample.Shares)
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"- {points / 100.0} %: {measured:0.000} % ({(Math.Abs(measured - points / 100.0) <= 0.2 ? "within" : "OUTSIDE")})"));
    text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"- ids in at a lower share and out at a higher one: {sample.LeftOnRaise}"));
    text.AppendLine();
    text.AppendLine(failures.Count == 0 ? "Verdict: every check passed." : "Verdict: FAILED: " + string.Join("; ", failures));
    BenchRun.Write(output, text.ToString());
    Console.WriteLine($"== results: {output}");
}
finally
{
    try
    {
        Directory.Delete(scratch, recursive: true);
    }
    catch (IOException)
    {
        // A player still closing its log; the scratch folder is the system's to clean.
    }
}
foreach (var (points, measured) in sample.Shares)
    if (Math.Abs(measured - points / 100.0) > 0.2) failures.Add($"the cohort at {points / 100.0} % drew {measured:0.000} %");
return failures.Count == 0 ? 0 : 1;

// Runs the publish command inside this process. A code other than 0 throws and ends the run, since
// later phases need the tree it should have written; the message carries the first two arguments
// and the captured error text.
static void Tool(string[] arguments)
{
    using var output = new StringWriter();
    using var error = new StringWriter();
    if (PublishCommand.Run(arguments, output, error) != 0)
        throw new InvalidOperationException($"publish {string.Join(' ', arguments.Take(2))}: {error}");
}

// Reads the release number from the tree on disk, not through nginx, so it adds no line to the
// access log.
static long ReleaseOf(string server, string tree) =>
    ReleaseDocument.Parse(File.ReadAllBytes(Path.Combine(server, tree, ReleaseDocument.FileName))).Release;
