namespace Host.Timing;

/// <summary>
/// A device date and time that moves with the host's frame time from a fixed start. When frame time does not
/// follow real time (a simulated or stepped clock), alarms set by the date and time then fire on the same
/// clock as everything else.
/// </summary>
public sealed class FrameWallClock(DateTimeOffset origin, TimeZoneInfo? zone = null) : TimeProvider
{
    /// <summary>Seconds of frame time since the start; set once the host that keeps them exists.</summary>
    public Func<double> Elapsed { get; set; } = () => 0;

    public override TimeZoneInfo LocalTimeZone => zone ?? TimeZoneInfo.Local;

    public override DateTimeOffset GetUtcNow() => origin.ToUniversalTime() + TimeSpan.FromSeconds(Elapsed());
}
