using System.Diagnostics;
using System.Globalization;

namespace NetBench;

/// <summary>
/// Watches a run in the frame loop: the longest time from one frame's start to the next (a frame that the
/// player would see stall), and the process's peak working set, both from the moment it is made.
/// </summary>
public sealed class FrameWatch
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Process self = Process.GetCurrentProcess();
    private TimeSpan lastFrame = TimeSpan.MinValue;
    private long sampledPeak;

    public FrameWatch() => ResetKernelPeak();

    public double LongestFrameMs { get; private set; }

    /// <summary>Called once at the start of every frame.</summary>
    public void Frame()
    {
        var now = clock.Elapsed;
        if (lastFrame != TimeSpan.MinValue) LongestFrameMs = Math.Max(LongestFrameMs, (now - lastFrame).TotalMilliseconds);
        lastFrame = now;
        self.Refresh();
        sampledPeak = Math.Max(sampledPeak, self.WorkingSet64);
    }

    /// <summary>The larger of the per-frame samples and the kernel's own high-water mark since this watch began.</summary>
    public long PeakWorkingSet => Math.Max(sampledPeak, KernelPeak() ?? 0);

    // Linux keeps the peak resident size of the process (VmHWM) and lets the process reset it, so a peak reached
    // by an earlier run (file generation, another side) does not count against this one.
    private static void ResetKernelPeak()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // Elsewhere only the per-frame samples count.
        }
    }

    private static long? KernelPeak()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            if (line == null) return null;
            var kilobytes = line["VmHWM:".Length..].Trim().Split(' ')[0];
            return long.Parse(kilobytes, CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
