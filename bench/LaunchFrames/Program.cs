using System.Globalization;
using Bench.Shared;
using LaunchFrames;

// The frames of a whole launch of the real player that downloads an update (package with version 1 of the
// sample game, server with version 2), from the first frame to the one in which the game starts: headless
// and in a window under Xvfb, in alternation, several times. Every launch is checked (version 2 started, the
// downloaded files equal the published ones) and the verdict judges the longest frame of every run.
//   dotnet build Launcher.slnx -c Release && dotnet run -c Release --project bench/LaunchFrames -- [--side NAME=PATH/Launcher.App.dll]... [--runs N] [--output FILE]
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

const double GoalMs = 50;

var repo = BenchRun.RepositoryRoot();
if (PlayerBench.Parse(args, repo, runs: 5, "launch-frames.md") is not { } bench) return 2;
var (sides, runs, output) = (bench.Sides, bench.Runs, bench.Output);

var scratch = Directory.CreateTempSubdirectory("launch-frames-").FullName;
try
{
    Console.WriteLine("== publishing version 1 into the package and version 2 onto the server");
    using var release = Release.Publish(repo, scratch);
    var results = new List<LaunchRun>();
    Mode[] modes = [Mode.Headless, Mode.Window];
    for (var round = 0; round < runs; round++)
    {
        // Each round turns the order around, so neither mode nor side always runs first after the other.
        var order = round % 2 == 0 ? modes : [.. modes.Reverse()];
        foreach (var mode in order)
        {
            foreach (var (side, player) in round % 2 == 0 ? sides : Enumerable.Reverse(sides))
            {
                var run = LaunchRun.Start(mode, side, player, release, scratch);
                results.Add(run);
                var longest = run.Longest;
                Console.WriteLine($"round {round + 1}, {mode}, {side}: {run.Frames.Count} frames, longest {longest.DurationMs:0.0} ms " +
                    $"(frame {longest.Number}, {longest.Phase}), {run.Downloaded} downloaded, {run.Seconds:0.0} s");
            }
        }
    }

    var lines = Report.Lines(results, sides.Select(s => s.Name).ToList(), modes, runs, GoalMs,
        BenchRun.HarnessCommit("bench/LaunchFrames", "src"));
    BenchRun.Write(output, string.Join('\n', lines) + "\n");
    Console.WriteLine(string.Join(Environment.NewLine, lines));
    return results.Where(r => r.Side == sides[0].Name).All(r => r.Longest.DurationMs < GoalMs) ? 0 : 1;
}
finally
{
    Directory.Delete(scratch, recursive: true);
}


