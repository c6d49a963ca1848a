/*
 * Checks how the frame loop advances time, ends a run, tracks the current host and paces frames.
 * Simulated clocks make times and frame numbers exact, whether frames are driven singly, in a
 * batch, by RunUntil or by Run; PacingClock takes their place where the waits are checked. A flow
 * holds one living host at a time, so tests dispose theirs before making another, or make the
 * other in a thread that does not inherit the flow.
 */
using Host.Timing;

namespace Host.Tests.Loop;

public sealed class FrameLoopTests
{
    [Fact]
    public void Simulated_time_moves_one_step_per_frame_and_a_skip_makes_one_frame_long()
    {
        var clock = new SimulatedFrameClock(0.25);
        using var host = new GameHost(new HostSettings { FrameClock = clock });

        host.RunFrames(4);
        // Elapsed time, step and frame number: four steps of 0.25 make 1.0.
        Assert.Equal(new FrameTime(1.0, 0.25, 4), host.Time);

        clock.Skip(2);
        host.RunFrame();
        // The skipped 2 seconds join the next step, 2 + 0.25 = 2.25, and elapsed time goes from
        // 1.0 to 3.25 while the frame number rises by one.
        Assert.Equal(new FrameTime(3.25, 2.25, 5), host.Time);
        Assert.Equal(3.25f, host.Time.ElapsedSeconds);
    }

    [Fact]
    public void Every_caller_in_one_frame_reads_the_same_time()
    {
        using var host = Hosts.Simulated(0.5);
        var seen = new List<double>();
        var first = host.Scene.Create("a").AddComponent<Recorder>();
        var second = host.Scene.Create("b").AddComponent<Recorder>();
        first.DuringFrame = second.DuringFrame = c => seen.Add(c.GameHost.Time.Elapsed);

        host.RunFrame();

        // One step of 0.5 has passed for both, so time moves before the components run and stands
        // still between them.
        Assert.Equal([0.5, 0.5], seen);
    }

    [Fact]
    public void RunUntil_stops_at_the_condition_or_reports_that_it_never_held()
    {
        using var host = Hosts.Simulated(0.5);

        Assert.True(host.RunUntil(() => host.Time.Elapsed >= 2, maxFrames: 10));
        // Four frames of 0.5 reach 2 seconds, and the loop stops there with six of its ten frames
        // unused.
        Assert.Equal(4, host.Time.Frame);
        Assert.False(host.RunUntil(() => false, maxFrames: 3));
        // The failed run uses up its whole limit: 4 + 3 = 7.
        Assert.Equal(7, host.Time.Frame);
    }

    [Fact]
    public void Run_ends_after_the_frame_that_asks_to_quit()
    {
        using var host = Hosts.Simulated();
        var recorder = host.Scene.Create("o").AddComponent<Recorder>();
        recorder.DuringFrame = c =>
        {
            if (c.GameHost.Time.Frame == 3) c.GameHost.Quit();
        };

        host.Run();

        Assert.Equal(3, host.Time.Frame);
        // Quit is called during the frame call, yet the late call still comes, so the frame in
        // progress is finished first.
        Assert.Equal("c.late", recorder.Journal[^1]);
    }

    [Fact]
    public void The_running_host_is_current_until_disposed()
    {
        var host = Hosts.Simulated();
        Assert.Same(host, GameHost.Require());

        host.Dispose();

        Assert.Null(GameHost.Current);
        // Current answers null when there is no host, where Require throws.
        Assert.Throws<InvalidOperationException>(() => GameHost.Require());
    }

    [Fact]
    public void Hosts_made_in_separate_flows_live_side_by_side_each_current_in_its_own_flow()
    {
        using var mine = Hosts.Simulated();
        GameHost? theirs = null;
        GameHost? currentThere = null;
        var other = new Thread(() =>
        {
            using var host = Hosts.Simulated();
            theirs = host;
            currentThere = GameHost.Current;
        });
        // A thread started plainly carries this flow, host and all; a run of its own starts from none.
        using (ExecutionContext.SuppressFlow()) other.Start();
        other.Join();

        Assert.NotNull(theirs);
        // The other host is disposed by now; comparing the references is still valid.
        Assert.Same(theirs, currentThere);
        Assert.Same(mine, GameHost.Current);
    }

    [Fact]
    public void A_second_host_is_refused_while_the_first_lives_and_made_once_it_is_disposed()
    {
        var first = Hosts.Simulated();

        var refused = Assert.Throws<InvalidOperationException>(() => Hosts.Simulated());
        Assert.Contains("already running", refused.Message);
        // The refused constructor must leave the first host's place as current untouched.
        Assert.Same(first, GameHost.Current);

        first.Dispose();
        using var second = Hosts.Simulated();
        Assert.Same(second, GameHost.Current);
        first.Dispose(); // a second dispose of the old host leaves the new one current
        Assert.Same(second, GameHost.Current);
    }

    [Fact]
    public void Disposing_the_host_destroys_every_object_those_kept_across_scenes_too()
    {
        var host = Hosts.Simulated();
        var plain = host.Scene.Create("plain").AddComponent<Recorder>();
        var kept = host.Scene.Create("kept");
        kept.KeepAcrossScenes();
        // A child of the kept object, so the test also covers objects that survive scene changes
        // through their parent.
        var onKept = host.Scene.Create("child", kept).AddComponent<Recorder>();
        host.RunFrame();

        host.Dispose();

        Assert.All(new[] { plain, onKept }, r => Assert.Equal("c.destroyed", r.Journal[^1]));
        Assert.False(kept.IsAlive);
    }

    [Fact]
    public void Run_paces_each_frame_from_its_own_start_so_the_rate_is_the_one_asked_for()
    {
        // Frames begin one second apart; the wait after each must be measured from that frame's start.
        // Measured from the frame before, every second wait comes out as nothing and the loop runs at twice the rate.
        var clock = new PacingClock();
        using var host = new GameHost(new HostSettings { FrameClock = clock });

        host.Run(until: () => host.Time.Frame == 3);

        // BeginFrame gave 1, 2 and 3, and each wait got its own frame's value. The third entry
        // shows that the wait is worked out for the last frame too.
        Assert.Equal([1.0, 2.0, 3.0], clock.PacedFrom);
    }

    private sealed class PacingClock : IFrameClock
    {
        private double now;

        public List<double> PacedFrom { get; } = [];

        public double BeginFrame() => now += 1;

        public TimeSpan UntilNextFrame(double frameBeganAt, double targetFrameSeconds)
        {
            PacedFrom.Add(frameBeganAt);
            // No wait, so the test runs at full speed.
            return TimeSpan.Zero;
        }
    }
}
