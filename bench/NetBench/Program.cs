using System.Globalization;
using Bench.Shared;
using Host.Logging;
using NetBench;

// Downloads three workloads from nginx on loopback, side by side with curl plus md5sum, in the same process
// and on the same disk, alternating the sides over several rounds; checks every byte each side wrote and
// writes the figures and the verdict on every goal to a results file.
//   dotnet run -c Release --project bench/NetBench -- [--rounds N] [--workloads abc] [--output FILE]
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
HostLog.ConsoleEnabled = false;

var rounds = IntOption("--rounds", 5);
var chosen = Option("--workloads") ?? "abc";
var output = BenchRun.Output(args, "download-vs-curl.md");
var workloads = Workload.All.Where(w => chosen.Contains(w.Key, StringComparison.Ordinal)).ToList();

var scratch = Directory.CreateTempSubdirectory("netbench-").FullName;
try
{
    var root = Path.Combine(scratch, "root");
    var served = new Dictionary<Workload, IReadOnlyList<ServedFile>>();
    foreach (var workload in workloads)
    {
        Console.WriteLine($"generating {workload.Title}");
        served[workload] = workload.Generate(root);
    }

    using var server = Nginx.Start(root, scratch);
    Console.WriteLine($"nginx serving on 127.0.0.1:{server.Port}");
    using var loop = new FrameLoop(Path.Combine(scratch, "package"), Path.Combine(scratch, "out", "launcher"));
    ISide[] sides = [new CurlSide(server, scratch), new LauncherSide(server, loop), new WebRequestSide(server, loop)];

    var results = new Dictionary<Workload, Dictionary<ISide, Figures>>();
    foreach (var workload in workloads)
    {
        var runs = sides.ToDictionary(side => side, _ => new List<SideRun>());
        for (var round = 0; round < rounds; round++)
        {
            // Rotate which side goes first, so none always meets the disk right after the other's writes.
            foreach (var side in sides.Skip(round % sides.Length).Concat(sides.Take(round % sides.Length)))
            {
                var folder = Path.Combine(scratch, "out", side.Key);
                OutputCheck.Reset(folder);
                GC.Collect();
                GC.WaitForPendingFinalizers();
                var run = side.Run(workload, served[workload], folder);
                // Checked after the clock stopped: what the side wrote, every byte of it.
                var wrong = OutputCheck.Problems(folder, served[workload]);
                if (wrong != null) run = run with { Problem = run.Problem == null ? wrong : $"{run.Problem}; {wrong}" };
                runs[side].Add(run);
                Console.WriteLine($"({workload.Key}) round {round + 1}: {side.Name}: {run.Seconds:0.000} s (transfer {run.TransferSeconds:0.000} s)"
                    + (run.LongestFrameMs is { } frame ? $", longest frame {frame:0.0} ms" : "")
                    + (run.PeakWorkingSet is { } peak ? $", peak working set {peak / 1048576.0:0.0} MiB" : "")
                    + (run.Problem != null ? $", FAILED: {run.Problem}" : ""));
            }
        }
        results[workload] = runs.ToDictionary(pair => pair.Key, pair => new Figures(pair.Value));
    }

    var report = Report.Write(results, sides, rounds, BenchRun.HarnessCommit("bench/NetBench", "src"));
    BenchRun.Write(output, report.Text);
    Console.WriteLine(report.Text);
    return report.AllMet ? 0 : 1;
}
finally
{
    Directory.Delete(scratch, recursive: true);
}

string? Option(string name) => Array.IndexOf(args, name) is var at && at >= 0 && at + 1 < args.Length ? args[at + 1] : null;

int IntOption(string name, int fallback) => Option(name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;
