namespace Launcher.Tests.foundation;

/// <summary>A wall clock that only moves when a test moves it, forward or back, in UTC so no zone rules interfere.</summary>
internal sealed class FakeWallClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset now = start;

    public FakeWallClock() : this(new DateTimeOffset(2024, 5, 1, 12, 0, 0, TimeSpan.Zero)) { }

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => now;

    public DateTime LocalNow => now.DateTime;

    public void Move(TimeSpan by) => now += by;
}
