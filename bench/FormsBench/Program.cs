using System.Globalization;
using Bench.Shared;
using FormsBench;

// What an update costs over a slow link, in plain files, in compressed forms with nothing held, and in patches with
// the previous release held: real assemblies of public packages at two consecutive releases, published as a game's
// logic and metadata files by the publish tool, served at 256 KiB/s per connection (by nginx's own limit, and by a steady
// link in front of nginx), and fetched by the real player. The sides run in alternation, several times; every run's
// files are checked byte for byte, and the verdict judges every goal.
//   dotnet build Launcher.slnx -c Release && dotnet run -c Release --project bench/FormsBench -- [--side NAME=PATH/Launcher.App.dll] [--runs N] [--output FILE]
if (args.Length > 0 && args[0] == PeakMemory.MeasureSwitch) return PeakMemory.MeasureChild(args[1], args[2..]);
if (!OperatingSystem.IsLinux())
{
    Console.Error.WriteLine("this benchmark reads the kernel's peak resident set of the player, which it knows how to do on Linux only");
    return 2;
}
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var repo = BenchRun.RepositoryRoot();
if (PlayerBench.Parse(args, repo, runs: 5, "update-forms.md") is not { } bench) return 2;
if (bench.Sides.Count != 1)
{
    Console.Error.WriteLine("one player build at a time: its four ways of updating are the sides here");
    return 2;
}
var player = bench.Sides[0].Player;

var scratch = Directory.CreateTempSubdirectory("update-forms-").FullName;
try
{
    Console.WriteLine("== fetching the packages");
    var pairs = PairFetch.Restore(AssemblyPair.All, scratch);
    foreach (var pair in pairs)
        Console.WriteLine($"{pair.Pair.Package} {pair.Pair.Earlier} -> {pair.Pair.Later} ({pair.Framework}): " +
            $"{new FileInfo(pair.EarlierFile).Length} -> {new FileInfo(pair.LaterFile).Length} bytes");
    Console.WriteLine("== publishing the earlier release and the later one over it");
    using var publication = Publication.Make(repo, pairs, scratch);

    var runs = new List<UpdateRun>();
    var links = Enum.GetValues<Link>();
    for (var round = 0; round < bench.Runs; round++)
    {
        // Each round starts one side later and turns the links around, so no side always follows the same one.
        foreach (var link in round % 2 == 0 ? links : [.. links.Reverse()])
        {
            foreach (var side in Side.All.Skip(round % Side.All.Length).Concat(Side.All.Take(round % Side.All.Length)))
            {
                var run = UpdateRun.Start(side, link, player, publication, scratch);
                runs.Add(run);
                Console.WriteLine($"round {round + 1}, {Report.NameOf(link)}, {side.Name}: {run.WireBytes:N0} bytes on the wire, {run.Downloaded} files, " +
                    $"{run.Seconds:0.00} s first request to verified, longest job frame {run.UpdateFrame.Ms:0.0} ms, peak {run.PeakWorkingSet / 1e6:0} MB");
            }
        }
    }

    var (lines, allMet) = Report.Lines(runs, pairs, publication, bench.Runs,
        BenchRun.HarnessCommit("bench/FormsBench", "bench/Shared", "src", "tools/Publish", "tests/TestSupport"));
    BenchRun.Write(bench.Output, string.Join('\n', lines) + "\n");
    Console.WriteLine(string.Join(Environment.NewLine, lines));
    return allMet ? 0 : 1;
}
finally
{
    Directory.Delete(scratch, recursive: true);
}
