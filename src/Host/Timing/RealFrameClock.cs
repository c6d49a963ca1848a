/*
 * Measures real time with a stopwatch started at construction, which changes to the system's date
 * and time do not move.
 */
using System.Diagnostics;

namespace Host.Timing;

/// <summary>Elapsed time read from a stopwatch: what players run on.</summary>
public sealed class RealFrameClock : IFrameClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double BeginFrame() => watch.Elapsed.TotalSeconds;

    public TimeSpan UntilNextFrame(double frameBeganAt, double targetFrameSeconds)
    {
        // With a frame begun at 2.000, a 0.016 target and 2.010 now, 0.006 seconds remain.
        var left = frameBeganAt + targetFrameSeconds - watch.Elapsed.TotalSeconds;
        return left > 0 ? TimeSpan.FromSeconds(left) : TimeSpan.Zero;
    }
}
