namespace Host.Timing;

/// <summary>
/// Time that moves a fixed step per frame and never sleeps, so a test runs minutes of
/// launcher time in milliseconds. <see cref="Skip"/> makes one frame long on purpose.
/// </summary>
public sealed class SimulatedFrameClock(double stepSeconds = 1.0 / 60) : IFrameClock
{
    private double now;
    private double extra;

    public double StepSeconds { get; set; } = stepSeconds;

    public double BeginFrame()
    {
        now += StepSeconds + extra;
        extra = 0;
        return now;
    }

    /// <summary>Makes the next frame longer by the given seconds, as a slow frame would.</summary>
    public void Skip(double seconds) => extra += seconds;

    public TimeSpan UntilNextFrame(double frameBeganAt, double targetFrameSeconds) => TimeSpan.Zero;
}
