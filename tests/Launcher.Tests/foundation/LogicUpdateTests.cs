/*
 * Tests LogicUpdate, a repeating tick, and LogicEngine, the scene component that keeps the started
 * ticks and walks them once per frame. HostRig supplies the scene and the frame clock, so it is
 * made before any Start, which creates the driver on first use. Each pass runs the ticks whose
 * interval has gone by. Destroy only marks a tick, and the driver drops it when a pass reaches it.
 * The walk goes from the last registered tick to the first, and several tests depend on that
 * order.
 */
using Host.Logging;

namespace Launcher.Tests.foundation;

[Collection(ProcessWide.Name)] // turns the process's error log switch off
public sealed class LogicUpdateTests
{
    /// <summary>
    /// Anything below the floor is raised to it, and NaN is treated the same way, which a plain
    /// Math.Max would not do since it returns NaN. Positive infinity is cut to float.MaxValue, so
    /// the interval stays finite.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.033333f)]
    [InlineData(-1f, 0.033333f)]
    [InlineData(0.01f, 0.033333f)]
    [InlineData(0.033333f, 0.033333f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(float.NaN, 0.033333f)]
    [InlineData(float.NegativeInfinity, 0.033333f)]
    [InlineData(float.PositiveInfinity, float.MaxValue)]
    public void The_interval_never_falls_below_the_floor(float asked, float kept)
    {
        Assert.Equal(kept, new LogicUpdate(asked).stepInterval);
    }

    [Fact]
    public void The_floor_is_the_single_precision_constant_not_one_thirtieth()
    {
        Assert.NotEqual(1f / 30, LogicUpdate.MinStepInterval);
    }

    [Fact]
    public void A_tick_runs_at_its_first_pass_then_an_interval_after_each_run_and_a_late_frame_delays_the_rest()
    {
        using var host = new HostRig(frameSeconds: 0.25);
        host.RunFrames(41); // 10.25 s of elapsed time
        var runs = new List<double>();
        new LogicUpdate(1f).Start(() => runs.Add(host.Elapsed));

        host.RunFrames(8); // up to 12.25
        host.Frames.Skip(0.5); // this frame ends at 13.0 instead of 12.5
        host.RunFrames(9); // up to 15.0

        // The tick starts at 10.25 and runs at the next frame, 10.5, then at 11.5. It is due at
        // 12.5, but that frame ends at 13.0. The next interval counts from the actual run, giving
        // 14.0 rather than 13.5. Steps of 0.25 are exact in binary, so the times can be compared
        // for equality.
        Assert.Equal([10.5, 11.5, 12.5 + 0.5, 14.0, 15.0], runs);
    }

    [Fact]
    public void With_frames_longer_than_the_interval_a_tick_runs_every_frame_without_catching_up()
    {
        using var host = new HostRig(frameSeconds: 0.1);
        var runs = 0;
        new LogicUpdate(0.05f).Start(() => runs++);

        // Each 0.1 s frame covers two intervals of 0.05 s, yet the tick runs once per frame: 10
        // runs, not 20.
        host.RunFrames(10);

        Assert.Equal(10, runs);
    }

    [Fact]
    public void The_driver_lives_on_an_object_of_its_own_made_by_the_first_start()
    {
        using var host = new HostRig(0.05);
        Assert.False(LogicEngine.IsValid());

        new LogicUpdate(1f).Start(null);

        Assert.True(LogicEngine.IsValid());
        Assert.Equal("LogicEngine", LogicEngine.Instance.Owner.Name);
    }

    private sealed class CountingTick(float interval) : LogicUpdate(interval)
    {
        public int Destroyed;

        protected override void OnDestroy() => Destroyed++;
    }

    [Fact]
    public void A_tick_destroyed_during_a_pass_never_runs_again_and_leaves_at_the_next_pass_with_one_destroy_call()
    {
        using var host = new HostRig(0.05);
        // The asked 0.01 is raised to the floor of 0.033333, which is still shorter than the 0.05
        // s frame, so the tick is due in every frame.
        var victim = new CountingTick(0.01f);
        var victimRuns = 0;
        victim.Start(() => victimRuns++);
        // Registered later, so the backwards walk reaches it first in each pass.
        var killer = new LogicUpdate(0.01f);
        var kill = false;
        killer.Start(() =>
        {
            if (!kill) return;
            victim.Destroy();
            victim.Destroy();
        });
        host.RunFrame();
        Assert.Equal(1, victimRuns);

        kill = true;
        // The killer is visited first and marks the victim, so the walk then drops the victim
        // without running it. The second Destroy call finds it already marked and does not reach
        // OnDestroy again.
        host.RunFrame();

        Assert.Equal(1, victimRuns);
        Assert.True(victim.destroyDirty);
        Assert.Equal(1, victim.Destroyed);
        Assert.Equal(1, LogicEngine.Instance.Count); // dropped in the same pass: the walk reached it after the killer
        host.RunFrame();
        Assert.Equal(1, victimRuns);
        Assert.Equal(1, victim.Destroyed);
    }

    [Fact]
    public void A_tick_destroyed_outside_a_pass_is_dropped_at_the_next_one()
    {
        using var host = new HostRig(0.05);
        var tick = new CountingTick(0.01f);
        var runs = 0;
        tick.Start(() => runs++);
        host.RunFrame();

        tick.Destroy();
        // Destroy leaves the tick in the list, so the count stays 1 until the next pass removes
        // it.
        Assert.Equal(1, LogicEngine.Instance.Count);
        host.RunFrame();

        Assert.Equal(0, LogicEngine.Instance.Count);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Starting_a_marked_tick_still_in_the_list_revives_it_once_and_after_removal_registers_it_again()
    {
        using var host = new HostRig(0.05);
        var tick = new LogicUpdate(0.01f);
        var runs = 0;
        tick.Start(() => runs++);
        tick.Destroy();

        // The tick is marked but still listed, so this Start lifts the mark without adding a
        // second entry; a duplicate would make the count 2 and run it twice in the frame.
        tick.Start(() => runs++);
        Assert.Equal(1, LogicEngine.Instance.Count);
        host.RunFrame();
        Assert.Equal(1, runs);

        tick.Destroy();
        host.RunFrame();
        Assert.Equal(0, LogicEngine.Instance.Count);
        tick.Start(() => runs++);
        host.RunFrame();
        Assert.Equal(2, runs);
    }

    [Fact]
    public void A_failing_tick_is_logged_through_the_switchboard_and_runs_again_after_its_interval()
    {
        using var host = new HostRig(frameSeconds: 0.25);
        using var log = new MemoryLogSink();
        var runs = 0;
        new LogicUpdate(1f).Start(() =>
        {
            runs++;
            throw new InvalidOperationException("tick broke");
        });
        var others = 0;
        new LogicUpdate(0.01f).Start(() => others++);

        host.RunFrames(5); // 0.25 .. 1.25

        // The failing tick runs at 0.25 and, one interval later, at 1.25. A run that throws still
        // counts as a run, so it is not retried in the next frame.
        Assert.Equal(2, runs);
        Assert.Equal(5, others); // the walk went on past the failure
        Assert.Equal(2, log.MessagesAt(LogLevel.Error).Count(m => m.Contains("tick broke")));
    }

    [Fact]
    public void A_tick_failure_with_the_error_switch_off_is_not_written()
    {
        using var host = new HostRig(0.05);
        using var switches = new Switches();
        DebugEx.EnableLogError = false;
        using var log = new MemoryLogSink();
        new LogicUpdate(0.01f).Start(() => throw new InvalidOperationException("quiet"));

        host.RunFrames(3);

        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_tick_that_destroys_the_driver_ends_the_pass_for_the_ticks_still_to_be_visited()
    {
        using var host = new HostRig(0.05);
        var earlierRuns = 0;
        new LogicUpdate(0.01f).Start(() => earlierRuns++);
        // Registered last, this tick is visited first. With the driver gone, the pass must stop
        // before the earlier tick, and the second frame has no driver left to run it.
        new LogicUpdate(0.01f).Start(() => host.Host.Scene.Destroy(LogicEngine.Instance));

        host.RunFrames(2);

        Assert.Equal(0, earlierRuns);
        Assert.False(LogicEngine.IsValid());
    }

    [Fact]
    public void A_tick_that_unregisters_several_others_does_not_break_the_walk()
    {
        using var host = new HostRig(0.05);
        var ticks = Enumerable.Range(0, 4).Select(_ => new LogicUpdate(0.01f)).ToList();
        foreach (var t in ticks) t.Start(null);
        var sweeper = new LogicUpdate(0.01f);
        // The sweeper is visited first and removes the four entries the walk has yet to reach, so
        // the walk's position must cope with a list that shrinks from 5 to 1. In the second frame
        // it unregisters ticks that are already gone, which must do nothing.
        sweeper.Start(() => ticks.ForEach(LogicEngine.Instance.UnRegister));
        using var log = new MemoryLogSink();

        host.RunFrames(2);

        Assert.Empty(log.MessagesAt(LogLevel.Error));
        Assert.Equal(1, LogicEngine.Instance.Count);
    }
}
