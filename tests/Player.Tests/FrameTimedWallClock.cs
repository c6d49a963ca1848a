namespace Player.Tests;

/// <summary>
/// The device's date and time moving with the frames, as <see cref="Host.Timing.FrameWallClock"/> does, and
/// with timers that fall due on that time too: the client's own limits (made as timers of the host's wall
/// clock) then run on simulated time, and a far link on simulated time times them out as a real one would.
/// Due timers fire when <see cref="FireDue"/> is called, after each frame.
/// </summary>
internal sealed class FrameTimedWallClock(DateTimeOffset origin) : TimeProvider
{
    private readonly Lock gate = new();
    private readonly List<FrameTimer> armed = [];

    /// <summary>Seconds of frame time since the start; set once the host that keeps them exists.</summary>
    public Func<double> Elapsed { get; set; } = () => 0;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => origin + TimeSpan.FromSeconds(Elapsed());

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new FrameTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Fires every timer whose time has come, in the order they fall due; gives how many fired.</summary>
    public int FireDue()
    {
        var now = Elapsed();
        var fired = 0;
        while (true)
        {
            FrameTimer? next;
            lock (gate)
            {
                next = armed.Where(t => t.Due <= now).MinBy(t => t.Due);
                if (next == null) return fired;
                next.Due = next.Period is { } period ? next.Due + period.TotalSeconds : null;
                if (next.Due == null) armed.Remove(next);
            }
            next.Fire();
            fired++;
        }
    }

    private sealed class FrameTimer(FrameTimedWallClock clock, TimerCallback callback, object? state) : ITimer
    {
        public double? Due { get; set; }

        public TimeSpan? Period { get; private set; }

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock.gate)
            {
                clock.armed.Remove(this);
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock.Elapsed() + dueTime.TotalSeconds;
                Period = period == Timeout.InfiniteTimeSpan || period == TimeSpan.Zero ? null : period;
                if (Due != null) clock.armed.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (clock.gate) clock.armed.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
