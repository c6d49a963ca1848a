/*
 * Checks that frame, late-frame and draw calls reach a component while its object is in the active
 * tree and stop while it is not. The constructor builds root > middle > leaf with a Counter on the
 * leaf, plus a separate object, opens the display and runs one frame, so the counter has already
 * been called when a test begins. Tests then change the tree through Active or Parent, run more
 * frames and compare snapshots of the counts. Switcher covers a change made in the middle of a
 * walk.
 */
using Host.Drawing;
using Host.Scenes;
using Host.Timing;

namespace Host.Tests.Scenes;

/// <summary>The frame's walks keep their own copy of whether a component's object is in the active tree; it must never go stale.</summary>
public sealed class FrameCallsFollowTheActiveTreeTests : IDisposable
{
    private readonly GameHost host = new(new HostSettings { FrameClock = new SimulatedFrameClock(), Display = new CountingDisplay() });
    private readonly SceneObject root;
    private readonly SceneObject middle;
    private readonly SceneObject leaf;
    private readonly SceneObject elsewhere;
    private readonly Counter counter;

    public FrameCallsFollowTheActiveTreeTests()
    {
        root = host.Scene.Create("root");
        middle = host.Scene.Create("middle", root);
        leaf = host.Scene.Create("leaf", middle);
        elsewhere = host.Scene.Create("elsewhere");
        counter = leaf.AddComponent<Counter>();
        // Until Open runs, CountingDisplay reports Draws as false, so the draw counts depend on
        // opening it before the first frame.
        host.Display.Open(new DisplaySettings("test"));
        host.RunFrame();
    }

    public void Dispose() => host.Dispose();

    public static TheoryData<string> WaysOut => ["own object", "parent", "grandparent", "moved under an inactive object"];

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void A_component_outside_the_active_tree_gets_no_frame_calls_and_gets_them_again_once_back(string wayOut)
    {
        // Matters to the last way out alone, where the leaf moves under this object; the other
        // three do not touch it.
        elsewhere.Active = false;
        Leave(wayOut);
        var before = counter.Snapshot();
        host.RunFrames(3);
        Assert.Equal(before, counter.Snapshot());

        Return(wayOut);
        host.RunFrames(3);
        // Counting resumes from where it stopped: a count of 1 before leaving stays 1 over three
        // frames outside and becomes 4 after three frames back.
        Assert.Equal(before with { Frames = before.Frames + 3, LateFrames = before.LateFrames + 3, Draws = before.Draws + 3 }, counter.Snapshot());
    }

    [Fact]
    public void A_component_added_under_an_inactive_parent_waits_until_the_parent_is_active()
    {
        middle.Active = false;
        // Added two levels below the inactive middle, so the later activation must travel through
        // leaf to reach it.
        var late = host.Scene.Create("late", leaf).AddComponent<Counter>();
        host.RunFrames(2);
        Assert.Equal(new Counts(0, 0, 0), late.Snapshot());

        middle.Active = true;
        host.RunFrames(2);
        Assert.Equal(new Counts(2, 2, 2), late.Snapshot());
    }

    [Fact]
    public void A_component_taken_out_of_the_tree_earlier_in_the_same_walk_gets_no_call_that_frame()
    {
        var switcher = host.Scene.Create("switcher").AddComponent<Switcher>();
        var later = host.Scene.Create("later", middle).AddComponent<Counter>(); // after the switcher in the walk
        switcher.Target = middle;
        // The flag is still off, so this frame lets later run normally and gives it a baseline.
        host.RunFrame();
        var before = later.Snapshot();

        switcher.SwitchOffNextFrame = true;
        host.RunFrame();
        Assert.Equal(before.Frames, later.Snapshot().Frames);
        Assert.Equal(before.LateFrames, later.Snapshot().LateFrames);
    }

    private void Leave(string wayOut) => Place(wayOut, inTree: false);

    private void Return(string wayOut) => Place(wayOut, inTree: true);

    private void Place(string wayOut, bool inTree)
    {
        switch (wayOut)
        {
            case "own object": leaf.Active = inTree; break;
            case "parent": middle.Active = inTree; break;
            case "grandparent": root.Active = inTree; break;
            // Reparenting leaves the leaf's own Active flag alone; what changes is its chain of
            // ancestors.
            default: leaf.Parent = inTree ? middle : elsewhere; break;
        }
    }

    /// <summary>
    /// Value equality lets whole snapshots be compared, and a with expression states just the
    /// expected change.
    /// </summary>
    internal readonly record struct Counts(int Frames, int LateFrames, int Draws);

    private sealed class Counter : Component
    {
        private int frames, lateFrames, draws;

        public Counts Snapshot() => new(frames, lateFrames, draws);

        protected override void OnFrame() => frames++;
        protected override void OnLateFrame() => lateFrames++;
        protected override void OnDraw(IPainter painter) => draws++;
    }

    /// <summary>Takes a subtree out of the active tree from inside its own frame call.</summary>
    private sealed class Switcher : Component
    {
        public SceneObject? Target;
        public bool SwitchOffNextFrame;

        protected override void OnFrame()
        {
            if (!SwitchOffNextFrame || Target == null) return;
            // Reset first so that one request switches the target off once, not again on later
            // frames.
            SwitchOffNextFrame = false;
            Target.Active = false;
        }
    }

    /// <summary>Claims to draw, so that the host calls the components' drawing, and shows nothing.</summary>
    private sealed class CountingDisplay : IDisplay
    {
        private bool open;

        public bool Draws => open;
        public bool CloseRequested => false;
        public bool PacesFrames => false;

        public void Open(DisplaySettings settings) => open = true;
        public IPainter BeginFrame() => new NullPainter();
        public void EndFrame() { }
        public bool SaveScreenshot(string path) => false;
        public void Dispose() { }
    }
}
