namespace Host.Timing;

/// <summary>Decides how far time moves between two frames.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since start at which a new frame begins. The loop calls it once per frame.</summary>
    double BeginFrame();

    /// <summary>
    /// How long to wait before the next frame may begin, so that a headless real-time loop does not spin.
    /// Zero for clocks that never wait.
    /// </summary>
    TimeSpan UntilNextFrame(double frameBeganAt, double targetFrameSeconds);
}
