using System.Diagnostics;

namespace Host.Timing;

/// <summary>
/// Time that moves a fixed step per frame, however long the frame really took, while the frames themselves
/// keep the loop's real pace. Time then runs the step times the frame rate as fast as real time, the same on
/// every machine, and each frame still leaves real time for requests and workers to move: for tests and
/// tools that would otherwise wait out real seconds.
/// </summary>
public sealed class SteppedFrameClock : IFrameClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double now;
    private double frameBeganReal;

    public SteppedFrameClock(double stepSeconds)
    {
        if (!double.IsFinite(stepSeconds) || stepSeconds <= 0)
            throw new ArgumentOutOfRangeException(nameof(stepSeconds), stepSeconds, "a frame must move time on by a number of seconds above 0");
        StepSeconds = stepSeconds;
    }

    public double StepSeconds { get; }

    public double BeginFrame()
    {
        frameBeganReal = watch.Elapsed.TotalSeconds;
        now += StepSeconds;
        return now;
    }

    /// <summary>The rest of the frame's real length; the time the frame began on this clock says nothing about that.</summary>
    public TimeSpan UntilNextFrame(double frameBeganAt, double targetFrameSeconds)
    {
        var left = frameBeganReal + targetFrameSeconds - watch.Elapsed.TotalSeconds;
        return left > 0 ? TimeSpan.FromSeconds(left) : TimeSpan.Zero;
    }
}
