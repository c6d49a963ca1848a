namespace TestSupport;

/// <summary>
/// A clock whose time and timers move only when a test calls <see cref="Advance"/>, so that a time-out is
/// reached by moving the clock, not by waiting; it moves back as well, as a device's clock set back does. Its
/// zone is UTC, so no zone rules interfere. Timers may be made on any thread; they fire on the thread that
/// advances the clock.
/// </summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private readonly Lock gate = new();
    private readonly List<ManualTimer> timers = [];
    private DateTimeOffset now = start;

    public ManualClock() : this(new DateTimeOffset(2026, 1, 1, 8, 0, 0, TimeSpan.Zero)) { }

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    /// <summary>The date and time as the device shows it.</summary>
    public DateTime LocalNow => GetUtcNow().DateTime;

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate) return now;
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Timers armed and not yet fired or stopped; a test waits for the one it means to fire.</summary>
    public int Armed
    {
        get
        {
            lock (gate) return timers.Count;
        }
    }

    /// <summary>
    /// Moves time on (or back) and fires every timer that falls due, in the order they fall due; gives how many
    /// fired, so that a caller driving the clock from frames knows when a limit has just been reached.
    /// </summary>
    public int Advance(TimeSpan by)
    {
        DateTimeOffset until;
        lock (gate) until = now + by;
        var fired = 0;
        while (true)
        {
            ManualTimer? next;
            lock (gate)
            {
                next = timers.Where(t => t.Due <= until).MinBy(t => t.Due);
                if (next == null)
                {
                    now = until;
                    return fired;
                }
                now = next.Due!.Value;
                next.Due = next.Period is { } period ? now + period : null;
                if (next.Due == null) timers.Remove(next);
            }
            next.Fire();
            fired++;
        }
    }

    private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? Due { get; set; }

        public TimeSpan? Period { get; private set; }

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock.gate)
            {
                clock.timers.Remove(this);
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock.now + dueTime;
                Period = period == Timeout.InfiniteTimeSpan || period == TimeSpan.Zero ? null : period;
                if (Due != null) clock.timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (clock.gate)
            {
                clock.timers.Remove(this);
                Due = null;
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
