using System.Globalization;
using Bench.Shared;
using Launcher.Contract;
using TestSupport;

namespace FormsBench;

/// <summary>The longest frame in a part of the launch, and the part it fell in.</summary>
internal readonly record struct LongestFrame(double Ms, string Phase);

/// <summary>
/// One launch of the real player, headless, from a data folder of nothing, that meets the update one side's way
/// and starts the new release. Its figures: what nginx sent it, the time from its first file request to every file
/// verified, its frames and its peak working set. Only a run that did the side's work right counts; anything else
/// throws, naming what went wrong.
/// </summary>
internal sealed record UpdateRun(Side Side, Link Link, long WireBytes, long FileWireBytes, int Requests, int Downloaded, double Seconds, double ChoiceSeconds,
    LongestFrame UpdateFrame, LongestFrame LaunchFrame, long PeakWorkingSet)
{
    private const string FirstRequestLine = "下载任务开始：";
    private const string VerifiedLine = "资源全部下载完成";
    private const string CountLine = "需要下载的文件数量：";
    private const string GameStartedLine = "sample game logic v2 started";

    // The frames of the download job: the copies compared and read, the transfers, the decoding and the checks.
    private static readonly string[] UpdatePhases = ["comparison", "downloads", "re-verify"];

    public static UpdateRun Start(Side side, Link link, string player, Publication publication, string scratch)
    {
        var data = Path.Combine(scratch, "data");
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        var times = Path.Combine(scratch, "frames.tsv");
        File.Delete(times);
        var served = publication.ServerOf(side.Forms, link);
        var server = served.Server;
        var before = server.Requests.Count;
        List<string> command = ["dotnet", player, "--headless", "--package", publication.PackageFor(side.Holding), "--data", data,
            "--version-url", ServerLayout.VersionUrlAt(served.Origin), "--frame-times", times, "--headless-limit", "120"];
        if (side.Holding == Holding.PreviousRelease) command.Add("--read-local-manifest");

        var run = PeakMemory.Measure(command, Path.Combine(scratch, "player-output.txt"));
        var what = $"{side.Name} ({Report.NameOf(link)})";
        var log = Path.Combine(data, "launcher.log");
        var lines = File.Exists(log) ? File.ReadAllLines(log) : [];
        if (run.ExitCode != 0 || !lines.Any(l => l.Contains(GameStartedLine, StringComparison.Ordinal)))
            throw new InvalidOperationException($"{what}: the new release did not start (exit {run.ExitCode}): {string.Join(" | ", lines.TakeLast(6))}");

        var expected = FilesToCome(side, publication);
        CheckArrivals(what, side, lines, expected);
        CheckStore(what, data, publication, expected);
        var answers = server.Requests.Skip(before).ToList();
        CheckAnswers(what, side, answers);

        var firstRequest = At(lines, FirstRequestLine, what);
        var verified = At(lines, VerifiedLine, what);
        var jobStart = At(lines, CountLine, what);
        var chosen = Last(lines, expected.SelectMany(Choice), what);
        var (update, launch) = ReadFrames(times);
        var files = answers.Where(a => a.Path.Contains("/" + ManifestLine.Folder, StringComparison.Ordinal) || a.Path.Contains("/forms/", StringComparison.Ordinal));
        return new UpdateRun(side, link, answers.Sum(a => a.ResponseBytes), files.Sum(a => a.ResponseBytes), answers.Count, expected.Count,
            Between(firstRequest, verified), Between(jobStart, chosen), update, launch, run.PeakBytes);
    }

    /// <summary>The manifest's files the player must download: all of them when it holds nothing, else the ones its package lacks or holds in another version.</summary>
    private static List<ManifestLine> FilesToCome(Side side, Publication publication) =>
        side.Holding == Holding.Nothing
            ? [.. publication.Manifest]
            : [.. publication.Manifest.Where(l => !File.Exists(publication.Shipped(l.RelativePath))
                || !File.ReadAllBytes(publication.Shipped(l.RelativePath)).AsSpan().SequenceEqual(File.ReadAllBytes(publication.Published(l.RelativePath))))];

    /// <summary>The player said it would fetch exactly these files, and each came in the side's form, none of them failing.</summary>
    private static void CheckArrivals(string what, Side side, string[] lines, List<ManifestLine> expected)
    {
        var count = lines.Select(l => l.IndexOf(CountLine, StringComparison.Ordinal) is var at && at >= 0 ? l[(at + CountLine.Length)..].Trim() : null).LastOrDefault(c => c != null);
        if (count != expected.Count.ToString(CultureInfo.InvariantCulture))
            throw new InvalidOperationException($"{what}: the player announced {count ?? "no"} files to download, {expected.Count} expected");
        if (lines.FirstOrDefault(l => l.Contains(" is not used: ", StringComparison.Ordinal)) is { } failed)
            throw new InvalidOperationException($"{what}: a form failed: {failed}");
        foreach (var file in expected)
        {
            var came = side.Arrival switch
            {
                Arrival.Plain => $"{file.RelativePath}: the plain file, {file.Size} bytes",
                Arrival.Compressed => $"{file.RelativePath} came as the compressed form",
                _ => $"{file.RelativePath} came as a patch from ",
            };
            if (!lines.Any(l => l.Contains(came, StringComparison.Ordinal)))
                throw new InvalidOperationException($"{what}: no \"{came}\" in the log: {string.Join(" | ", lines.Where(l => l.Contains(file.RelativePath, StringComparison.Ordinal)).Take(4))}");
        }
        if (side.Arrival == Arrival.Plain && lines.FirstOrDefault(l => l.Contains(" came as ", StringComparison.Ordinal)) is { } form)
            throw new InvalidOperationException($"{what}: a file came in a form from a tree without forms: {form}");
    }

    /// <summary>Every file fetched is in the external store byte for byte as published, nothing else is, and no form is left behind.</summary>
    private static void CheckStore(string what, string data, Publication publication, List<ManifestLine> expected)
    {
        var store = Path.Combine(data, ManifestLine.Folder);
        var present = Directory.Exists(store) ? Directory.GetFiles(store).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList() : [];
        var wanted = expected.Select(l => Path.GetFileName(l.RelativePath)).Order(StringComparer.Ordinal).ToList();
        if (!present.SequenceEqual(wanted))
            throw new InvalidOperationException($"{what}: the store holds {string.Join(", ", present)}, not {string.Join(", ", wanted)}");
        foreach (var file in expected)
        {
            if (!File.ReadAllBytes(Path.Combine(data, file.RelativePath)).AsSpan().SequenceEqual(File.ReadAllBytes(publication.Published(file.RelativePath))))
                throw new InvalidOperationException($"{what}: {file.RelativePath} in the store is not the published file");
        }
        var forms = Path.Combine(data, "forms");
        if (Directory.Exists(forms) && Directory.EnumerateFileSystemEntries(forms).FirstOrDefault() is { } left)
            throw new InvalidOperationException($"{what}: {left} was left in the store");
    }

    /// <summary>
    /// nginx answered every request whole, each asked for once (no retry, no resume on loopback), and a plain tree
    /// said it has no release document.
    /// </summary>
    private static void CheckAnswers(string what, Side side, List<NginxRequest> answers)
    {
        if (answers.Count == 0) throw new InvalidOperationException($"{what}: nginx logged no request");
        foreach (var answer in answers)
        {
            var missingDocument = !side.Forms && answer.Path.EndsWith("/" + ReleaseDocument.FileName, StringComparison.Ordinal);
            if (answer.Status != (missingDocument ? 404 : 200) || answer.Range != null)
                throw new InvalidOperationException($"{what}: {answer.Method} {answer.Path} was answered {answer.Status}{(answer.Range != null ? $" for range {answer.Range}" : "")}");
        }
        if (answers.GroupBy(a => (a.Method, a.Path)).FirstOrDefault(g => g.Count() > 1) is { } again)
            throw new InvalidOperationException($"{what}: {again.Key.Method} {again.Key.Path} was asked for {again.Count()} times");
    }

    // The lines in which the player says how a file will come, written once it has read the copies it holds.
    private static IEnumerable<string> Choice(ManifestLine file) => [$"{file.RelativePath}: comes as ", $"{file.RelativePath}: the plain file, "];

    /// <summary>When the last of the lines that start with one of <paramref name="starts"/> (after the stamp and level) was written.</summary>
    private static TimeSpan Last(string[] lines, IEnumerable<string> starts, string what)
    {
        var wanted = starts.ToList();
        var line = lines.LastOrDefault(l => wanted.Any(w => l.Contains("] " + w, StringComparison.Ordinal)))
            ?? throw new InvalidOperationException($"{what}: the player did not say how its files would come");
        return TimeSpan.ParseExact(line[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);
    }

    /// <summary>When the first line holding <paramref name="text"/> was written (the log's "HH:mm:ss.fff" stamp).</summary>
    private static TimeSpan At(string[] lines, string text, string what)
    {
        var line = lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"{what}: no \"{text}\" in the log");
        return TimeSpan.ParseExact(line[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);
    }

    // A run that passes midnight ends on the next day.
    private static double Between(TimeSpan from, TimeSpan to) => (to >= from ? to - from : to + TimeSpan.FromDays(1) - from).TotalSeconds;

    /// <summary>The longest frame of the download job and of the whole launch, from the player's frame times.</summary>
    private static (LongestFrame Update, LongestFrame Launch) ReadFrames(string path)
    {
        if (!File.Exists(path)) throw new InvalidOperationException($"the player wrote no frame times to {path}");
        var frames = File.ReadLines(path)
            .Where(l => !l.StartsWith('#') && !l.StartsWith("frame\t", StringComparison.Ordinal))
            .Select(l => l.Split('\t'))
            .Select(p => new LongestFrame(double.Parse(p[2], CultureInfo.InvariantCulture), p[3]))
            .ToList();
        var update = frames.Where(f => UpdatePhases.Contains(f.Phase)).ToList();
        if (update.Count == 0) throw new InvalidOperationException($"{path} holds no frame of the download job");
        return (update.MaxBy(f => f.Ms), frames.MaxBy(f => f.Ms));
    }
}
