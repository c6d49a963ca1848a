/*
 * Turns the figures of a finished benchmark into a Markdown report and a pass or fail for the
 * caller. Write prints the measuring conditions and one table per workload, collecting goals from
 * GoalsOf as it goes, because the goals section comes after the tables. A goal that enters the
 * verdict is met, not met, or not judged when the judged side or its figure is absent. Program
 * stores the text and turns the overall outcome into its exit code. Nothing is kept between calls.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace NetBench;

/// <summary>The results file: how it was measured, the figures of every side, and the verdict on every goal.</summary>
public static class Report
{
    /// <summary>
    /// Keeps a dot as the decimal sign in Write. The strings GoalsOf builds use the current culture
    /// instead, which Program sets to invariant before anything is measured.
    /// </summary>
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    /// <summary>
    /// A double, so that dividing a file count by it keeps the fraction: 200 / 60 gives 3.33, not
    /// 3.
    /// </summary>
    private const double FramesPerSecond = 60;
    private const double StartBoundFactor = 1.2;
    private const double ManyLargeFactor = 0.8;
    private const double ThroughputFactor = 0.9;
    /// <summary>
    /// Decimal bytes, and printed as MB in the goal, while the table shows MiB: this budget reads
    /// as 190.7 there.
    /// </summary>
    private const long MemoryBudget = 200_000_000;
    /// <summary>
    /// Three frames at 60 per second, at about 16.7 ms each.
    /// </summary>
    private const double FrameBudgetMs = 50;

    public sealed record Outcome(string Text, bool AllMet);

    // A shown figure is no goal: it stands beside them for the reader and takes no part in the verdict.
    private sealed record Goal(string Name, string Measured, bool? Met, bool Shown = false);

    /// <summary>
    /// Needs an entry in each workload's figures for every one of the sides, as a side without one
    /// makes the lookup throw, and exactly one reference side, which GoalsOf insists on.
    /// </summary>
    public static Outcome Write(Dictionary<Workload, Dictionary<ISide, Figures>> results, IReadOnlyList<ISide> sides, int rounds, string commit)
    {
        var text = new StringBuilder();
        text.AppendLine("# Downloads from nginx on loopback, beside curl plus md5sum");
        text.AppendLine();
        // The joined parts are all interpolated strings, so the whole sum is still formatted under
        // Invariant.
        text.AppendLine(Invariant, $"Harness commit {commit}, measured {DateTime.UtcNow:yyyy-MM-dd} on {Environment.ProcessorCount} logical processors, "
            + $"{RuntimeInformation.OSDescription.Trim()}, {RuntimeInformation.FrameworkDescription}, {ToolVersion("nginx", "-v")}, {ToolVersion("curl", "--version")}.");
        text.AppendLine();
        // Apart from the round count this explanation is fixed text about what Program,
        // OutputCheck and the sides do, so a change to the procedure or the frame rate has to be
        // repeated here.
        text.AppendLine(Invariant, $"Every side runs {rounds} times per workload, the sides in rotating order, in one benchmark process, from the same nginx");
        text.AppendLine("(a child of the benchmark on a loopback port, with a prefix of its own) to the same disk. Before each run the output folder");
        text.AppendLine("is emptied and `sync` writes the disk's dirty pages out. After each run the harness checks every file the side wrote by");
        text.AppendLine("size and MD5, and that nothing else was left; curl's exit status, each transfer's HTTP status and size, and md5sum's");
        text.AppendLine("verdict on every file are checked too. Times are medians, the range in brackets. \"Until verified\" ends when every");
        text.AppendLine("file is known good (for curl: when `md5sum -c` has checked them); \"transfer\" ends with the last byte written.");
        text.AppendLine("Frames run at 60 per second of real time; the longest frame is the longest time from one frame's start to the next.");
        text.AppendLine("The launcher's clock starts at `Prepare`, once the host has run past the 5 seconds before which no attempt may work.");
        text.AppendLine();
        text.AppendLine("Goal (c) compares throughput, that is the transfer: from the job's first attempt to the file in place, against curl's");
        text.AppendLine("own transfer. The job's MD5 of the whole file comes after it and is sequential (one core hashes about 650 MB/s here,");
        text.AppendLine("so 1 GiB takes longer than curl's whole transfer); the time until verified is shown beside the goals against curl's");
        text.AppendLine("transfer alone and against curl plus md5sum.");

        var goals = new List<Goal>();
        foreach (var (workload, figures) in results)
        {
            text.AppendLine();
            text.AppendLine(Invariant, $"## ({workload.Key}) {workload.Title}");
            text.AppendLine();
            text.AppendLine("| Side | until verified (s) | transfer (s) | transfer throughput (MiB/s) | longest frame (ms) | peak working set (MiB) | runs sound |");
            text.AppendLine("|---|---:|---:|---:|---:|---:|---:|");
            foreach (var side in sides)
            {
                var f = figures[side];
                // Throughput comes from the transfer time, not the verified time: 1 GiB in 0.5 s
                // prints 2048. A side without frame or memory figures gets empty cells. Sound runs
                // are the runs less the recorded problems, so one problem in five runs prints "4
                // of 5".
                text.AppendLine(Invariant, $"| {side.Name} | {f.SecondsText} | {f.TransferText} | {workload.TotalBytes / f.TransferSeconds / 1048576:0} | "
                    + $"{(f.LongestFrameMs is { } frame ? frame.ToString("0.0", Invariant) : "")} | {(f.PeakWorkingSet is { } peak ? (peak / 1048576.0).ToString("0.0", Invariant) : "")} | "
                    + $"{f.Runs.Count - f.Problems.Count} of {f.Runs.Count} |");
            }
            // A problem that recurs in each round is printed once, and at most three different
            // ones per side. The line break at the start of the text ends the Markdown table,
            // which would otherwise take the line in as a row.
            foreach (var side in sides)
                foreach (var problem in figures[side].Problems.Distinct().Take(3))
                    text.AppendLine(Invariant, $"\nFailed run of {side.Name}: {problem}");
            goals.AddRange(GoalsOf(workload, figures, sides));
        }

        text.AppendLine();
        text.AppendLine("## Goals");
        text.AppendLine();
        var judged = goals.Where(g => !g.Shown).ToList();
        foreach (var goal in judged)
            text.AppendLine(Invariant, $"- {goal.Name}: {goal.Measured}: {goal.Met switch { true => "met", false => "NOT MET", null => "not judged" }}.");
        text.AppendLine();
        text.AppendLine("Shown beside the goals:");
        text.AppendLine();
        foreach (var shown in goals.Where(g => g.Shown))
            text.AppendLine(Invariant, $"- {shown.Name}: {shown.Measured}.");
        // The count is tested because All is true for an empty list: with no workload chosen there
        // are no goals, and that must not pass. A goal that was not judged has a null result and
        // also keeps this false.
        var allMet = judged.Count > 0 && judged.All(g => g.Met == true);
        text.AppendLine();
        // The parts added below are conditional plain strings, so the sum cannot be formatted
        // under Invariant as a whole, and the numbers get their own string.Create.
        text.AppendLine(string.Create(Invariant, $"Verdict: {judged.Count(g => g.Met == true)} of {judged.Count} goals met")
            + (judged.Any(g => g.Met == false) ? $"; not met: {string.Join(", ", judged.Where(g => g.Met == false).Select(g => g.Name))}" : "")
            + (judged.Any(g => g.Met == null) ? $"; not judged: {string.Join(", ", judged.Where(g => g.Met == null).Select(g => g.Name))}" : "")
            + ".");
        text.AppendLine();
        text.AppendLine("Run again with `dotnet run -c Release --project bench/NetBench`.");
        return new Outcome(text.ToString(), allMet);
    }

    /// <summary>
    /// Yields the soundness goal, then those of the workload's key, then the frame goal. A workload
    /// with a new key gets just the first and last until a case is added here.
    /// </summary>
    private static IEnumerable<Goal> GoalsOf(Workload workload, Dictionary<ISide, Figures> figures, IReadOnlyList<ISide> sides)
    {
        var curl = figures[sides.Single(s => s.Role == SideRole.Reference)];
        // A run without a judged side is allowed: its goals are still listed, with a null result,
        // so they show as not judged instead of vanishing.
        var judgedSide = sides.FirstOrDefault(s => s.Role == SideRole.Judged);
        var judged = judgedSide == null ? null : figures[judgedSide];
        const string Missing = "no launcher side in this run";

        // Covers the reference and shown sides too, since a comparison against a side that wrote
        // wrong bytes means nothing.
        yield return new Goal($"({workload.Key}) every run of every side wrote every byte right",
            $"{figures.Values.Sum(f => f.Problems.Count)} failed runs",
            figures.Values.All(f => f.AllSound));

        switch (workload.Key)
        {
            case "a":
                // With one start per frame, 200 files need 200 frames, or 3.33 s at 60 per second;
                // the goal allows 1.2 times that, 4.00 s.
                var bound = workload.Count / FramesPerSecond;
                yield return judged == null
                    ? new Goal($"(a) at most {StartBoundFactor} x the one-start-per-frame bound of {bound:0.00} s", Missing, null)
                    : new Goal($"(a) at most {StartBoundFactor} x the one-start-per-frame bound of {bound:0.00} s",
                        $"{judged.Seconds:0.00} s = {judged.Seconds / bound:0.00} x", judged.Seconds <= StartBoundFactor * bound);
                break;
            case "b":
                // Both times run until verified, so curl's includes md5sum: if curl needs 2.00 s,
                // the judged side may take up to 1.60 s.
                yield return judged == null
                    ? new Goal($"(b) at most {ManyLargeFactor} x curl plus md5sum", Missing, null)
                    : new Goal($"(b) at most {ManyLargeFactor} x curl plus md5sum",
                        $"{judged.Seconds:0.00} s against {curl.Seconds:0.00} s = {judged.Seconds / curl.Seconds:0.00} x", judged.Seconds <= ManyLargeFactor * curl.Seconds);
                // Judged on the exact bytes, not the rounded text: 199,960,000 prints as 200.0 MB
                // and still meets the goal.
                yield return judged?.PeakWorkingSet is { } peak
                    ? new Goal($"(b) peak working set under {MemoryBudget / 1_000_000} MB", $"{peak / 1_000_000.0:0.0} MB", peak < MemoryBudget)
                    : new Goal($"(b) peak working set under {MemoryBudget / 1_000_000} MB", Missing, null);
                break;
            case "c":
                var curlRate = workload.TotalBytes / curl.TransferSeconds;
                // Comes before the test for a judged side, so these figures appear even when there
                // is none.
                foreach (var side in sides.Where(s => s.Role == SideRole.Shown))
                {
                    var rate = workload.TotalBytes / figures[side].TransferSeconds;
                    yield return new Goal($"(c) {side.Name}, transfer throughput against curl's", $"{rate / curlRate:0.00} x", null, Shown: true);
                }
                if (judged == null)
                {
                    yield return new Goal($"(c) at least {ThroughputFactor} x curl's throughput", Missing, null);
                    break;
                }
                // Throughput is the transfer's: the job's MD5 of the whole file comes after it and cannot run faster
                // than one core hashes (MD5 is sequential), which alone takes longer than curl's whole transfer here.
                var judgedRate = workload.TotalBytes / judged.TransferSeconds;
                // A rate is better when higher, hence the reversed comparison: against 2048 MiB/s
                // from curl, at least 1843 MiB/s is needed.
                yield return new Goal($"(c) at least {ThroughputFactor} x curl's throughput (first attempt to the file in place, against curl's transfer)",
                    $"{judgedRate / 1048576:0} MiB/s against {curlRate / 1048576:0} MiB/s = {judgedRate / curlRate:0.00} x", judgedRate >= ThroughputFactor * curlRate);
                // Both moved the same bytes, so the throughput ratio is the inverse of the time
                // ratio: 2.00 s against 0.50 s is 0.25 x. The next figure is a plain time ratio,
                // where less than 1 means the launcher was faster.
                yield return new Goal("(c) the launcher until verified, against curl's transfer alone",
                    $"{judged.Seconds:0.00} s against {curl.TransferSeconds:0.00} s = {curl.TransferSeconds / judged.Seconds:0.00} x curl's throughput", null, Shown: true);
                yield return new Goal("(c) the launcher until verified, against curl plus md5sum",
                    $"{judged.Seconds:0.00} s against {curl.Seconds:0.00} s = {judged.Seconds / curl.Seconds:0.00} x", null, Shown: true);
                break;
        }

        yield return judged?.LongestFrameMs is { } longest
            ? new Goal($"({workload.Key}) longest frame under {FrameBudgetMs:0} ms", $"{longest:0.0} ms", longest < FrameBudgetMs)
            : new Goal($"({workload.Key}) longest frame under {FrameBudgetMs:0} ms", Missing, null);
    }

    private static string ToolVersion(string tool, string argument)
    {
        try
        {
            var start = new ProcessStartInfo(tool, [argument]) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var process = Process.Start(start)!;
            // nginx prints its version on standard error and curl on standard output, so both are
            // read and joined. Reading precedes the wait because a child blocked on a full pipe
            // does not exit.
            var text = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            var line = text.Split('\n')[0].Trim();
            // For nginx what follows the prefix is kept; for curl the first two words, its name
            // and version, without the platform and library list.
            return line.StartsWith("nginx version: ", StringComparison.Ordinal) ? line["nginx version: ".Length..] : string.Join(' ', line.Split(' ').Take(2));
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // A tool that cannot be started costs the report its version, not the whole report.
            return $"{tool} not found";
        }
    }
}
