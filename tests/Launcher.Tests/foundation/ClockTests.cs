/*
 * Checks the alarms that Clock keeps in its static list and runs from a tick on the LogicEngine
 * driver. A test sets alarms with AlarmAfter or AlarmAt, moves the rig's wall clock by hand and
 * then runs frames. The two are separate: wall time decides whether an alarm is due, and a frame
 * supplies the pass that looks at it. A pass goes from the latest created alarm to the oldest and
 * drops those that succeeded or were stopped.
 */
using Host.Logging;

namespace Launcher.Tests.foundation;

/// <summary>Frames of 0.05 s, so every frame runs one alarm pass.</summary>
[Collection(ProcessWide.Name)] // turns the process's error log switch off
public sealed class ClockTests : IDisposable
{
    private readonly HostRig host = new(frameSeconds: 0.05);
    private readonly List<string> fired = [];

    /// <summary>
    /// xUnit builds the class anew for each test, so each starts with a fresh rig and its own call
    /// to Init.
    /// </summary>
    public ClockTests() => Clock.Init();

    public void Dispose() => host.Dispose();

    private Action Note(string name) => () => fired.Add(name);

    [Fact]
    public void Init_starts_one_tick_at_the_floor_interval_on_the_driver()
    {
        Assert.Equal(1, LogicEngine.Instance.Count);
        // A further Init adds a tick to the one the constructor started; it does not replace it.
        Clock.Init();
        Assert.Equal(2, LogicEngine.Instance.Count);
    }

    [Fact]
    public void Alarms_due_now_or_in_the_past_fire_at_the_next_pass_and_leave_the_list()
    {
        Clock.AlarmAfter(0, Note("now"));
        Clock.AlarmAt(host.Wall.LocalNow.AddHours(-1), Note("past"));
        Assert.Empty(fired); // setting an alarm never runs it

        host.RunFrame();

        // "past" comes first because it was created later, not because it was due earlier.
        Assert.Equal(["past", "now"], fired);
        Assert.Empty(Clock.clocks);
    }

    [Fact]
    public void Alarms_due_at_one_pass_fire_latest_created_first()
    {
        Clock.AlarmAfter(1, Note("first"));
        Clock.AlarmAfter(2, Note("second"));
        Clock.AlarmAfter(1.5, Note("third"));

        // Five seconds make all three due in the same pass. By due time the order would be second,
        // third, first.
        host.Wall.Advance(TimeSpan.FromSeconds(5));
        host.RunFrame();

        Assert.Equal(["third", "second", "first"], fired);
    }

    [Fact]
    public void An_alarm_waits_for_its_wall_clock_time_not_for_frames()
    {
        Clock.AlarmAfter(1, Note("retry"));

        host.RunFrames(100); // five seconds of frames, but the wall clock stands still
        Assert.Empty(fired);

        // At 999 ms the alarm is still pending; one more millisecond reaches exactly one second,
        // which already counts as due.
        host.Wall.Advance(TimeSpan.FromMilliseconds(999));
        host.RunFrame();
        Assert.Empty(fired);

        host.Wall.Advance(TimeSpan.FromMilliseconds(1));
        host.RunFrame();
        Assert.Equal(["retry"], fired);
    }

    [Fact]
    public void Setting_the_device_clock_back_delays_a_pending_alarm()
    {
        Clock.AlarmAfter(3, Note("late"));

        // The due time is a fixed point on the wall clock, three seconds after the start. Here the
        // clock stands an hour short of it, and putting the hour back lands exactly on it.
        host.Wall.Advance(TimeSpan.FromHours(-1));
        host.Wall.Advance(TimeSpan.FromSeconds(3));
        host.RunFrame();
        Assert.Empty(fired);

        host.Wall.Advance(TimeSpan.FromHours(1));
        host.RunFrame();
        Assert.Equal(["late"], fired);
    }

    [Fact]
    public void A_stopped_alarm_never_runs_and_leaves_at_the_next_pass()
    {
        var stopped = Clock.AlarmAfter(1, Note("stopped"));
        Clock.AlarmAfter(1, Note("kept"));

        Clock.Stop(stopped);
        Assert.True(stopped.stopped);
        Assert.Equal(2, Clock.clocks.Count); // stopping only marks
        host.RunFrame();
        // The stopped alarm was dropped before its second was up, while the other one stays
        // pending.
        Assert.Single(Clock.clocks);

        host.Wall.Advance(TimeSpan.FromSeconds(2));
        host.RunFrames(3);
        Assert.Equal(["kept"], fired);
    }

    [Fact]
    public void Stopping_an_alarm_that_is_not_pending_or_none_changes_nothing()
    {
        // Constructing a Clock does not put it in the list, so Stop finds nothing to mark.
        var elsewhere = new Clock(host.Wall.LocalNow, Note("never added"));
        var pending = Clock.AlarmAfter(1, Note("pending"));

        Clock.Stop(elsewhere);
        Clock.Stop(null);

        Assert.False(elsewhere.stopped);
        Assert.Equal([pending], Clock.clocks);
    }

    [Fact]
    public void A_failing_alarm_is_logged_kept_and_retried_every_pass_until_it_succeeds()
    {
        using var log = new MemoryLogSink();
        var tries = 0;
        Clock.AlarmAfter(0, () =>
        {
            // Tries 1 to 3 throw and the fourth succeeds, so three frames give three errors and
            // the alarm stays listed.
            if (++tries < 4) throw new InvalidOperationException("server still down");
        });

        host.RunFrames(3);
        Assert.Equal(3, tries);
        Assert.Single(Clock.clocks);
        var errors = log.MessagesAt(LogLevel.Error);
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("System.InvalidOperationException: server still down", e));

        // Five more frames add a single try, since the alarm leaves the list after its success.
        host.RunFrames(5);
        Assert.Equal(4, tries); // the success ran once and cleared the callable
        Assert.Empty(Clock.clocks);
    }

    [Fact]
    public void An_alarm_failure_is_written_even_with_the_switchboard_silenced()
    {
        using var switches = new Switches();
        // The failure must reach the sink without passing this switch, or a broken alarm would
        // retry unseen.
        DebugEx.EnableLogError = false;
        using var log = new MemoryLogSink();
        Clock.AlarmAfter(0, () => throw new InvalidOperationException("direct"));

        host.RunFrame();

        Assert.Contains(log.MessagesAt(LogLevel.Error), m => m.Contains("direct"));
    }

    [Fact]
    public void A_failing_alarm_does_not_stop_the_others_of_the_pass()
    {
        using var log = new MemoryLogSink();
        Clock.AlarmAfter(0, Note("older"));
        // Created later, so it throws before "older" has its turn. That "older" still fires shows
        // the pass carried on.
        Clock.AlarmAfter(0, () => throw new InvalidOperationException("broken"));

        host.RunFrame();

        Assert.Equal(["older"], fired);
        Assert.Single(Clock.clocks);
    }

    [Fact]
    public void An_alarm_set_by_an_alarm_is_first_looked_at_in_the_next_pass()
    {
        Clock.AlarmAfter(0, () =>
        {
            // The inner alarm is due at once, yet the running pass does not reach it.
            fired.Add("outer");
            Clock.AlarmAfter(0, Note("inner"));
        });

        host.RunFrame();
        Assert.Equal(["outer"], fired);
        host.RunFrame();
        Assert.Equal(["outer", "inner"], fired);
    }

    [Fact]
    public void Stopping_a_due_alarm_from_inside_another_callable_keeps_it_from_running()
    {
        // Created first and so visited last, which lets the second alarm stop it within the same
        // pass.
        var older = Clock.AlarmAfter(0, Note("older"));
        Clock.AlarmAfter(0, () => Clock.Stop(older));

        host.RunFrames(2);

        Assert.Empty(fired);
        Assert.Empty(Clock.clocks);
    }

    [Fact]
    public void Execute_runs_the_callable_once()
    {
        var clock = new Clock(host.Wall.LocalNow, Note("once"));

        clock.Execute();
        // The first call clears the callable, so this one has nothing to run.
        clock.Execute();

        Assert.Equal(["once"], fired);
    }

    [Fact]
    public void Pending_alarms_never_fire_once_the_driver_is_destroyed()
    {
        Clock.AlarmAfter(1, Note("too late"));

        // Destroying the driver's owner ends the tick, so no pass looks at the alarm although its
        // time has come.
        host.Host.Scene.Destroy(LogicEngine.Instance.Owner);
        host.Wall.Advance(TimeSpan.FromSeconds(2));
        host.RunFrames(5);

        Assert.Empty(fired);
    }
}
