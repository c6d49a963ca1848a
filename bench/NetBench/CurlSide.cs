/*
 * Times an external download followed by a checksum pass, as a yardstick for the judged side. Run
 * writes a curl config and a checksum list to the scratch folder, starts both tools in turn
 * through RunTool inside the output folder, and judges the run from their exit codes and printed
 * text. Failures the tools report are gathered into the result's problem text instead of being
 * thrown, so the timings still come back.
 */
using System.Diagnostics;
using System.Globalization;

namespace NetBench;

/// <summary>
/// The reference: <c>curl --parallel --parallel-max 10</c> fetching every file of a workload, then
/// <c>md5sum -c</c> of what it wrote. Its exit status, every transfer's HTTP status and size, and md5sum's
/// verdict on every file must be right, or the run counts as failed.
/// </summary>
public sealed class CurlSide(Nginx server, string scratch) : ISide
{
    public string Name => "curl --parallel --parallel-max 10, then md5sum -c";

    public SideRole Role => SideRole.Reference;

    public string Key => "curl";

    public SideRun Run(Workload workload, IReadOnlyList<ServedFile> files, string output)
    {
        var config = Path.Combine(scratch, $"curl-{workload.Key}.config");
        // Each url line is paired with the output line after it. Both input files are written
        // before the clock starts, so preparing them is not measured.
        File.WriteAllLines(config, files.SelectMany(f => new[]
        {
            $"url = \"{server.UrlOf(f.RelativePath)}\"",
            $"output = \"{Path.Combine(output, f.RelativePath)}\"",
        }));
        var sums = Path.Combine(scratch, $"curl-{workload.Key}.md5");
        // Paths stay relative because md5sum runs with the output folder as its working directory.
        File.WriteAllLines(sums, files.Select(f => $"{f.Md5}  {f.RelativePath}"));

        var watch = Stopwatch.StartNew();
        // curl receives a literal backslash and n in the write-out format and turns them into a
        // line break itself, giving one line per transfer.
        var (curlStatus, transfers, curlErrors) = RunTool("curl",
            ["--parallel", "--parallel-max", "10", "--silent", "--show-error", "--create-dirs",
             "--write-out", "%{http_code} %{size_download} %{filename_effective}\\n", "--config", config], output);
        var transferSeconds = watch.Elapsed.TotalSeconds;
        var (md5Status, verdicts, md5Errors) = RunTool("md5sum", ["-c", sums], output);
        // The watch keeps running between the tools, so this total covers both the transfer and
        // the check.
        var seconds = watch.Elapsed.TotalSeconds;

        var problems = new List<string>();
        if (curlStatus != 0) problems.Add($"curl exited with {curlStatus}: {curlErrors.Trim()}");
        var reported = transfers.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (reported.Length != files.Count) problems.Add($"curl reported {reported.Length} transfers of {files.Count}");
        foreach (var line in reported)
        {
            // The limit of three parts keeps a file name with spaces whole. The status is tested
            // before the size is parsed, and one expected size applies to every file of the
            // workload.
            var parts = line.Split(' ', 3);
            if (parts.Length < 3 || parts[0] != "200" || long.Parse(parts[1], CultureInfo.InvariantCulture) != workload.FileSize)
                problems.Add($"curl transfer \"{line}\" is not 200 with {workload.FileSize} bytes");
        }
        var ok = verdicts.Split('\n').Count(l => l.EndsWith(": OK", StringComparison.Ordinal));
        if (md5Status != 0 || ok != files.Count) problems.Add($"md5sum -c exited with {md5Status}, {ok} of {files.Count} files OK: {md5Errors.Trim()}");

        // The two nulls are the frame length and peak memory, which this side does not measure.
        // Only the first five problems are kept.
        return new SideRun(seconds, transferSeconds, null, null, problems.Count == 0 ? null : string.Join("; ", problems.Take(5)));
    }

    private static (int Status, string Output, string Errors) RunTool(string tool, string[] arguments, string folder)
    {
        var start = new ProcessStartInfo(tool, arguments)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        // Errors are read in the background while output is drained; otherwise a tool blocked on a
        // full error pipe would never finish.
        var errors = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, text, errors.Result);
    }
}
