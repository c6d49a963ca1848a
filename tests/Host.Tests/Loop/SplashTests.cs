/*
 * Checks the splash shown between Boot and the first scene. Boot takes the scene's builder, and
 * RunFrame calls it once, in the first frame that finds the splash seconds passed or a stop
 * requested. Steps of 0.25 seconds make that frame countable.
 */
using Host.Timing;

namespace Host.Tests.Loop;

public sealed class SplashTests
{
    [Fact]
    public void Without_a_stop_the_first_scene_is_built_once_the_splash_seconds_have_passed()
    {
        using var host = new GameHost(new HostSettings { FrameClock = new SimulatedFrameClock(0.25) });
        var builtAt = new List<double>();
        host.Boot(_ => builtAt.Add(host.Time.Elapsed));
        Assert.Equal(1.5, host.Splash.Seconds);

        host.RunFrames(5); // 0.25 .. 1.25: still the splash
        Assert.Empty(builtAt);

        // The sixth frame reaches 6 * 0.25 = 1.5 and builds the scene; the seventh and eighth show
        // that it is not built again.
        host.RunFrames(3);
        Assert.Equal([1.5], builtAt);
    }

    [Fact]
    public void Nothing_in_the_scene_runs_while_the_splash_shows()
    {
        using var host = new GameHost(new HostSettings { FrameClock = new SimulatedFrameClock(0.25) });
        Recorder? recorder = null;
        host.Boot(scene => recorder = scene.Create("first").AddComponent<Recorder>());

        // The sixth frame both builds the scene and runs it, so the journal holds exactly one
        // frame call and one late call.
        host.RunFrames(6);

        Assert.NotNull(recorder);
        Assert.Equal(["c.created", "c.enabled", "c.started", "c.frame", "c.late"], recorder.Journal);
    }

    [Fact]
    public void A_stop_from_another_thread_ends_the_splash_at_the_next_frame()
    {
        using var host = new GameHost(new HostSettings { FrameClock = new SimulatedFrameClock(0.25) });
        var built = 0;
        host.Boot(_ => built++);
        host.RunFrame();

        var stopper = new Thread(host.Splash.StopNow);
        stopper.Start();
        stopper.Join();
        // StopNow records a request and the next RunFrame acts on it, so the builder runs in the
        // second frame, at 0.5 seconds.
        Assert.True(host.Splash.StopRequested);
        host.RunFrame();

        Assert.Equal(1, built);
        Assert.Equal(0.5, host.Time.Elapsed);
        host.RunFrames(3);
        Assert.Equal(1, built);
    }

    [Fact]
    public void A_first_scene_that_fails_to_build_is_logged_and_the_loop_goes_on()
    {
        using var host = new GameHost(new HostSettings { FrameClock = new SimulatedFrameClock(0.25) });
        using var log = new Logging.MemoryLogSink();
        // A stop requested before Boot still counts, so the first frame builds the scene.
        host.Splash.StopNow();
        host.Boot(scene =>
        {
            scene.Create("half built").AddComponent<Recorder>();
            throw new InvalidOperationException("no scene today");
        });

        host.RunFrames(2);

        Assert.Contains(log.MessagesAt(Logging.LogLevel.Error), m => m.Contains("no scene today"));
        // What the builder made before it threw stays in the scene and gets its frame calls.
        Assert.Contains("c.frame", host.Scene.Find("half built")!.GetComponent<Recorder>()!.Journal);
    }
}
