/*
 * Turns the checked launches into the lines of a Markdown results file, which the caller joins,
 * writes and prints. Lines filters one flat list of runs by side and mode twice: first for a table
 * of whole-run figures, where a run counts by its longest frame, then for a table that splits the
 * frames by phase. A closing verdict takes the worst frame of each side over all its runs. Both
 * tables use Median, which relies on its callers having sorted the values.
 */
namespace LaunchFrames;

/// <summary>The results file: the longest frame per run, where it fell, the longest per phase, and the verdict.</summary>
internal static class Report
{
    /// <summary>
    /// Column order of the phase table, matched exactly against the phase text read from the
    /// player's frame times. A frame with any other phase gets no column, yet still counts in the
    /// longest-frame figures and the verdict.
    /// </summary>
    private static readonly string[] Phases = ["start-up", "version check", "manifest", "comparison", "downloads", "re-verify", "hand-over"];

    /// <summary>
    /// Numbers are formatted in the current culture, which the program sets to invariant before it
    /// calls this.
    /// </summary>
    public static List<string> Lines(List<LaunchRun> results, List<string> sides, Mode[] modes, int runs, double goalMs, string commit)
    {
        List<string> lines =
        [
            "# Frames of a whole launch of the player, an update downloaded",
            "",
            $"Harness and player commit {commit}; measured {DateTime.UtcNow:yyyy-MM-dd} on {Environment.ProcessorCount} logical processors, " +
            $"{Environment.OSVersion}, .NET {Environment.Version}.",
            "Each run is a Release build of the real player started afresh (no data folder) against a package with version 1 of the",
            "sample game and the development server on loopback offering version 2, as the run script sets it up; every run",
            "downloaded the changed files, which were checked byte for byte against the published ones, and started version 2.",
            "The player wrote each frame's duration (from its start to the next frame's start, so drawing, pacing and everything",
            "between frames count) from its first frame to the frame in which the game started. Headless and in a 960x540 window",
            $"under Xvfb, {runs} runs each, modes{(sides.Count > 1 ? " and sides" : "")} in alternation.",
            "",
            $"Sides: {string.Join("; ", sides)}.",
            "",
            "| Side | Mode | Median longest frame (ms) | Range (ms) | Where the longest fell (per run) | Median frames | Median start to first frame (ms) | Under 50 ms on every run |",
            "|---|---|---|---|---|---|---|---|",
        ];
        foreach (var side in sides)
        {
            foreach (var mode in modes)
            {
                var set = results.Where(r => r.Side == side && r.Mode == mode).ToList();
                // Ascending order lets the first and last entries serve as the range. Indexing an
                // empty list throws, so each side needs at least one run in each mode.
                var longest = set.Select(r => r.Longest.DurationMs).Order().ToList();
                // Built from the unsorted set, so the entries follow the order in which the
                // launches ran.
                var where = string.Join("; ", set.Select(r => $"{r.Longest.Phase} (frame {r.Longest.Number}, {r.Longest.DurationMs:0.0})"));
                lines.Add($"| {side} | {mode} | {Median(longest):0.0} | {longest[0]:0.0} to {longest[^1]:0.0} | {where} | " +
                    $"{Median(set.Select(r => (double)r.Frames.Count).Order().ToList()):0} | {Median(set.Select(r => r.BeforeFirstFrameMs).Order().ToList()):0} | " +
                    $"{(longest[^1] < goalMs ? "yes" : "NO")} |");
            }
        }
        lines.Add("");
        lines.Add("The longest frame of each phase, median over runs (range in brackets), in ms:");
        lines.Add("");
        lines.Add("| Side | Mode | " + string.Join(" | ", Phases) + " |");
        lines.Add("|---|---|" + string.Concat(Phases.Select(_ => "---|")));
        foreach (var side in sides)
        {
            foreach (var mode in modes)
            {
                var set = results.Where(r => r.Side == side && r.Mode == mode).ToList();
                var cells = Phases.Select(phase =>
                {
                    // The worst frame of this phase in each run. Max over no doubles would throw,
                    // so a run without the phase yields NaN and is then dropped. Worsts of 12, NaN
                    // and 8 leave 8 and 12, and the cell reads "12.0 (8.0 to 12.0)".
                    var worst = set.Select(r => r.Frames.Where(f => f.Phase == phase).Select(f => f.DurationMs).DefaultIfEmpty(double.NaN).Max())
                        .Where(d => !double.IsNaN(d)).Order().ToList();
                    return worst.Count == 0 ? "none" : $"{Median(worst):0.0} ({worst[0]:0.0} to {worst[^1]:0.0})";
                });
                lines.Add($"| {side} | {mode} | {string.Join(" | ", cells)} |");
            }
        }
        lines.Add("");
        lines.Add("Start-up is every frame before the version check: the build configuration, the initial function table and the launch");
        lines.Add("window with its bundles, fonts and glyph atlases. \"Start to first frame\" (process start to the first frame, the runtime's");
        lines.Add("start, the command line, the window's opening) is no frame and is shown for what it is.");
        lines.Add("");
        lines.Add("Verdict: " + string.Join("; ", sides.Select(side =>
        {
            // One slow frame in either mode decides the side. The test is strict and uses the
            // unrounded value: with a goal of 50, a worst of 49.96 prints as 50.0 and is still
            // MET.
            var worst = results.Where(r => r.Side == side).Max(r => r.Longest.DurationMs);
            return $"{side}: longest frame under {goalMs:0} ms {(worst < goalMs ? "MET" : "NOT MET")} (worst {worst:0.0} ms over every run, headless and in a window)";
        })) + ".");
        lines.Add("");
        lines.Add("Run again with `dotnet build Launcher.slnx -c Release && dotnet run -c Release --project bench/LaunchFrames`,");
        lines.Add("adding `--side NAME=PATH/Launcher.App.dll` for each build of the player to set beside this one.");
        return lines;
    }

    /// <summary>
    /// Needs ascending input. Five values give the third; an even count gives the upper of the two
    /// middle values, not their average.
    /// </summary>
    private static double Median(List<double> sorted) => sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
}
