/*
 * Drives routines through a host on simulated time, where a frame passes only when a test runs
 * one. Routines are started on a holder component and write their steps into a shared journal,
 * whose exact order is what most tests compare. A start runs the first step at once, so entries
 * appear before any frame has run. The tests cover nesting, waiting, stopping, failures, and
 * changes to the set of routines while a pass over it is under way.
 */
using Host.Logging;
using Host.Routines;

namespace Host.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test, so host, journal and owner are not
    /// shared between tests.
    /// </summary>
    private readonly GameHost host = Hosts.Simulated();
    private readonly List<string> journal = [];
    private readonly Holder holder;

    public RoutineTests() => holder = host.Scene.Create("owner").AddComponent<Holder>();

    public void Dispose() => host.Dispose();

    private sealed class Work : IPendingWork
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// Takes one step more than it has frames: Frames("r", 2) writes r0, r1 and then "r end". With
    /// 0 frames it ends inside its start.
    /// </summary>
    private IEnumerator<Wait?> Frames(string name, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            journal.Add($"{name}{i}");
            yield return Wait.NextFrame;
        }
        journal.Add($"{name} end");
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_and_each_later_step_once_per_frame()
    {
        var handle = holder.StartRoutine(Frames("r", 2));
        Assert.Equal(["r0"], journal);
        Assert.True(handle.IsRunning);

        host.RunFrame();
        Assert.Equal(["r0", "r1"], journal);
        host.RunFrame();
        Assert.Equal(["r0", "r1", "r end"], journal);
        Assert.False(handle.IsRunning);
        // Further frames must not touch the ended routine, so the journal stays at three entries.
        host.RunFrames(2);
        Assert.Equal(3, journal.Count);
    }

    [Fact]
    public void A_nested_routine_runs_inside_its_parent_which_resumes_in_the_same_step_the_nested_one_ends()
    {
        IEnumerator<Wait?> Inner()
        {
            journal.Add("inner a");
            // Yielding null waits for the next frame, just as Wait.NextFrame does.
            yield return null;
            yield return Wait.For(Frames("deep", 1));
            journal.Add("inner b");
        }
        IEnumerator<Wait?> Outer()
        {
            journal.Add("outer a");
            yield return Wait.For(Inner());
            journal.Add("outer b");
        }

        holder.StartRoutine(Outer());
        Assert.Equal(["outer a", "inner a"], journal);
        // Inner resumes and nests the deep routine, whose first step runs at once in this same
        // frame. In the next frame deep ends, and inner and outer both go on without waiting for
        // another one.
        host.RunFrame();
        Assert.Equal(["outer a", "inner a", "deep0"], journal);
        host.RunFrame();
        Assert.Equal(["outer a", "inner a", "deep0", "deep end", "inner b", "outer b"], journal);
        Assert.Equal(0, host.Scene.RunningRoutineCount);
    }

    [Fact]
    public void A_routine_waiting_on_pending_work_resumes_in_the_frame_that_sees_it_done()
    {
        var work = new Work();
        IEnumerator<Wait?> Body()
        {
            yield return Wait.For(work);
            journal.Add("resumed");
        }
        holder.StartRoutine(Body());

        host.RunFrames(3);
        Assert.Empty(journal);

        // Setting the flag resumes nothing by itself; the routine goes on when the next frame
        // looks at it.
        work.IsDone = true;
        host.RunFrame();
        Assert.Equal(["resumed"], journal);
    }

    [Fact]
    public void Work_that_is_already_done_costs_no_frame()
    {
        IEnumerator<Wait?> Body()
        {
            yield return Wait.For(new Work { IsDone = true });
            journal.Add("went on");
        }

        // No frame is run in this test, so the whole body has to finish inside the start.
        holder.StartRoutine(Body());

        Assert.Equal(["went on"], journal);
    }

    [Fact]
    public void A_routine_waiting_on_another_resumes_once_that_one_has_ended()
    {
        var other = holder.StartRoutine(Frames("other", 2));
        IEnumerator<Wait?> Waiter()
        {
            yield return Wait.For(other);
            journal.Add("waiter went on");
        }
        holder.StartRoutine(Waiter());

        // The other routine ends in the second frame. The third leaves room for the waiter to
        // notice in that frame or the one after, so the test fixes the order but not the exact
        // frame.
        host.RunFrames(3);

        Assert.Equal(["other0", "other1", "other end", "waiter went on"], journal);
    }

    [Fact]
    public void Destroying_the_owner_object_stops_its_routines_and_runs_their_cleanup()
    {
        IEnumerator<Wait?> Body()
        {
            try
            {
                while (true) yield return null;
            }
            finally
            {
                journal.Add("cleaned up");
            }
        }
        var handle = holder.StartRoutine(Body());
        host.RunFrame();

        // No frame follows before the checks, so the finally block must run within this call.
        host.Scene.Destroy(holder.Owner);

        Assert.False(handle.IsRunning);
        Assert.Equal(["cleaned up"], journal);
        Assert.Equal(0, host.Scene.RunningRoutineCount);
        // A start on a destroyed owner throws, so the caller learns of it and no routine is left
        // without an owner.
        Assert.Throws<InvalidOperationException>(() => holder.StartRoutine(Frames("late", 1)));
    }

    [Fact]
    public void A_routine_that_destroys_its_own_owner_finishes_the_step_and_cleans_up_once()
    {
        IEnumerator<Wait?> Body()
        {
            try
            {
                yield return null;
                // The routine is in the middle of its own step here, so its cleanup must wait
                // until the step reaches the next yield. That is why "rest of the step" comes
                // first.
                host.Scene.Destroy(holder.Owner);
                journal.Add("rest of the step");
                yield return null;
                journal.Add("never");
            }
            finally
            {
                journal.Add("cleaned up");
            }
        }
        holder.StartRoutine(Body());

        host.RunFrames(3);

        Assert.Equal(["rest of the step", "cleaned up"], journal);
    }

    [Fact]
    public void A_failing_routine_ends_alone_and_is_logged()
    {
        using var log = new MemoryLogSink();
        IEnumerator<Wait?> Broken()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        // The name given here is what the log entry must contain, so that a failure can be traced
        // to its routine.
        var broken = holder.StartRoutine(Broken(), "Broken");
        var healthy = holder.StartRoutine(Frames("ok", 3));

        // The healthy routine comes after the broken one in the pass, so its complete journal
        // shows that the exception did not cut the pass short.
        host.RunFrames(3);

        Assert.False(broken.IsRunning);
        Assert.Equal(["ok0", "ok1", "ok2", "ok end"], journal);
        var error = Assert.Single(log.MessagesAt(LogLevel.Error));
        Assert.Contains("Broken", error);
        Assert.Contains("routine broke", error);
    }

    [Fact]
    public void A_stale_handle_stops_nothing_and_a_live_one_stops_only_its_routine()
    {
        // With 0 frames the routine is over before the start returns, so its handle is stale from
        // the beginning.
        var finished = holder.StartRoutine(Frames("old", 0));
        Assert.False(finished.IsRunning);
        var newer = holder.StartRoutine(Frames("new", 5));
        var other = holder.StartRoutine(Frames("other", 5));

        holder.StopRoutine(finished);
        // The default handle belongs to no routine and must be accepted without effect.
        holder.StopRoutine(default);
        Assert.True(newer.IsRunning);

        holder.StopRoutine(newer);
        Assert.False(newer.IsRunning);
        Assert.True(other.IsRunning);
        host.RunFrame();
        Assert.DoesNotContain("new1", journal);
        Assert.Contains("other1", journal);
    }

    [Fact]
    public void A_routine_may_stop_itself_and_routines_started_during_a_pass_wait_for_the_next()
    {
        // The body captures this variable. It is set once the start returns, which is before the
        // second step uses it.
        RoutineHandle self = default;
        IEnumerator<Wait?> Quitter()
        {
            yield return null;
            holder.StartRoutine(Frames("child", 2));
            // Stopping itself does not cut the current step off: "after stop" is still written,
            // but the routine is not resumed after the next yield.
            holder.StopRoutine(self);
            journal.Add("after stop");
            yield return null;
            journal.Add("never");
        }
        self = holder.StartRoutine(Quitter());

        host.RunFrames(2);

        // The child takes its first step inside its start and its second in the next frame. Had it
        // run again in the first frame, the second would have added "child end".
        Assert.Equal(["child0", "after stop", "child1"], journal);
    }

    [Fact]
    public void Routines_started_mid_pass_that_outgrow_the_list_wait_and_the_pass_still_reaches_the_rest()
    {
        IEnumerator<Wait?> Spawner()
        {
            yield return null;
            // Far past the list's room, so that it moves to a larger array in the middle of the pass.
            for (var i = 0; i < 40; i++) holder.StartRoutine(Frames($"new{i}.", 2));
        }
        holder.StartRoutine(Spawner());
        holder.StartRoutine(Frames("after", 3));
        // Drops "after0" from the start, so that the counts below cover single frames.
        journal.Clear();

        host.RunFrame();
        // The 40 first steps of the new routines plus "after1". A new routine stepped twice in
        // this pass would raise the count.
        Assert.Equal(41, journal.Count);
        Assert.Equal("after1", journal[^1]); // reached once, after the additions
        journal.Clear();

        host.RunFrame();
        // The names end in a dot, so a second step reads like "new7.1". All 40 of them and
        // "after2" must appear in this one frame.
        Assert.Equal(41, journal.Count(e => e.EndsWith(".1", StringComparison.Ordinal) || e == "after2"));
    }

    [Fact]
    public void Stopping_all_routines_of_one_component_leaves_another_components_routines_alone()
    {
        var neighbour = host.Scene.Create("neighbour").AddComponent<Holder>();
        holder.StartRoutine(Frames("mine", 3));
        neighbour.StartRoutine(Frames("theirs", 3));

        holder.StopAllRoutines();
        host.RunFrame();

        // Both first steps ran inside their starts; after the stop only the neighbour goes on.
        Assert.Equal(["mine0", "theirs0", "theirs1"], journal);
    }

    [Fact]
    public void Cleanup_that_starts_a_routine_elsewhere_does_not_break_the_stop()
    {
        var neighbour = host.Scene.Create("neighbour").AddComponent<Holder>();
        IEnumerator<Wait?> HandsOver()
        {
            try
            {
                while (true) yield return null;
            }
            finally
            {
                // Runs while the holder's routines are being stopped, so a routine is added to the
                // scene in the middle of that work.
                neighbour.StartRoutine(Frames("handed", 1));
            }
        }
        holder.StartRoutine(HandsOver());
        holder.StartRoutine(Frames("second", 5));

        host.Scene.Destroy(holder);
        host.RunFrame();

        // There is no "second1", so the stop still reached the routine after the one whose cleanup
        // interfered, and the handed-over routine lives on with its own owner.
        Assert.Equal(["second0", "handed0", "handed end"], journal);
    }

    [Fact]
    public void Waiting_on_nothing_ends_that_routine_with_an_error_and_leaves_the_frame_loop_running()
    {
        using var log = new MemoryLogSink();
        IEnumerator<Wait?> WaitOnNothing()
        {
            journal.Add("before");
            yield return Wait.For((IPendingWork)null!);
            journal.Add("never");
        }

        // The first step runs inside this call, so a failure in it must not escape to the caller.
        var broken = holder.StartRoutine(WaitOnNothing());
        holder.StartRoutine(Frames("ok", 2));
        host.RunFrames(3);

        Assert.False(broken.IsRunning);
        Assert.Equal(["before", "ok0", "ok1", "ok end"], journal);
        Assert.Contains(log.MessagesAt(LogLevel.Error), m => m.Contains("ArgumentNullException", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_one_of_many_owners_stops_only_the_routines_it_hosts()
    {
        var others = Enumerable.Range(0, 50).Select(i => host.Scene.Create($"other{i}").AddComponent<Holder>()).ToList();
        var handles = others.Select(o => o.StartRoutine(Frames("x", 100))).ToList();
        // Short routines that end at once, between the long ones, make the owner drop ended ones on the way.
        var mine = Enumerable.Range(0, 40).Select(_ =>
        {
            holder.StartRoutine(Frames("short", 0));
            return holder.StartRoutine(Frames("m", 100));
        }).ToList();

        // Of the 80 routines started on the holder, the 40 short ones have ended already. The 40
        // long ones must stop, while the 50 on other owners keep running.
        host.Scene.Destroy(holder);

        Assert.All(mine, h => Assert.False(h.IsRunning));
        Assert.All(handles, h => Assert.True(h.IsRunning));
    }
}
