using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Bench.Shared;
using HostBench;

// The cost of one headless frame of the host against a plain loop doing the same calls.
// Run: dotnet run -c Release --project bench/HostBench [-- --output FILE]
const int Components = 10_000;
const int WarmupFrames = 500;
const int MeasuredFrames = 2_000;
const int Rounds = 5;
const int WarmupStretchMs = 200;
const double Target = 3.0;

Host.Logging.HostLog.ConsoleEnabled = false;
var output = BenchRun.Output(args, "host-frame-loop.md");
var scenarios = new (string Name, string Plain, RoutineKind Routines)[]
{
    ("10,000 components with OnFrame", "10,000 virtual calls", RoutineKind.None),
    ("+ 10,000 routines waiting on unfinished work", "+ 10,000 interface IsDone polls", RoutineKind.PendingWork),
    ("+ 10,000 routines waiting for the next frame", "+ 10,000 iterator MoveNext calls", RoutineKind.NextFrame),
};

// --scenario N measures one scenario only and leaves the results file alone (for trying a change out).
var only = Array.IndexOf(args, "--scenario") is var at && at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : -1;
if (only >= 0) scenarios = [scenarios[only]];

var rows = new List<string>();
var warmups = new List<int>();
var worst = 0.0;
foreach (var (name, plainName, routines) in scenarios)
{
    using var host = new HostFrames(Components, routines);
    var plain = new PlainFrames(Components, routines);
    // Alternate the two in rounds so that a noisy spell on the machine touches both alike.
    var stretches = WarmUp(host.Frame, plain.Frame);
    var hostMedians = new List<double>();
    var plainMedians = new List<double>();
    for (var round = 0; round < Rounds; round++)
    {
        hostMedians.Add(MedianMicroseconds(host.Frame));
        plainMedians.Add(MedianMicroseconds(plain.Frame));
    }
    var hostUs = Median(hostMedians);
    var plainUs = Median(plainMedians);
    var ratio = hostUs / plainUs;
    // Each round's own ratio: the spread says how far a single run of this harness can land from the median.
    var roundRatios = hostMedians.Zip(plainMedians, (h, p) => h / p).ToList();
    worst = Math.Max(worst, ratio);
    Console.WriteLine($"{name}: host {hostUs:F1} us/frame, plain {plainUs:F1} us/frame, ratio {ratio:F2} (rounds {roundRatios.Min():F2} to {roundRatios.Max():F2})");
    Console.WriteLine(FormattableString.Invariant($"  warm-up {stretches} stretches; rounds host [{string.Join(", ", hostMedians.Select(m => m.ToString("F1", CultureInfo.InvariantCulture)))}], plain [{string.Join(", ", plainMedians.Select(m => m.ToString("F1", CultureInfo.InvariantCulture)))}]"));
    warmups.Add(stretches);
    rows.Add(FormattableString.Invariant(
        $"| {name} | {hostUs:F1} ({hostMedians.Min():F1} to {hostMedians.Max():F1}) | {plainName} | {plainUs:F1} ({plainMedians.Min():F1} to {plainMedians.Max():F1}) | {ratio:F2} ({roundRatios.Min():F2} to {roundRatios.Max():F2}) |"));
}

var report = new StringBuilder()
    .AppendLine("# Host frame loop: cost per frame")
    .AppendLine()
    .AppendLine(CultureInfo.InvariantCulture, $"Headless host (`SimulatedFrameClock`, no display), {Components:N0} components overriding `OnFrame`, against a plain `for` loop making the same calls.")
    .AppendLine(CultureInfo.InvariantCulture, $"Each figure is the median over {Rounds} alternating rounds of the median of {MeasuredFrames:N0} frames, after {WarmupFrames} warm-up frames per round.")
    .AppendLine(CultureInfo.InvariantCulture, $"Before its rounds each row runs both sides in turn, {WarmupStretchMs} ms each, until the JIT has compiled nothing new for two such stretches (it took {string.Join(", ", warmups)} stretches for the rows in order), so that no round runs on code still waiting to be optimised.")
    .AppendLine(CultureInfo.InvariantCulture, $"Target: the host costs no more than {Target:F0}x the plain loop.")
    .AppendLine()
    .AppendLine(CultureInfo.InvariantCulture, $"- Machine: {Environment.ProcessorCount} logical cores, {RuntimeInformation.OSDescription.Trim()}, {RuntimeInformation.ProcessArchitecture}")
    .AppendLine(CultureInfo.InvariantCulture, $"- Runtime: {RuntimeInformation.FrameworkDescription}, tiered PGO on, workstation GC")
    .AppendLine(CultureInfo.InvariantCulture, $"- Measured: {DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}, harness at commit {BenchRun.HarnessCommit("bench/HostBench", "src/Host")}")
    .AppendLine("- Each cell: the median, and in brackets the range over the rounds (for the ratio, each round's own ratio).")
    .AppendLine()
    .AppendLine("| host frame | host us/frame | plain loop | plain us/frame | host / plain |")
    .AppendLine("| --- | ---: | --- | ---: | ---: |");
foreach (var row in rows) report.AppendLine(row);
report.AppendLine()
    .AppendLine(CultureInfo.InvariantCulture, $"Worst ratio: {worst:F2} ({(worst <= Target ? "within" : "over")} the {Target:F0}x target).")
    .AppendLine()
    .AppendLine("The plain loop's objects are small and allocated back to back; the host's components sit among their scene objects,")
    .AppendLine("lists and nodes, so much of the remaining gap is memory the walk has to reach, not work it does.")
    .AppendLine("The routine rows include the component row's cost; both loops also walk the 10,000 components there.");

if (only >= 0) return worst <= Target ? 0 : 1;
BenchRun.Write(output, report.ToString());
Console.WriteLine($"written to {output}");
return worst <= Target ? 0 : 1;

// Tiered compilation holds back its optimised code until about 100 ms have passed without a new method,
// and 500 frames take only 10 to 100 ms here: with the per-round warm-up alone, the first round ran partly
// on unoptimised code on both sides. So before the rounds both sides run, in turn, until the JIT has had
// nothing new to compile for two whole stretches; the count of stretches it took goes into the report.
static int WarmUp(Action host, Action plain)
{
    const int MaxStretches = 40;
    var stretches = 0;
    for (var quiet = 0; quiet < 2 && stretches < MaxStretches; stretches++)
    {
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        RunFor(host, TimeSpan.FromMilliseconds(WarmupStretchMs));
        RunFor(plain, TimeSpan.FromMilliseconds(WarmupStretchMs));
        quiet = System.Runtime.JitInfo.GetCompiledMethodCount() == compiled ? quiet + 1 : 0;
    }
    return stretches;
}

static void RunFor(Action frame, TimeSpan span)
{
    var began = Stopwatch.GetTimestamp();
    while (Stopwatch.GetElapsedTime(began) < span) frame();
}

static double MedianMicroseconds(Action frame)
{
    for (var i = 0; i < WarmupFrames; i++) frame();
    var samples = new double[MeasuredFrames];
    for (var i = 0; i < MeasuredFrames; i++)
    {
        var began = Stopwatch.GetTimestamp();
        frame();
        samples[i] = Stopwatch.GetElapsedTime(began).TotalMicroseconds;
    }
    return Median(samples);
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    var middle = sorted.Length / 2;
    return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
}
