using System.Diagnostics;
using System.Globalization;

namespace PlayerStart;

/// <summary>How the player shows its frames: no window at all, or a real window on a virtual X display.</summary>
internal enum Mode
{
    Headless,
    Window,
}

/// <summary>
/// One program set beside the others: the empty program, a player build run by dotnet (its package named on the
/// command line), or a shipped player's executable (its package beside it).
/// </summary>
internal sealed record Side(string Name, string Path, bool IsPlayer, string? BuiltFrom = null)
{
    public bool RunsOnDotnet => Path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
}

/// <summary>One frame as the player wrote it down.</summary>
internal readonly record struct Frame(int Number, double StartMs, double DurationMs, string Phase);

/// <summary>One start of one side, timed and checked.</summary>
internal sealed record StartRun(Side Side, Mode Mode, double WallMs, double? ToGameMs, double? BeforeFirstFrameMs, IReadOnlyList<Frame> Frames)
{
    public Frame? Longest => Frames.Count == 0 ? null : Frames.MaxBy(f => f.DurationMs);

    /// <summary>
    /// Starts the side and waits for its end. A player starts from a data folder of nothing, so this is a first
    /// start, and must start version 1 of the game having downloaded nothing (what it ships counts as installed);
    /// in a window it is ended by its screenshot two seconds into the game, which must have been saved. The empty
    /// program must end with 0 and print nothing. Throws when a run did not do its work.
    /// </summary>
    public static StartRun Start(Side side, Mode mode, Shipment shipment, string scratch)
    {
        var data = Path.Combine(scratch, "data");
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        var times = Path.Combine(scratch, "frames.tsv");
        var shot = Path.Combine(scratch, "game.png");
        File.Delete(times);
        File.Delete(shot);
        List<string> command = side.RunsOnDotnet ? ["dotnet", side.Path] : [side.Path];
        if (side.IsPlayer)
        {
            if (side.RunsOnDotnet) command.AddRange(["--package", shipment.Package]);
            // The option only matters to builds older than the package's own "installed" member.
            command.AddRange(["--data", data, "--read-local-manifest", "--frame-times", times]);
            if (mode == Mode.Headless) command.Add("--headless");
            else command = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", .. command, "--screenshot", shot];
        }

        var what = $"{side.Name}, {mode}";
        var watch = Stopwatch.StartNew();
        var (exit, output) = Run(command);
        watch.Stop();
        if (exit != 0) throw new InvalidOperationException($"{what}: ended with {exit}: {Tail(output)}");
        if (!side.IsPlayer)
        {
            if (output.Length != 0) throw new InvalidOperationException($"{what}: printed {output.Length} characters: {Tail(output)}");
            return new StartRun(side, mode, watch.Elapsed.TotalMilliseconds, null, null, []);
        }

        var log = Path.Combine(data, "launcher.log");
        var logText = File.Exists(log) ? File.ReadAllText(log) : "";
        if (!logText.Contains("sample game logic v1 started", StringComparison.Ordinal))
            throw new InvalidOperationException($"{what}: version 1 of the game did not start: {Tail(logText)}");
        if (!logText.Contains("需要下载的文件数量：0", StringComparison.Ordinal) || Directory.Exists(Path.Combine(data, "logicbytes")))
            throw new InvalidOperationException($"{what}: the start downloaded what the package ships: {Tail(logText)}");
        if (mode == Mode.Window && !IsPng(shot)) throw new InvalidOperationException($"{what}: no screenshot of the game at {shot}");
        var (frames, before) = ReadFrames(times);
        var last = frames[^1];
        return new StartRun(side, mode, watch.Elapsed.TotalMilliseconds, before + last.StartMs + last.DurationMs, before, frames);
    }

    private static bool IsPng(string path)
    {
        if (!File.Exists(path)) return false;
        var head = new byte[8];
        using var file = File.OpenRead(path);
        return file.Read(head) == 8 && head.AsSpan().SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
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
        if (frames.Count == 0 || double.IsNaN(before)) throw new InvalidOperationException($"{path} holds no frames or no start");
        return (frames, before);
    }

    private static (int Exit, string Output) Run(List<string> command)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var part in command.Skip(1)) start.ArgumentList.Add(part);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"did not end within two minutes: {string.Join(' ', command)}");
        }
        return (process.ExitCode, output + error.Result);
    }

    private static string Tail(string text) => string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(6));
}
