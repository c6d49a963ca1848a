/*
 * Tests how activity, parenting, destruction and lookup behave across a tree of scene objects.
 * Each test has a simulated host of its own, builds a small tree with a Recorder in it and changes
 * that tree; most then compare the Recorder's journal of lifecycle calls with an expected list.
 * Where a journal is cleared after the set-up, the list holds just what the change caused.
 * FailsToDisable supplies a throwing handler and Special a derived component type.
 */
using Host.Scenes;

namespace Host.Tests.Scenes;

public sealed class HierarchyTests
{
    [Fact]
    public void Deactivating_a_parent_disables_its_childrens_components_and_stops_their_frames()
    {
        using var host = Hosts.Simulated();
        var parent = host.Scene.Create("parent");
        var child = host.Scene.Create("child", parent);
        var grandchild = host.Scene.Create("grandchild", child);
        var recorder = grandchild.AddComponent<Recorder>();
        host.RunFrame();
        // Drops the created, enabled, started and first-frame entries, leaving an empty journal
        // for the toggle.
        recorder.Journal.Clear();

        parent.Active = false;
        host.RunFrames(2);
        // One entry for two frames: the disable call belongs to the toggle, and the inactive
        // frames add nothing.
        Assert.Equal(["c.disabled"], recorder.Journal);
        Assert.False(grandchild.IsActiveInHierarchy);
        Assert.True(grandchild.Active); // its own flag is untouched

        parent.Active = true;
        host.RunFrame();
        // No second "c.started" appears: a component starts once, and re-enabling it leads
        // straight back to frame calls.
        Assert.Equal(["c.disabled", "c.enabled", "c.frame", "c.late"], recorder.Journal);
    }

    [Fact]
    public void A_failing_disable_handler_is_logged_and_the_rest_of_the_tree_still_follows_the_toggle()
    {
        using var host = Hosts.Simulated();
        using var log = new Logging.MemoryLogSink();
        var parent = host.Scene.Create("parent");
        // Sits on the parent, so its exception is raised while the same toggle still has to reach
        // the child's recorder.
        parent.AddComponent<FailsToDisable>();
        var recorder = host.Scene.Create("child", parent).AddComponent<Recorder>();
        host.RunFrame();
        recorder.Journal.Clear();

        parent.Active = false;
        parent.Active = true;
        host.RunFrame();

        Assert.Equal(["c.disabled", "c.enabled", "c.frame", "c.late"], recorder.Journal);
        Assert.Contains(log.MessagesAt(Logging.LogLevel.Error), m => m.Contains("cannot let go"));
    }

    [Fact]
    public void A_child_switched_off_itself_stays_off_while_its_parent_toggles()
    {
        using var host = Hosts.Simulated();
        var parent = host.Scene.Create("parent");
        var child = host.Scene.Create("child", parent);
        var recorder = child.AddComponent<Recorder>();
        // Causes a disable entry of its own, which the next line clears. No frame has run yet, so
        // the start call is still pending and must stay so.
        child.Active = false;
        recorder.Journal.Clear();

        parent.Active = false;
        parent.Active = true;
        host.RunFrames(2);

        Assert.Empty(recorder.Journal);
        Assert.False(child.IsActiveInHierarchy);
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it_and_a_move_into_itself_is_refused()
    {
        using var host = Hosts.Simulated();
        var hidden = host.Scene.Create("hidden");
        hidden.Active = false;
        var moved = host.Scene.Create("moved");
        var recorder = moved.AddComponent<Recorder>();
        // Child of moved, so making it moved's parent would close a loop in the tree; that
        // assignment must throw.
        var below = host.Scene.Create("below", moved);
        recorder.Journal.Clear();

        moved.Parent = hidden;

        Assert.Equal(["c.disabled"], recorder.Journal);
        Assert.Same(hidden, moved.Parent);
        Assert.Contains(moved, hidden.Children);
        Assert.Throws<InvalidOperationException>(() => moved.Parent = below);
    }

    [Fact]
    public void Destroying_an_object_destroys_its_children_and_their_components_at_once()
    {
        using var host = Hosts.Simulated();
        var parent = host.Scene.Create("parent");
        var child = host.Scene.Create("child", parent);
        var recorder = child.AddComponent<Recorder>();

        host.Scene.Destroy(parent);

        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(recorder.IsAlive);
        Assert.EndsWith("c.destroyed", recorder.Journal[^1]);
        // A search by name no longer sees the destroyed child, and a reference kept to it yields
        // no component either.
        Assert.Null(host.Scene.Find("child"));
        Assert.Null(child.GetComponent<Recorder>());
    }

    /// <summary>
    /// Derives from Recorder so that a search for the base type can be shown to include subclasses.
    /// </summary>
    private sealed class Special : Recorder;

    [Fact]
    public void FindAll_lists_live_components_of_a_type_on_inactive_and_hidden_objects_too()
    {
        using var host = Hosts.Simulated();
        var plain = host.Scene.Create("plain").AddComponent<Recorder>();
        var inactive = host.Scene.Create("inactive");
        inactive.Active = false;
        var onInactive = inactive.AddComponent<Special>();
        var kept = host.Scene.Create("kept");
        kept.KeepAcrossScenes();
        var onKept = kept.AddComponent<Recorder>();
        var gone = host.Scene.Create("gone").AddComponent<Recorder>();
        host.Scene.Destroy(gone);

        // The expected order is the order of creation; the explicit type argument lets Special and
        // Recorder share one list.
        Assert.Equal<Recorder>([plain, onInactive, onKept], host.Scene.FindAll<Recorder>());
        Assert.Equal([onInactive], host.Scene.FindAll<Special>());
        Assert.Empty(host.Scene.FindAll<Holder>());
    }

    [Fact]
    public void An_object_kept_across_scenes_is_hidden_from_listings_but_found_by_name_and_still_runs()
    {
        using var host = Hosts.Simulated();
        var kept = host.Scene.Create("kept");
        kept.KeepAcrossScenes();
        // The recorder is on a child, which shows that frames reach below the kept object as well.
        var keptRecorder = host.Scene.Create("keptChild", kept).AddComponent<Recorder>();

        host.RunFrame();

        Assert.DoesNotContain(kept, host.Scene.ListObjects());
        Assert.Same(kept, host.Scene.Find("kept"));
        Assert.Contains("c.frame", keptRecorder.Journal);
    }

    private sealed class FailsToDisable : Component
    {
        protected override void OnDisabled() => throw new InvalidOperationException("cannot let go");
    }
}
