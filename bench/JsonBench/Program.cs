using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Bench.Shared;
using DirerAdaVEZ;
using Host.Text;
using Launcher;

// The launcher's first JSON reads on a cold start: the build configuration (read in the first frames) and
// the version reply. Each side runs in a fresh process, since only the first read of a type pays the
// warm-up: "reflective" reads as the launcher did before its contracts were generated at build time,
// "generated" through the generated contracts alone, "generated, warmed at start-up" as the player does now:
// the start-up warm-up runs on a worker and the first read comes WarmUpHeadStart later (the player's first
// read comes about 80 ms after boot on the machine this was written on). All sides must read the same records.
const int Rounds = 11;
const int WarmUpHeadStart = 50;
const double GoalMilliseconds = 25;
const string Reflective = "reflective", Generated = "generated", Warmed = "generated, warmed at start-up";
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;

if (args is ["--child", var childSide]) return Child(childSide.Replace('_', ' '));

var output = BenchRun.Output(args, "json-first-read.md");
var sides = new[] { Reflective, Generated, Warmed };
var samples = sides.ToDictionary(side => side, _ => new List<(double Config, double Reply)>());
string? expected = null;
for (var round = 0; round < Rounds; round++)
{
    // Rotate which side goes first, so none always finds the disk cache warmer.
    foreach (var side in sides.Skip(round % sides.Length).Concat(sides.Take(round % sides.Length)))
    {
        var (config, reply, records) = RunChild(side);
        expected ??= records;
        if (records != expected) throw new InvalidOperationException($"the {side} side read different records:\n{records}\nexpected:\n{expected}");
        samples[side].Add((config, reply));
    }
}

var warmedConfig = Median(samples[Warmed].Select(s => s.Config));
var met = warmedConfig <= GoalMilliseconds;
var lines = new List<string>
{
    "# First JSON reads of a cold start",
    "",
    $"Harness commit {BenchRun.HarnessCommit("bench/JsonBench", "src")}, measured {DateTime.UtcNow:yyyy-MM-dd} on {Environment.ProcessorCount} logical processors, {System.Runtime.InteropServices.RuntimeInformation.OSDescription.Trim()}, .NET {Environment.Version}.",
    $"Each figure is the median over {Rounds} fresh processes per side, run in rotation (range in brackets). All sides read the same records.",
    $"The warmed side issues its first read {WarmUpHeadStart} ms after the start-up warm-up began.",
    "",
    "| Reader | build configuration (ms) | version reply after it (ms) |",
    "|---|---:|---:|",
};
foreach (var (side, list) in samples)
    lines.Add($"| {side} | {Figure(list.Select(s => s.Config))} | {Figure(list.Select(s => s.Reply))} |");
lines.Add("");
lines.Add($"Verdict: the player's first read of the build configuration (warmed side) {warmedConfig:0.0} ms, goal at most {GoalMilliseconds:0} ms (half a 50 ms frame): {(met ? "met" : "NOT MET")}.");
lines.Add("");
lines.Add("Run again with `dotnet run -c Release --project bench/JsonBench`.");
BenchRun.Write(output, string.Join('\n', lines) + "\n");
Console.WriteLine(string.Join(Environment.NewLine, lines));
return met ? 0 : 1;

static int Child(string side)
{
    var config = """
        {"m_AppId": "1001", "m_SpID": "sp", "m_VersionAuthority": 1, "m_Version": "1.0.0", "m_Branch": 0,
         "m_AssetAccess": 0, "m_PartAssetPackage": false, "m_ProductName": "Demo", "m_BundleIdentifier": "demo.game",
         "m_DebugVersion": false, "m_IsBanShu": false, "m_BuildTime": "2026-01-01 00:00", "m_BuildIndex": 7,
         "m_LogoPosition": {"x": 0, "y": 120}, "m_BanHao": "", "m_SdkFileName": ""}
        """;
    var reply = """{"resource_url": {"0": "http://127.0.0.1:8080/res"}, "downAsset": 1, "VersionCount": 2, "notice_flag": {}}""";
    var generated = side != Reflective;
    if (side == Warmed)
    {
        Host.Loop.Workers.Run(LauncherJsonWarmUp.ReadSamples);
        Thread.Sleep(WarmUpHeadStart);
    }

    var watch = Stopwatch.StartNew();
    var record = generated ? HostJson.Fill(config, LauncherJson.Default.VersionConfigEx) : HostJson.Fill<VersionConfigEx>(config);
    var configTime = watch.Elapsed.TotalMilliseconds;

    watch.Restart();
    using var document = JsonDocument.Parse(reply);
    var info = generated
        ? document.RootElement.Deserialize(LauncherJson.Default.VersionInfo)
        : document.RootElement.Deserialize<ResourcesModel.VersionInfo>(HostJson.RecordOptions);
    var replyTime = watch.Elapsed.TotalMilliseconds;

    Console.WriteLine(FormattableString.Invariant($"{configTime} {replyTime}"));
    Console.WriteLine(record);
    Console.WriteLine($"{info!.GetResourcesURL(0)} {info.downAsset} {info.VersionCount} {info.notice_flag?.ToJsonString()}");
    return 0;
}

static (double Config, double Reply, string Records) RunChild(string side)
{
    var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
    if (!Environment.ProcessPath!.EndsWith("JsonBench", StringComparison.Ordinal)) start.ArgumentList.Add(typeof(Program).Assembly.Location);
    start.ArgumentList.Add("--child");
    start.ArgumentList.Add(side.Replace(' ', '_'));
    using var child = Process.Start(start)!;
    var text = child.StandardOutput.ReadToEnd();
    child.WaitForExit();
    if (child.ExitCode != 0) throw new InvalidOperationException($"the {side} side exited with {child.ExitCode}");
    var lines = text.Split('\n', 2);
    var times = lines[0].Split(' ');
    return (double.Parse(times[0], CultureInfo.InvariantCulture), double.Parse(times[1], CultureInfo.InvariantCulture), lines[1]);
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

static string Figure(IEnumerable<double> values)
{
    var list = values.ToList();
    return $"{Median(list):0.0} [{list.Min():0.0}-{list.Max():0.0}]";
}

