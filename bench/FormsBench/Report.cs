/*
 * Turns the finished runs into the Markdown results document and the pass or fail answer that
 * becomes the benchmark's exit code. Lines filters the runs by side and link through Of, reduces
 * them with Median and Range, fills one table per link, then judges the thresholds held in Goals.
 * FormsTable and LargestFileDecides add sections computed from the release document in the
 * publication's forms tree, so the scratch folder must still exist while the report is built.
 * Interpolated numbers without an explicit culture follow the current one, which the entry program
 * sets to invariant beforehand.
 */
using System.Globalization;
using Launcher.Contract;

namespace FormsBench;

/// <summary>The goals the verdict judges.</summary>
internal static class Goals
{
    /// <summary>Bytes on the wire of the patches, as a share of the plain files' with the same release held.</summary>
    public const double PatchBytes = 0.15;

    /// <summary>Bytes on the wire of the compressed forms, as a share of the plain files', nothing held.</summary>
    public const double CompressedBytes = 0.40;

    /// <summary>Time from the first file request to every file verified, as a share of the plain side's.</summary>
    public const double Time = 0.25;

    /// <summary>
    /// Longest allowed frame of the download job, in milliseconds. The comparison is inclusive and
    /// looks at the single worst run, so one frame of 50.1 ms misses the goal however good the
    /// medians are.
    /// </summary>
    public const double FrameMs = 50;

    /// <summary>200 MB, or twice the largest file plus 150 MB where that is more.</summary>
    public static long PeakWorkingSet(long largestFile) => Math.Max(200_000_000, 2 * largestFile + 150_000_000);
}

/// <summary>The results file: what was served, each side's figures as medians with their ranges, every goal judged.</summary>
internal static class Report
{
    /// <summary>
    /// Builds the whole document in reading order and returns it with the verdict. Every side needs
    /// at least one run over every link: an empty set breaks the median, the worst-run lookups and
    /// the first-run access below. The rounds and commit arguments are only printed; the figures
    /// come from the runs themselves.
    /// </summary>
    public static (List<string> Lines, bool AllMet) Lines(IReadOnlyList<UpdateRun> runs, IReadOnlyList<FetchedPair> pairs, Publication publication,
        int rounds, string commit)
    {
        // The largest plain size, not a compressed one, sets the memory limit.
        var largest = publication.Manifest.Max(l => (long)l.Size);
        // The size-based branch takes over once the largest file passes 25,000,000 bytes:
        // 30,000,000 bytes give 2 x 30,000,000 + 150,000,000 = 210,000,000, while anything smaller
        // than the crossover stays at 200,000,000.
        var memoryGoal = Goals.PeakWorkingSet(largest);
        // The fixed wording here describes how the harness works, such as the relay's burst, the
        // log lines that bound each time and the rotation of sides. Only the interpolated parts
        // follow the code, so a change to those mechanisms needs the matching sentence edited by
        // hand.
        List<string> lines =
        [
            "# Smaller updates: plain files, compressed forms and patches over a slow link",
            "",
            $"Harness and player commit {commit}; measured {DateTime.UtcNow:yyyy-MM-dd} on {Environment.ProcessorCount} logical processors, " +
            $"{Environment.OSVersion}, .NET {Environment.Version}.",
            "",
            "The game's logic and metadata files are the sample game's logic (version 1, then 2), its support assembly (the same in",
            "both) and one assembly of each of these public packages, at two consecutive releases, fetched by `dotnet restore` at bench time:",
            "",
            "| Package | Releases | Build | Size, earlier (bytes) | Size, later (bytes) |",
            "|---|---|---|---:|---:|",
            .. pairs.Select(p => $"| {p.Pair.Package} | {p.Pair.Earlier} to {p.Pair.Later} | {p.Framework} | {N(new FileInfo(p.EarlierFile).Length)} | {N(new FileInfo(p.LaterFile).Length)} |"),
            "",
            "The publish tool published the earlier release and then the later one into the same server tree (so its history gave the",
            "patches), with the earlier release in the package. Each file of the later release as the tool wrote it:",
            "",
            .. FormsTable(publication),
            "",
            "Each tree is served over two links, by an nginx of its own per link (a child of the benchmark on loopback, with the tool's own",
            "`nginx-locations.conf`); the plain tree is the same release published without its release document, so a player takes every file plain.",
            $"- {NameOf(Link.NginxLimit)}: nginx with `limit_rate {Publication.LimitRate}` on every connection, as the goals were set. nginx lets each",
            "  answer send one second's worth of its rate at once and paces it from then on, by its clock of whole seconds: an answer of up to",
            "  256 KiB goes out at loopback speed, and a longer one ends on a whole second of its start or just after.",
            $"- {NameOf(Link.Paced)}: nginx without a limit behind a relay of the benchmark's that sends every answer at 256 KiB/s from its first",
            $"  bytes, never more than {PacedLink.Burst / 1024} KiB ahead of the rate: what a slow link does to a short answer too.",
            "",
            "Every run is the real player (Release build), headless, from a data folder of nothing; it updates and starts version 2. Every side ran",
            $"{rounds} times over each link, in turn, the order of the sides and of the links rotating every round. After each run the harness",
            "checked that every file the player fetched is in its store byte for byte as published and nothing else is, that each came in the",
            "side's form (the player's log) with no form failing, and that nginx answered every request whole, once each.",
            "",
            "- Bytes on the wire: nginx's `$bytes_sent` (status line, headers and body) of every answer of the run: the version reply, the manifest,",
            "  the release document (or its 404), the HEAD probes and the files. \"Files\" counts the logic files and forms alone.",
            "- Time: from the player's first file request (\"下载任务开始\") to every file verified (\"资源全部下载完成\"), by its log's clock.",
            "  \"Choosing the forms\" runs before it: from the download job's start (\"需要下载的文件数量\") to the last line saying how a file will come,",
            "  so it holds the reading of the copies a patch could start from. (Every side then waits for the download task's spacing of its",
            "  attempts, 5 s from the player's start, before its first request; that wait is the same for all and outside the time.)",
            "- Frames: the longest frame of the download job (comparison, downloads, re-verify), worst over the runs; the whole launch's beside it.",
            "- Peak working set: the kernel's peak resident set of the player process over the whole launch.",
        ];
        // One table per link, because the two links pace short answers differently and a median
        // across both would describe neither.
        foreach (var link in Enum.GetValues<Link>())
        {
            lines.Add("");
            lines.Add($"## Over {NameOf(link)}");
            lines.Add("");
            // The header, the alignment row and the row built in the loop must keep the same
            // twelve columns in the same order, or the Markdown table shifts.
            lines.Add("| Side | Bytes on the wire | Share of plain | Files (bytes) | Requests | Files fetched | First request to verified (s) | Share of plain | " +
                "Choosing the forms (ms) | Longest frame of the job (ms) | Longest frame of the launch (ms) | Peak working set (MB) |");
            lines.Add("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
            foreach (var side in Side.All)
            {
                var set = Of(runs, side, link);
                // Each side names the side it is measured against, so its shares compare runs that
                // started from the matching held state over the same link.
                var yardstick = Of(runs, side.Yardstick, link);
                // The share is a ratio of two medians, not a median of per-round ratios. A side
                // that is its own yardstick gets an empty cell, as its ratio could only be 1.
                var share = side == side.Yardstick ? "" : $"{Median(set, r => r.WireBytes) / Median(yardstick, r => r.WireBytes):P1}";
                var timeShare = side == side.Yardstick ? "" : $"{Median(set, r => r.Seconds) / Median(yardstick, r => r.Seconds):0.00} x";
                // The whole frame record is taken from the worst run, so the phase printed beside
                // the milliseconds belongs to that same frame.
                var job = set.MaxBy(r => r.UpdateFrame.Ms)!.UpdateFrame;
                var launch = set.MaxBy(r => r.LaunchFrame.Ms)!.LaunchFrame;
                // The number of fetched files is read from the first run alone, without a range,
                // so a difference between runs of one side would not show here. Times are scaled
                // from seconds to milliseconds and the peak from bytes to millions of bytes.
                lines.Add($"| {side.Name} | {Range(set, r => r.WireBytes, "N0")} | {share} | {Range(set, r => r.FileWireBytes, "N0")} | {Range(set, r => r.Requests, "0")} | " +
                    $"{set[0].Downloaded} | {Range(set, r => r.Seconds, "0.00")} | {timeShare} | {Range(set, r => r.ChoiceSeconds * 1000, "0")} | {job.Ms:0.0} ({job.Phase}) | " +
                    $"{launch.Ms:0.0} ({launch.Phase}) | {Range(set, r => r.PeakWorkingSet / 1e6, "0")} |");
            }
            lines.Add("");
            lines.Add("Medians, the range over the runs in brackets; frames are the worst run's.");
        }

        // Judgements are collected first and printed later, so that the list, the count and the
        // verdict all come from the same entries. Each link adds six: four shares, the worst frame
        // and the worst peak, which makes twelve for two links.
        var goals = new List<(string Name, string Figures, bool Met)>();
        foreach (var link in Enum.GetValues<Link>())
        {
            // Judges one side's median against a fraction of its yardstick's median over the link
            // of the current iteration, which the local function captures. The unit argument is
            // the number format for both printed figures.
            void Share(Side side, Func<UpdateRun, double> figure, double goal, string what, string unit)
            {
                // The unrounded medians are compared, so the printed ratio can look equal to the
                // goal and still miss it. With a yardstick of 10,000,000 bytes and a goal of 0.15,
                // 1,500,000 bytes pass and 1,500,001 fail, though both print as 0.150 x.
                var (mine, theirs) = (Median(Of(runs, side, link), figure), Median(Of(runs, side.Yardstick, link), figure));
                goals.Add(($"{NameOf(link)}, {side.Name}: {what} at most {goal:0.##} x the plain files' ({side.Yardstick.Name})",
                    $"{mine.ToString(unit, CultureInfo.InvariantCulture)} against {theirs.ToString(unit, CultureInfo.InvariantCulture)} = {mine / theirs:0.000} x", mine <= goal * theirs));
            }
            Share(Side.Patches, r => r.WireBytes, Goals.PatchBytes, "bytes on the wire", "N0");
            Share(Side.Compressed, r => r.WireBytes, Goals.CompressedBytes, "bytes on the wire", "N0");
            // The time goal names no side, so it is judged for both forms sides.
            Share(Side.Patches, r => r.Seconds, Goals.Time, "time from the first file request to every file verified", "0.00");
            Share(Side.Compressed, r => r.Seconds, Goals.Time, "time from the first file request to every file verified", "0.00");
            // Frames and memory are judged over all sides together, the plain ones included, so a
            // plain run can fail these goals too.
            var over = runs.Where(r => r.Link == link).ToList();
            var worstFrame = over.MaxBy(r => r.UpdateFrame.Ms)!;
            goals.Add(($"{NameOf(link)}, every side, every run: no frame of the download job over {Goals.FrameMs:0} ms",
                $"worst {worstFrame.UpdateFrame.Ms:0.0} ms ({worstFrame.Side.Name}, {worstFrame.UpdateFrame.Phase})", worstFrame.UpdateFrame.Ms <= Goals.FrameMs));
            // The worst peak is compared in bytes; the megabytes in the text are rounded and play
            // no part in the decision.
            var worstPeak = over.MaxBy(r => r.PeakWorkingSet)!;
            goals.Add(($"{NameOf(link)}, every side, every run: peak working set at most {memoryGoal / 1e6:0} MB (the largest file has {N(largest)} bytes)",
                $"worst {worstPeak.PeakWorkingSet / 1e6:0.0} MB ({worstPeak.Side.Name})", worstPeak.PeakWorkingSet <= memoryGoal));
        }

        lines.Add("");
        lines.Add("## Goals");
        lines.Add("");
        lines.AddRange(goals.Select(g => $"- {g.Name}: {g.Figures}: {(g.Met ? "met" : "NOT MET")}."));
        // Explains the measured shares with arithmetic on file sizes. It adds lines only and
        // cannot change the verdict.
        lines.AddRange(LargestFileDecides(runs, publication));
        // The worst launch frame over both links is reported but never added to the goals, so it
        // does not affect the count or the exit code.
        var launchWorst = runs.MaxBy(r => r.LaunchFrame.Ms)!;
        lines.Add("");
        lines.Add($"Shown beside the goals: the longest frame of a whole launch, {launchWorst.LaunchFrame.Ms:0.0} ms ({launchWorst.Side.Name}, " +
            $"{NameOf(launchWorst.Link)}, {launchWorst.LaunchFrame.Phase}),");
        lines.Add("falls outside the download job, where every side does the same work; bench/results/launch-frames.md measures those frames.");
        lines.Add("");
        // The verdict line repeats the name of each missed goal, so the last lines are enough to
        // see what failed.
        var met = goals.Count(g => g.Met);
        lines.Add($"Verdict: {met} of {goals.Count} goals met." + string.Concat(goals.Where(g => !g.Met).Select(g => $" NOT MET: {g.Name}.")));
        lines.Add("");
        lines.Add("Run again with `dotnet build Launcher.slnx -c Release && dotnet run -c Release --project bench/FormsBench` (needs nginx and the NuGet");
        lines.Add("packages above from the machine's package source); `--runs N` sets the rounds, `--side NAME=PATH/Launcher.App.dll` another player build.");
        // True only when no goal was missed; the entry program turns that into exit code 0, and
        // anything else into 1.
        return (lines, met == goals.Count);
    }

    /// <summary>
    /// Why the forms' times are the shares they are: every file of an update is fetched at once (the player runs ten
    /// downloads at a time), each on a connection of its own held to 256 KiB/s, so a side's time is its largest transfer's,
    /// not its bytes'. The compressed side's time share is then its largest form's share of the largest plain file.
    /// </summary>
    private static List<string> LargestFileDecides(IReadOnlyList<UpdateRun> runs, Publication publication)
    {
        var document = ReleaseDocument.Parse(File.ReadAllBytes(Path.Combine(publication.FormsTree, "branch0", ReleaseDocument.FileName)));
        // A file with no whole-file compressed form in the release document counts at its plain
        // size, since that is what would be transferred. Patches are skipped because this section
        // is about updates with nothing held.
        var sizes = publication.Manifest.Select(l => (Name: Path.GetFileName(l.RelativePath), Plain: (long)l.Size,
            Compressed: document.FormsOf(l.RelativePath).FirstOrDefault(f => !f.IsPatch)?.Transfer.Size ?? l.Size)).ToList();
        // The two maxima are taken separately and may be different files, for instance when the
        // largest plain file compresses far better than the second largest. The wording below
        // therefore checks whether the names agree.
        var plain = sizes.MaxBy(s => s.Plain);
        var compressed = sizes.MaxBy(s => s.Compressed);
        var (allPlain, allCompressed) = (sizes.Sum(s => s.Plain), sizes.Sum(s => s.Compressed));
        var rate = Publication.BytesPerSecond;
        // nginx sends a second's worth of an answer at once and paces the rest by its clock of whole seconds.
        static double NginxSeconds(long bytes) => bytes <= NginxFirstSend ? 0 : Math.Ceiling((bytes - NginxFirstSend) / Publication.BytesPerSecond);
        // The cast drops any fraction: a largest file of 1,000,001 bytes allows 250,000.
        var needed = (long)(Goals.Time * plain.Plain);
        // Measured medians for the fresh plain side and the compressed side, keyed by link, to be
        // set beside the predicted times.
        var seconds = Enum.GetValues<Link>().ToDictionary(l => l, l => (Plain: Median(Of(runs, Side.PlainFresh, l), r => r.Seconds),
            Compressed: Median(Of(runs, Side.Compressed, l), r => r.Seconds)));
        var (steady, limited) = (seconds[Link.Paced], seconds[Link.NginxLimit]);
        // Predictions use transfer size alone. A file of 700,000 bytes takes 700,000 / 262,144 =
        // 2.67 s on the steady link; under nginx's limit 437,856 bytes remain after the first
        // send, 1.67 s at the rate, rounded up to 2 s.
        return
        [
            "",
            "## What sets the compressed forms' time",
            "",
            $"The player fetches every file of this update at once (ten downloads at a time, {sizes.Count} files), each on a connection of its own held",
            $"to {rate / 1024:0} KiB/s, so a side's time is its largest transfer's, not its bytes'. The largest file, {plain.Name}, has {N(plain.Plain)} bytes plain;",
            (compressed.Name == plain.Name ? "its compressed form, the largest of the forms, is" : $"the largest compressed form is {compressed.Name}'s,") +
                $" {N(compressed.Compressed)} bytes, {(double)compressed.Compressed / plain.Plain:P1} of it at zstd level 19.",
            $"- {NameOf(Link.Paced)}: {N(plain.Plain)} bytes take {plain.Plain / rate:0.00} s and {N(compressed.Compressed)} bytes {compressed.Compressed / rate:0.00} s,",
            $"  a share of {(double)compressed.Compressed / plain.Plain:0.000} x; measured {steady.Compressed:0.00} against {steady.Plain:0.00} s = {steady.Compressed / steady.Plain:0.000} x.",
            $"- {NameOf(Link.NginxLimit)}: the first {NginxFirstSend / 1024} KiB of an answer go at once and the rest ends on nginx's next whole second: " +
                $"{NginxSeconds(compressed.Compressed):0} s against {NginxSeconds(plain.Plain):0} s,",
            $"  {NginxSeconds(compressed.Compressed) / NginxSeconds(plain.Plain):0.000} x at best; measured {limited.Compressed:0.00} against {limited.Plain:0.00} s = " +
                $"{limited.Compressed / limited.Plain:0.000} x, each side's requests, decoding and checks added.",
            $"- To be within {Goals.Time:0.##} x, the largest form would have to be at most {N(needed)} bytes, {Goals.Time:P1} of the largest file; level 19 leaves",
            $"  every file of this set at {sizes.Min(s => (double)s.Compressed / s.Plain):P1} or more. Over a link held to {rate / 1024:0} KiB/s in all rather than per connection,",
            $"  the time would follow all the bytes: {N(allCompressed)} against {N(allPlain)} = {(double)allCompressed / allPlain:0.000} x, further from the goal.",
        ];
    }

    /// <summary>What nginx sends of an answer before it starts pacing it: one second at its rate.</summary>
    private const long NginxFirstSend = (long)Publication.BytesPerSecond;

    /// <summary>
    /// Anything other than the nginx limit gets the steady link's name, so a further Link value
    /// would need its own case here. The rates are written out in the text and do not follow the
    /// constants in Publication.
    /// </summary>
    public static string NameOf(Link link) => link == Link.NginxLimit ? "nginx limit_rate 256k" : "a steady 256 KiB/s link";

    /// <summary>Per file: its plain size, its compressed form and the patch from the previous release, as the release document lists them.</summary>
    private static List<string> FormsTable(Publication publication)
    {
        var document = ReleaseDocument.Parse(File.ReadAllBytes(Path.Combine(publication.FormsTree, "branch0", ReleaseDocument.FileName)));
        List<string> lines =
        [
            "| File | Plain (bytes) | Compressed (bytes) | Share | Patch from the previous release (bytes) | Share |",
            "|---|---:|---:|---:|---:|---:|",
        ];
        // Totals run over every manifest file, so the last row compares whole updates instead of
        // averaging the per-file shares.
        long plain = 0, compressed = 0, patched = 0;
        foreach (var file in publication.Manifest)
        {
            var forms = document.FormsOf(file.RelativePath);
            var shipped = publication.Shipped(file.RelativePath);
            // The digest of the copy the package ships identifies the base a patch must start
            // from; null means the package ships no such file.
            var held = File.Exists(shipped) ? FileDigest.OfFile(shipped).Sha256 : null;
            var unchanged = held == document.Files[file.RelativePath].Sha256;
            // Falls back to the plain size when the document lists no whole-file form.
            var whole = forms.FirstOrDefault(f => !f.IsPatch)?.Transfer.Size ?? file.Size;
            // An unchanged file costs nothing, as it is not fetched. A changed one costs the form
            // whose base is the held copy, and without such a form the whole-file cost from the
            // line above, so the patched total reflects what a holding player would transfer.
            var patch = unchanged ? 0 : forms.FirstOrDefault(f => f.Base == held)?.Transfer.Size ?? whole;
            plain += file.Size;
            compressed += whole;
            patched += patch;
            lines.Add($"| {Path.GetFileName(file.RelativePath)} | {N(file.Size)} | {N(whole)} | {(double)whole / file.Size:P1} | " +
                $"{(unchanged ? "unchanged, not fetched" : N(patch))} | {(unchanged ? "" : $"{(double)patch / file.Size:P1}")} |");
        }
        // The patched total counts unchanged files as 0 in its sum, yet its share is still taken
        // of the plain size of all files.
        lines.Add($"| all | {N(plain)} | {N(compressed)} | {(double)compressed / plain:P1} | {N(patched)} | {(double)patched / plain:P1} |");
        return lines;
    }

    private static List<UpdateRun> Of(IReadOnlyList<UpdateRun> runs, Side side, Link link) => [.. runs.Where(r => r.Side == side && r.Link == link)];

    /// <summary>
    /// Sorts a copy of the figures and takes the middle one, or the mean of the two middle ones for
    /// an even count: 1, 2, 4, 9 give 3. An empty set throws on the index.
    /// </summary>
    private static double Median(List<UpdateRun> set, Func<UpdateRun, double> figure)
    {
        var sorted = set.Select(figure).Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Prints a single number when all runs agree, otherwise the median with the lowest and highest
    /// in brackets. Equality is tested before rounding, so values of 1.231 and 1.232 still print a
    /// bracket, with both ends shown as 1.23.
    /// </summary>
    private static string Range(List<UpdateRun> set, Func<UpdateRun, double> figure, string format)
    {
        var values = set.Select(figure).ToList();
        string F(double v) => v.ToString(format, CultureInfo.InvariantCulture);
        return values.Min() == values.Max() ? F(values[0]) : $"{F(Median(set, figure))} [{F(values.Min())}-{F(values.Max())}]";
    }

    /// <summary>
    /// Groups digits by the invariant culture, so 1234567 prints as 1,234,567 on any machine.
    /// </summary>
    private static string N(long value) => value.ToString("N0", CultureInfo.InvariantCulture);
}
