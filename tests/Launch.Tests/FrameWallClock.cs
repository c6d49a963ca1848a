namespace Launch.Tests;

/// <summary>A wall clock that moves with the host's simulated time, so retry alarms fire on simulated seconds.</summary>
internal sealed class FrameWallClock : TimeProvider
{
    public static readonly DateTimeOffset Origin = new(2026, 1, 1, 8, 0, 0, TimeSpan.Zero);

    public Func<double> Elapsed { get; set; } = () => 0;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => Origin + TimeSpan.FromSeconds(Elapsed());
}
