using System.Globalization;
using Bench.Shared;
using PlayerStart;

// The shipped player's start with nothing to update, from its process start to the game's start, headless and in
// a window under Xvfb, beside dotnet running an empty program and beside the player from the build output: every
// side in turn, several rounds, every run checked. The verdict judges the shipped player on both goals.
//   dotnet build Launcher.slnx -c Release && dotnet run -c Release --project bench/PlayerStart -- [--side NAME=Launcher.App.dll|Launcher.App.csproj]... [--runs N] [--output FILE]
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var goals = new Goals(HeadlessStartMs: 400, WindowFrameMs: 50);
var repo = BenchRun.RepositoryRoot();
var runs = 10;
var output = BenchRun.Output(args, "player-start.md");
var extra = new List<Side>();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--side" when i + 1 < args.Length && args[i + 1].Split('=', 2) is [var name, var path]:
            extra.Add(new Side(name, Path.GetFullPath(path), IsPlayer: true));
            i++;
            break;
        case "--runs" when i + 1 < args.Length:
            runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--output" when i + 1 < args.Length:
            output = Path.GetFullPath(args[++i]);
            break;
        default:
            Console.Error.WriteLine($"unknown argument {args[i]}");
            return 2;
    }
}

var empty = new Side("dotnet, an empty program", Path.Combine(repo, "bench", "EmptyProgram", "bin", "Release", "net10.0", "EmptyProgram.dll"), IsPlayer: false);
var buildOutput = new Side("the build output", Path.Combine(repo, "src", "Launcher.App", "bin", "Release", "net10.0", "Launcher.App.dll"), IsPlayer: true);
foreach (var side in new[] { empty, buildOutput }.Concat(extra))
    if (!File.Exists(side.Path)) throw new FileNotFoundException($"side \"{side.Name}\": nothing at {side.Path} (build the solution with -c Release first)");
if (extra.Any(s => !s.RunsOnDotnet && !s.Path.EndsWith(".csproj", StringComparison.OrdinalIgnoreCase)))
    throw new ArgumentException("a --side is a player build's Launcher.App.dll, or a player project (.csproj) to ship");

var scratch = Directory.CreateTempSubdirectory("player-start-").FullName;
try
{
    Console.WriteLine("== publishing version 1 into the package and onto the server");
    using var shipment = Shipment.Make(repo, scratch);
    var shipped = new Side("the shipped player", shipment.ShippedPlayer, IsPlayer: true);
    // A project given as a side is shipped the same way, from the same package, so only its code differs.
    for (var i = 0; i < extra.Count; i++)
    {
        if (extra[i].RunsOnDotnet) continue;
        Console.WriteLine($"== building the shipped player of \"{extra[i].Name}\" from {extra[i].Path}");
        extra[i] = extra[i] with { Path = shipment.ShipAnother(extra[i].Path, Path.Combine(scratch, $"shipped-{i}")), BuiltFrom = extra[i].Path };
    }
    List<Side> sides = [shipped, buildOutput, .. extra, empty];
    var loadBefore = File.ReadAllText("/proc/loadavg").Split(' ')[0];

    var results = new List<StartRun>();
    // One start of each that nobody counts: the disk cache and the server are then as warm for the first side as for the last.
    foreach (var side in sides) StartRun.Start(side, Mode.Headless, shipment, scratch);
    for (var round = 0; round < runs; round++)
    {
        var order = round % 2 == 0 ? sides : Enumerable.Reverse(sides).ToList();
        foreach (var mode in round % 2 == 0 ? new[] { Mode.Headless, Mode.Window } : [Mode.Window, Mode.Headless])
        {
            foreach (var side in order)
            {
                if (mode == Mode.Window && !side.IsPlayer) continue;
                var run = StartRun.Start(side, mode, shipment, scratch);
                results.Add(run);
                Console.WriteLine($"round {round + 1}, {mode}, {side.Name}: whole {run.WallMs:0} ms" +
                    (run.ToGameMs is { } toGame ? $", to the game {toGame:0} ms, longest frame {run.Longest!.Value.DurationMs:0.0} ms ({run.Longest.Value.Phase})" : ""));
            }
        }
    }

    var load = $"{loadBefore} at the start, {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end";
    var commit = BenchRun.HarnessCommit("bench/PlayerStart", "src", "tools/Publish");
    var lines = Report.Lines(results, sides, shipped, runs, goals, commit, load);
    BenchRun.Write(output, string.Join('\n', lines) + "\n");
    Console.WriteLine(string.Join(Environment.NewLine, lines));
    return 0;
}
finally
{
    Directory.Delete(scratch, recursive: true);
}
