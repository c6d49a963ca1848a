using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Bench.Shared;

/// <summary>
/// The peak working set of one player run, as the kernel kept it (the child's maximum resident set).
/// The player is started by a fresh copy of this program in measuring mode, which waits for it and reads
/// getrusage(RUSAGE_CHILDREN): that figure is the largest over every child reaped so far, so each run
/// needs a process of its own that has no other child. Linux only.
/// </summary>
internal static partial class PeakMemory
{
    public const string MeasureSwitch = "--measure";

    public sealed record Run(int ExitCode, long PeakBytes, TimeSpan Elapsed);

    /// <summary>Runs <paramref name="command"/> under a measuring copy of this program.</summary>
    public static Run Measure(IReadOnlyList<string> command, string logFile)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("the benchmark does not know its own executable");
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(PeakMemory).Assembly.Location);
        start.ArgumentList.Add(MeasureSwitch);
        start.ArgumentList.Add(logFile);
        foreach (var part in command) start.ArgumentList.Add(part);
        var watch = Stopwatch.StartNew();
        using var measuring = Process.Start(start)!;
        var report = measuring.StandardOutput.ReadToEnd();
        measuring.WaitForExit();
        watch.Stop();
        var parts = report.Trim().Split(' ');
        if (parts.Length != 2) throw new InvalidOperationException($"the measuring process said \"{report}\"");
        return new Run(int.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture) * 1024, watch.Elapsed);
    }

    /// <summary>The measuring mode: runs the command, its output to <paramref name="logFile"/>, and prints "exit-code peak-KiB".</summary>
    public static int MeasureChild(string logFile, IReadOnlyList<string> command)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var part in command.Skip(1)) start.ArgumentList.Add(part);
        using var log = new StreamWriter(logFile);
        using var player = Process.Start(start)!;
        player.OutputDataReceived += (_, line) => { if (line.Data != null) lock (log) log.WriteLine(line.Data); };
        player.ErrorDataReceived += (_, line) => { if (line.Data != null) lock (log) log.WriteLine(line.Data); };
        player.BeginOutputReadLine();
        player.BeginErrorReadLine();
        player.WaitForExit();
        if (getrusage(RusageChildren, out var usage) != 0) throw new InvalidOperationException("getrusage failed");
        Console.WriteLine(FormattableString.Invariant($"{player.ExitCode} {usage.MaxResidentKiB}"));
        return 0;
    }

    private const int RusageChildren = -1;

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxResidentKiB;
        public long SharedKiB, UnsharedDataKiB, UnsharedStackKiB, MinorFaults, MajorFaults, Swaps;
        public long BlockInputs, BlockOutputs, MessagesSent, MessagesReceived, Signals, VoluntarySwitches, InvoluntarySwitches;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrusage(int who, out RUsage usage);
}
