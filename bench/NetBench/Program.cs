using System.Diagnostics;
using System.Globalization;
using DevServer;
using Host;
using Host.Logging;
using Host.Web;

// Downloads a 1 GiB file from the development server to disk with the host's web request, under a
// running frame loop, and records the process's peak working set and the throughput beside curl's.
const long Size = 1L << 30;
const long MemoryBudget = 150L * 1024 * 1024;
var output = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "download-1gib.md");
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
HostLog.ConsoleEnabled = false;

var scratch = Directory.CreateTempSubdirectory("netbench-").FullName;
try
{
    var source = Path.Combine(scratch, "root", "big.bytes");
    Directory.CreateDirectory(Path.GetDirectoryName(source)!);
    Generate(source, Size);
    var target = Path.Combine(scratch, "big.bytes.temp");

    await using var server = await DevServerHost.StartAsync(new DevServerOptions { Root = Path.Combine(scratch, "root"), Port = 0 });
    var url = server.UrlOf("/big.bytes");

    using var host = new GameHost();
    var process = Process.GetCurrentProcess();
    process.Refresh();
    var before = process.WorkingSet64;
    long sampledPeak = 0;
    var watch = Stopwatch.StartNew();
    using var request = WebRequest.Get(url).DownloadToFile(target).Send();
    host.Run(until: () =>
    {
        process.Refresh();
        sampledPeak = Math.Max(sampledPeak, process.WorkingSet64);
        return request.IsDone;
    });
    watch.Stop();
    process.Refresh();
    var peak = Math.Max(sampledPeak, process.PeakWorkingSet64);
    var length = new FileInfo(target).Length;
    if (request.Result != WebResult.Success || length != Size)
        throw new InvalidOperationException($"download failed: {request.Result} {request.Error}, {length} of {Size} bytes");
    var ours = Size / watch.Elapsed.TotalSeconds;
    File.Delete(target);

    var curl = RunCurl(url, target);
    File.Delete(target);

    var lines = new List<string>
    {
        "# Download of 1 GiB to disk",
        "",
        $"Measured {DateTime.UtcNow:yyyy-MM-dd} on {Environment.ProcessorCount} logical processors, {Environment.OSVersion}, .NET {Environment.Version}.",
        "The development server runs in the same process as the download (its memory is counted too), on loopback.",
        "",
        "| Client | Time (s) | Throughput (MiB/s) | Peak working set (MiB) |",
        "|---|---|---|---|",
        $"| host web request, frame loop at 60 fps | {watch.Elapsed.TotalSeconds:0.00} | {ours / 1048576:0} | {peak / 1048576.0:0.0} (at start {before / 1048576.0:0.0}) |",
        curl is { } c
            ? $"| curl -o FILE (same disk) | {c.Seconds:0.00} | {c.BytesPerSecond / 1048576:0} | (separate process) |"
            : "| curl | not installed | | |",
        "",
        $"Budget: peak working set under {MemoryBudget / 1048576} MiB: {(peak < MemoryBudget ? "met" : "NOT MET")}.",
        "",
        "Run again with `dotnet run -c Release --project bench/NetBench -- bench/results/download-1gib.md`.",
    };
    File.WriteAllLines(output, lines);
    Console.WriteLine(string.Join(Environment.NewLine, lines));
    return peak < MemoryBudget ? 0 : 1;
}
finally
{
    Directory.Delete(scratch, recursive: true);
}

// Real bytes, not a sparse hole, so the server reads from the page cache like a real file.
static void Generate(string path, long size)
{
    var block = new byte[1 << 20];
    new Random(7).NextBytes(block);
    using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);
    for (long written = 0; written < size; written += block.Length) file.Write(block);
}

static (double Seconds, double BytesPerSecond)? RunCurl(string url, string target)
{
    try
    {
        var start = new ProcessStartInfo("curl", ["-s", "-o", target, "-w", "%{time_total} %{speed_download}", url]) { RedirectStandardOutput = true };
        using var curl = Process.Start(start)!;
        var text = curl.StandardOutput.ReadToEnd();
        curl.WaitForExit();
        var parts = text.Split(' ');
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
    }
    catch (System.ComponentModel.Win32Exception)
    {
        return null;
    }
}
