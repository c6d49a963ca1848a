/*
 * Turns the finished runs into the Markdown lines of the results file, which the caller writes out
 * and prints. Lines builds a fixed introduction, one table row per side and mode that has runs,
 * and a verdict on the judged side alone. The table cells go through Spread, which sorts the
 * values and leaves out missing ones, while the verdict sorts its own lists before calling Median.
 * Nothing is measured here, and the runs are taken as already checked.
 */
using System.Globalization;

namespace PlayerStart;

/// <summary>The results file: start times and longest frames per side and mode, and the verdict on both goals.</summary>
internal static class Report
{
    public static List<string> Lines(List<StartRun> results, IReadOnlyList<Side> sides, Side judged, int runs, Goals goals, string commit, string load)
    {
        List<string> lines =
        [
            "# The shipped player's start, nothing to update",
            "",
            $"Harness and player commit {commit}; measured {DateTime.UtcNow:yyyy-MM-dd} on {Environment.ProcessorCount} logical processors, " +
            $"{Environment.OSVersion}, .NET {Environment.Version}; load average {load} while it ran (a shared machine: read medians and ranges).",
            "The package and the development server on loopback both hold version 1 of the sample game, signed, with the version",
            "server named in the package's player.json. Every player run starts from a data folder of nothing (a first start),",
            "and is checked: version 1 started, nothing downloaded (the shipped files count as installed), and in a window the",
            "screenshot of the game saved. The empty program is checked to end with 0 and print nothing.",
            $"{runs} rounds; in each, every side runs headless and then in a window (the order turned round every other round).",
            "",
            "Sides:",
            "",
        ];
        // Sides are listed, here and in the table, in the order given, not in the order they ran,
        // which turns round every other round.
        foreach (var side in sides) lines.Add($"- {side.Name}: `{Describe(side)}`");
        lines.Add("");
        lines.Add("\"Whole process\" is the process's wall time from its start to its end, as the harness saw it (under xvfb-run in a");
        lines.Add("window, so that includes starting the virtual display). \"To the game\" is the player's own figure: process start to");
        lines.Add("the end of the frame in which the game's `Launch` component started. \"Longest frame\" is the longest frame from the");
        lines.Add("first to that one, the frame that opens the launch window included. All in ms: median (min to max).");
        lines.Add("");
        // The header, the separator and the row built in the loop must keep the same eight columns
        // in the same order.
        lines.Add("| Side | Mode | Whole process | To the game | Start to first frame | Frames | Longest frame | Where the longest fell (per run) |");
        lines.Add("|---|---|---|---|---|---|---|---|");
        foreach (var side in sides)
        {
            foreach (var mode in new[] { Mode.Headless, Mode.Window })
            {
                // Side is a record and compares by value, so a run finds its row by name, path,
                // kind and project together.
                var set = results.Where(r => r.Side == side && r.Mode == mode).ToList();
                // The empty program is never run in a window, so it gets no row for that mode.
                if (set.Count == 0) continue;
                // Each run shows as phase (frame number, duration in ms). Only a player's runs are
                // sure to hold frames; for the empty program Longest is null and reading its Value
                // would throw.
                var where = side.IsPlayer ? string.Join("; ", set.Select(r => $"{r.Longest!.Value.Phase} ({r.Longest.Value.Number}, {r.Longest.Value.DurationMs:0})")) : "";
                lines.Add($"| {side.Name} | {mode} | {Spread(set.Select(r => r.WallMs))} | {Spread(set.Select(r => r.ToGameMs))} | " +
                    $"{Spread(set.Select(r => r.BeforeFirstFrameMs))} | {Spread(set.Select(r => (double?)r.Frames.Count), "0")} | " +
                    $"{Spread(set.Select(r => r.Longest?.DurationMs))} | {where} |");
            }
        }

        // Sorted because Median and the first and last elements below rely on it. The judged side
        // must be a player with at least one run in each mode, since ToGameMs is null for other
        // programs and Max throws on an empty sequence.
        var headless = results.Where(r => r.Side == judged && r.Mode == Mode.Headless).Select(r => r.ToGameMs!.Value).Order().ToList();
        var wholeHeadless = results.Where(r => r.Side == judged && r.Mode == Mode.Headless).Select(r => r.WallMs).Order().ToList();
        // The worst frame of all window runs, not a median: with a goal of 50 ms, a single frame
        // of 51 ms in one run gives NOT MET, whereas one slow headless start need not move the
        // median.
        var windowWorst = results.Where(r => r.Side == judged && r.Mode == Mode.Window).Max(r => r.Longest!.Value.DurationMs);
        var startMet = Median(headless) <= goals.HeadlessStartMs;
        var framesMet = windowWorst <= goals.WindowFrameMs;
        lines.Add("");
        lines.Add($"Verdict for {judged.Name}:");
        lines.Add("");
        lines.Add($"- headless start, process start to the game's start, at most {goals.HeadlessStartMs:0} ms: {(startMet ? "MET" : "NOT MET")} " +
            $"(median {Median(headless):0} ms, {headless[0]:0} to {headless[^1]:0}; the whole process, exit included, median {Median(wholeHeadless):0} ms).");
        // The decimal point here follows the current culture, which the program sets to invariant
        // at its start.
        lines.Add($"- in a window, no frame over {goals.WindowFrameMs:0} ms up to the game's start, the frame that opens the launch window included: " +
            $"{(framesMet ? "MET" : "NOT MET")} (the longest frame of any run {windowWorst:0.0} ms).");
        lines.Add("");
        lines.Add("Run again with `dotnet build Launcher.slnx -c Release && dotnet run -c Release --project bench/PlayerStart`, adding");
        lines.Add("`--side NAME=PATH` for another build to set beside these: a `Launcher.App.dll`, run by dotnet with `--package`, or a");
        lines.Add("`Launcher.App.csproj` of another tree, shipped by the player command from the same package.");
        return lines;
    }

    private static string Describe(Side side)
    {
        // The order of these tests matters: a player shipped from a project is also not run by
        // dotnet, so without the BuiltFrom test first it would lose the mention of its project.
        // Only file names are shown, as shipped players sit in a scratch folder deleted after the
        // run.
        if (!side.IsPlayer) return $"dotnet {Path.GetFileName(side.Path)}";
        if (side.BuiltFrom != null) return $"{Path.GetFileName(side.Path)} (package beside it), shipped by the player command from {Path.GetFileName(side.BuiltFrom)}";
        return side.RunsOnDotnet ? $"dotnet {Path.GetFileName(side.Path)} --package PKG" : $"{Path.GetFileName(side.Path)} (package beside it)";
    }

    private static string Spread(IEnumerable<double?> values, string format = "0")
    {
        // OfType drops the nulls, so a figure the empty program lacks becomes an empty cell
        // instead of a zero.
        var known = values.OfType<double>().Order().ToList();
        if (known.Count == 0) return "";
        return string.Create(CultureInfo.InvariantCulture, $"{Median(known).ToString(format, CultureInfo.InvariantCulture)} ({known[0].ToString(format, CultureInfo.InvariantCulture)} to {known[^1].ToString(format, CultureInfo.InvariantCulture)})");
    }

    private static string Spread(IEnumerable<double> values) => Spread(values.Select(v => (double?)v));

    /// <summary>
    /// Expects ascending order. For an even count it takes the upper of the two middle values
    /// without averaging: ten runs give index 5, the sixth smallest.
    /// </summary>
    private static double Median(List<double> sorted) => sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
}

/// <summary>What the shipped player must do: start headless within a time, and show no frame longer than a time in a window.</summary>
internal sealed record Goals(double HeadlessStartMs, double WindowFrameMs);
