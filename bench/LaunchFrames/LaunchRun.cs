using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace LaunchFrames;

/// <summary>How the player shows its frames: no window at all, or a real window on a virtual X display.</summary>
internal enum Mode
{
    Headless,
    Window,
}

/// <summary>One frame of a launch as the player wrote it down.</summary>
internal readonly record struct Frame(int Number, double StartMs, double DurationMs, string Phase);

/// <summary>One whole launch of the real player: its frames, and what it did, checked.</summary>
internal sealed record LaunchRun(Mode Mode, string Side, IReadOnlyList<Frame> Frames, double BeforeFirstFrameMs, int Downloaded, double Seconds)
{
    public Frame Longest => Frames.MaxBy(f => f.DurationMs);

    /// <summary>
    /// Runs the player from a data folder of nothing, so that it downloads the update, until the game has
    /// started (headless) or has run for two seconds (in a window, ended by its screenshot). Throws when the
    /// launch did not do its work: the game's version 2 did not start, nothing was downloaded, or a
    /// downloaded file differs from the published one.
    /// </summary>
    public static LaunchRun Start(Mode mode, string side, string player, Release release, string scratch)
    {
        var data = Path.Combine(scratch, "data");
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        var times = Path.Combine(scratch, "frames.tsv");
        File.Delete(times);
        List<string> command = ["dotnet", player, "--package", release.Package, "--data", data, "--version-url", release.VersionUrl,
            "--read-local-manifest", "--language", "en", "--frame-times", times];
        if (mode == Mode.Headless) command.Add("--headless");
        else command = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", .. command, "--screenshot", Path.Combine(scratch, "game.png")];

        var watch = Stopwatch.StartNew();
        var (exit, output) = Run(command);
        watch.Stop();
        var log = Path.Combine(data, "launcher.log");
        var logText = File.Exists(log) ? File.ReadAllText(log) : "";
        if (exit != 0) throw new InvalidOperationException($"{side}, {mode}: the player ended with {exit}: {Tail(output)}");
        if (!logText.Contains("sample game logic v2 started", StringComparison.Ordinal))
            throw new InvalidOperationException($"{side}, {mode}: version 2 of the game did not start: {Tail(logText)}");
        var count = Regex.Match(logText, "需要下载的文件数量：(\\d+)");
        var downloaded = count.Success ? int.Parse(count.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        if (downloaded == 0) throw new InvalidOperationException($"{side}, {mode}: the launch downloaded nothing");
        CheckDownloads(data, release, downloaded, $"{side}, {mode}");
        var (frames, before) = ReadFrames(times);
        return new LaunchRun(mode, side, frames, before, downloaded, watch.Elapsed.TotalSeconds);
    }

    /// <summary>Every file of the external store equals the published one, and as many are there as the launch said it would fetch.</summary>
    private static void CheckDownloads(string data, Release release, int downloaded, string what)
    {
        var store = Path.Combine(data, "logicbytes");
        var published = Path.Combine(release.Tree, "branch0", "en", "logicbytes");
        var files = Directory.Exists(store) ? Directory.GetFiles(store) : [];
        if (files.Length != downloaded)
            throw new InvalidOperationException($"{what}: {files.Length} files in the external store ({string.Join(", ", files.Select(Path.GetFileName))}), {downloaded} announced");
        foreach (var file in files)
        {
            var original = Path.Combine(published, Path.GetFileName(file));
            if (!File.Exists(original) || !File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(original)))
                throw new InvalidOperationException($"{what}: {file} is not the published {original}");
        }
    }

    private static (List<Frame> Frames, double BeforeFirstFrameMs) ReadFrames(string path)
    {
        if (!File.Exists(path)) throw new InvalidOperationException($"the player wrote no frame times to {path}");
        var frames = new List<Frame>();
        var before = double.NaN;
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith("# before the first frame: ", StringComparison.Ordinal))
                before = double.Parse(line.Split(' ')[5], CultureInfo.InvariantCulture);
            if (line.StartsWith('#') || line.StartsWith("frame\t", StringComparison.Ordinal)) continue;
            var parts = line.Split('\t');
            frames.Add(new Frame(int.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture),
                double.Parse(parts[2], CultureInfo.InvariantCulture), parts[3]));
        }
        if (frames.Count == 0) throw new InvalidOperationException($"{path} holds no frames");
        return (frames, before);
    }

    private static (int Exit, string Output) Run(List<string> command)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var part in command.Skip(1)) start.ArgumentList.Add(part);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the player did not end within three minutes: {string.Join(' ', command)}");
        }
        return (process.ExitCode, output + error.Result);
    }

    private static string Tail(string text) => string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(6));
}
