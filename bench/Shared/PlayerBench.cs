using System.Globalization;

namespace Bench.Shared;

/// <summary>
/// What the benchmarks that start the real player share: their command line (the player builds to set side by
/// side, the rounds, the results file); the rest of their plumbing is every harness's (<see cref="BenchRun"/>).
/// </summary>
internal sealed record PlayerBench(IReadOnlyList<(string Name, string Player)> Sides, int Runs, string Output)
{
    /// <summary>
    /// Reads <c>[--side NAME=PATH/Launcher.App.dll]... [--runs N] [--output FILE]</c>; without a side, this
    /// repository's Release player. Null, with the argument named on standard error, for one it does not know.
    /// </summary>
    public static PlayerBench? Parse(string[] args, string repo, int runs, string resultsFile)
    {
        var sides = new List<(string Name, string Player)>();
        var output = BenchRun.DefaultOutput(resultsFile);
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--side" when i + 1 < args.Length && args[i + 1].Split('=', 2) is [var name, var path]:
                    sides.Add((name, Path.GetFullPath(path)));
                    i++;
                    break;
                case "--runs" when i + 1 < args.Length:
                    runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case BenchRun.OutputOption when i + 1 < args.Length:
                    output = Path.GetFullPath(args[++i]);
                    break;
                default:
                    Console.Error.WriteLine($"unknown argument {args[i]}");
                    return null;
            }
        }
        if (sides.Count == 0) sides.Add(("this build", Path.Combine(repo, "src", "Launcher.App", "bin", "Release", "net10.0", "Launcher.App.dll")));
        foreach (var (name, player) in sides)
            if (!File.Exists(player)) throw new FileNotFoundException($"side \"{name}\": no player at {player} (build it with -c Release first)");
        return new PlayerBench(sides, runs, output);
    }
}
