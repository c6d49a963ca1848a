/*
 * Pins down the order of a component's lifecycle calls: created and enabled while it is added,
 * started before its first frame call, then a frame call and a late call per frame, and disabled
 * and destroyed at the end. Recorder components write tagged entries into a journal, and hooks
 * placed in DuringFrame destroy, add or throw in the middle of a walk. Sharing one journal between
 * recorders shows how their calls interleave. Small nested components fail or add others in their
 * creation and destruction handlers.
 */
using Host.Scenes;

namespace Host.Tests.Scenes;

public sealed class LifecycleTests
{
    [Fact]
    public void A_component_is_called_in_lifecycle_order_and_never_after_it_is_destroyed()
    {
        using var host = Hosts.Simulated();
        var recorder = host.Scene.Create("o").AddComponent<Recorder>();
        Assert.Equal(["c.created", "c.enabled"], recorder.Journal); // both run while it is added

        host.RunFrames(2);
        Assert.Equal(["c.created", "c.enabled", "c.started", "c.frame", "c.late", "c.frame", "c.late"], recorder.Journal);

        recorder.Journal.Clear();
        host.Scene.Destroy(recorder);
        Assert.False(recorder.IsAlive); // at once, not at the end of the frame
        Assert.False(Component.IsLive(recorder));
        Assert.Equal(["c.disabled", "c.destroyed"], recorder.Journal);

        // Destroying a dead component again changes nothing, so the journal must stay as it was.
        host.Scene.Destroy(recorder);
        host.RunFrames(3);
        Assert.Equal(["c.disabled", "c.destroyed"], recorder.Journal);
    }

    [Fact]
    public void A_disabled_component_is_destroyed_without_a_second_disable_and_skips_its_frames()
    {
        using var host = Hosts.Simulated();
        var recorder = host.Scene.Create("o").AddComponent<Recorder>();
        host.RunFrame();
        recorder.Journal.Clear();

        // Causes the one "c.disabled"; destroying the owner afterwards must add just
        // "c.destroyed".
        recorder.Enabled = false;
        host.RunFrames(2);
        host.Scene.Destroy(recorder.Owner);

        Assert.Equal(["c.disabled", "c.destroyed"], recorder.Journal);
        Assert.False(recorder.Owner.IsAlive);
    }

    [Fact]
    public void Late_calls_come_after_every_components_per_frame_call()
    {
        using var host = Hosts.Simulated();
        var journal = new List<string>();
        var first = host.Scene.Create("a").AddComponent<Recorder>();
        var second = host.Scene.Create("b").AddComponent<Recorder>();
        // Swapped in after both were added, so their created and enabled entries stay in the
        // recorders' earlier journals.
        first.Journal = second.Journal = journal;
        first.Tag = "a";
        second.Tag = "b";
        host.RunFrame();
        journal.Clear();

        host.RunFrame();

        Assert.Equal(["a.frame", "b.frame", "a.late", "b.late"], journal);
    }

    [Fact]
    public void A_component_destroyed_by_an_earlier_one_in_the_same_frame_gets_no_more_calls()
    {
        using var host = Hosts.Simulated();
        var journal = new List<string>();
        var killer = host.Scene.Create("a").AddComponent<Recorder>();
        var victim = host.Scene.Create("b").AddComponent<Recorder>();
        killer.Journal = victim.Journal = journal;
        killer.Tag = "a";
        victim.Tag = "b";
        host.RunFrame();
        journal.Clear();

        // The hook stays in place, so the second frame tries to destroy the dead victim again,
        // which adds no entries.
        killer.DuringFrame = _ => host.Scene.Destroy(victim);
        host.RunFrames(2);

        // The disable and destroy calls run inside a's frame call, before the walk reaches b, so
        // b.frame and b.late are missing.
        Assert.Equal(["a.frame", "b.disabled", "b.destroyed", "a.late", "a.frame", "a.late"], journal);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_at_the_next_frame_before_its_first_per_frame_call()
    {
        using var host = Hosts.Simulated();
        var journal = new List<string>();
        var parent = host.Scene.Create("a").AddComponent<Recorder>();
        parent.Journal = journal;
        parent.Tag = "a";
        host.RunFrame();
        journal.Clear();
        parent.DuringFrame = p =>
        {
            // Removes the hook on its first run; otherwise the second frame would add another
            // component.
            p.DuringFrame = null;
            // Created and enabled run inside AddComponent, before the shared journal is assigned,
            // so they do not show in the expected list.
            var added = p.Owner.AddComponent<Recorder>();
            added.Journal = journal;
            added.Tag = "n";
            journal.Add("n.added");
        };

        host.RunFrames(2);

        // In the first frame n gets neither a frame nor a late call. The second opens with
        // n.started and then visits a before n.
        Assert.Equal(
            ["a.frame", "n.added", "a.late", "n.started", "a.frame", "n.frame", "a.late", "n.late"],
            journal);
    }

    [Fact]
    public void Components_added_during_a_walk_that_outgrow_its_list_wait_and_the_walk_still_reaches_the_rest()
    {
        using var host = Hosts.Simulated();
        var journal = new List<string>();
        string[] tags = ["a", "b", "c"];
        var recorders = tags.Select(tag => host.Scene.Create(tag).AddComponent<Recorder>()).ToArray();
        foreach (var (recorder, tag) in recorders.Zip(tags))
        {
            recorder.Journal = journal;
            recorder.Tag = tag;
        }
        host.RunFrame();
        journal.Clear();
        // Far past the list's room, so that it moves to a larger array in the middle of the walk; b then destroys
        // c, which the walk has not reached yet.
        recorders[0].DuringFrame = a =>
        {
            a.DuringFrame = null;
            for (var i = 0; i < 40; i++)
            {
                // All 40 land on a's object while the walk stands at a; none may be called before
                // the next frame.
                var added = a.Owner.AddComponent<Recorder>();
                added.Journal = journal;
                added.Tag = "n";
            }
        };
        recorders[1].DuringFrame = b =>
        {
            b.DuringFrame = null;
            host.Scene.Destroy(recorders[2]);
        };

        host.RunFrame();

        // After the additions the walk still reaches b, and c, destroyed before its turn, has no
        // frame entry. The absence of n entries shows that the new components wait.
        Assert.Equal(["a.frame", "b.frame", "c.disabled", "c.destroyed", "a.late", "b.late"], journal);
        journal.Clear();
        host.RunFrame();
        // Forty entries match one frame call for each added component, with none lost when the
        // list grew.
        Assert.Equal(40, journal.Count(e => e == "n.frame"));
    }

    [Fact]
    public void A_component_that_ends_the_host_in_its_frame_call_leaves_the_rest_of_the_walk_uncalled_and_nothing_failing()
    {
        using var host = Hosts.Simulated();
        using var log = new Logging.MemoryLogSink();
        var ender = host.Scene.Create("a").AddComponent<Recorder>();
        var later = Enumerable.Range(0, 5).Select(i => host.Scene.Create($"b{i}").AddComponent<Recorder>()).ToArray();
        host.RunFrame();
        // The host is disposed from inside its own RunFrame; the using declaration then disposes
        // it a second time.
        ender.DuringFrame = _ => host.Dispose();

        host.RunFrame();

        Assert.All(later, r => Assert.Equal(1, r.Journal.Count(e => e == "c.frame")));
        Assert.Empty(log.MessagesAt(Logging.LogLevel.Error));
    }

    [Fact]
    public void A_component_on_an_inactive_object_waits_to_be_enabled_and_started_until_the_object_is_active()
    {
        using var host = Hosts.Simulated();
        var holder = host.Scene.Create("o");
        holder.Active = false;
        var recorder = holder.AddComponent<Recorder>();
        host.RunFrames(2);
        // Creation does not wait for the object to be active; enabling and starting do.
        Assert.Equal(["c.created"], recorder.Journal);

        holder.Active = true;
        host.RunFrame();

        Assert.Equal(["c.created", "c.enabled", "c.started", "c.frame", "c.late"], recorder.Journal);
    }

    private sealed class AddsWhileDying : Component
    {
        public Component? AddedLate;

        /// <summary>
        /// AddComponent throws on an object being destroyed, so the assignment never happens and
        /// AddedLate stays null.
        /// </summary>
        protected override void OnDestroyed() => AddedLate = Owner.AddComponent<Recorder>();
    }

    [Fact]
    public void A_component_added_while_its_object_is_being_destroyed_does_not_outlive_the_object()
    {
        using var host = Hosts.Simulated();
        using var log = new Logging.MemoryLogSink();
        var dying = host.Scene.Create("o").AddComponent<AddsWhileDying>();

        host.Scene.Destroy(dying.Owner);
        host.RunFrames(2);

        Assert.Null(dying.AddedLate); // refused, and the refusal logged like any failing handler
        Assert.Contains(log.MessagesAt(Logging.LogLevel.Error), m => m.Contains("destroyed object o"));
        Assert.Empty(host.Scene.FindAll<Recorder>());
    }

    [Fact]
    public void A_failing_per_frame_call_is_logged_and_the_other_components_still_run()
    {
        using var host = Hosts.Simulated();
        using var log = new Logging.MemoryLogSink();
        var broken = host.Scene.Create("a").AddComponent<Recorder>();
        // Throws on each frame, so two frames give two errors: a failure does not take the
        // component out of later walks.
        broken.DuringFrame = _ => throw new InvalidOperationException("broken frame");
        var fine = host.Scene.Create("b").AddComponent<Recorder>();

        host.RunFrames(2);

        Assert.Equal(2, fine.Journal.Count(e => e == "c.frame"));
        Assert.Equal(2, log.MessagesAt(Logging.LogLevel.Error).Count(m => m.Contains("broken frame")));
    }

    private sealed class FailsItsCreation : Component
    {
        /// <summary>
        /// Static because AddComponent throws and the test never gets an instance to ask.
        /// </summary>
        public static int Frames;

        protected override void OnCreated() => throw new InvalidOperationException("no parts to build with");

        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void A_component_that_fails_its_creation_is_gone_and_the_caller_hears_why()
    {
        using var host = Hosts.Simulated();
        var holder = host.Scene.Create("o");

        // Unlike a failing frame call, which is logged, a failing OnCreated reaches the caller of
        // AddComponent with its type and message intact.
        var failure = Assert.Throws<InvalidOperationException>(() => holder.AddComponent<FailsItsCreation>());
        host.RunFrames(3);

        Assert.Equal("no parts to build with", failure.Message);
        Assert.Empty(holder.Components);
        Assert.Empty(host.Scene.FindAll<FailsItsCreation>());
        Assert.Equal(0, FailsItsCreation.Frames);
    }
}
