/*
 * Checks the queue of work posted to the host's main thread. Post stores the work, and RunFrame
 * runs it in posting order after the components' late calls, on the thread that runs the frame.
 * Work posted meanwhile waits for the next frame, and an item that fails is logged without
 * stopping the rest.
 */
namespace Host.Tests.Loop;

public sealed class MainThreadTests
{
    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_after_the_late_calls()
    {
        using var host = Hosts.Simulated();
        var recorder = host.Scene.Create("o").AddComponent<Recorder>();
        host.RunFrame();
        // The first frame's creation and start entries are dropped, so the comparison below sees
        // one ordinary frame.
        recorder.Journal.Clear();
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;

        var poster = new Thread(() => host.MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            recorder.Journal.Add("posted");
        }));
        poster.Start();
        // Joining makes sure the work is queued before the checks, so the test does not depend on
        // timing.
        poster.Join();
        Assert.Empty(recorder.Journal); // nothing runs at the moment of posting

        host.RunFrame();

        Assert.Equal(["c.frame", "c.late", "posted"], recorder.Journal);
        Assert.Equal(mainThread, ranOn);
        Assert.True(host.IsMainThread);
    }

    [Fact]
    public void Work_posted_by_posted_work_waits_for_the_next_frame_and_order_is_kept()
    {
        using var host = Hosts.Simulated();
        var journal = new List<string>();
        host.MainThread.Post(() =>
        {
            journal.Add("first");
            // Posted while the queue is being run. Were it run in the same frame, work that keeps
            // posting itself could stop the frame from ending.
            host.MainThread.Post(() => journal.Add("from first"));
        });
        host.MainThread.Post(() => journal.Add("second"));

        host.RunFrame();
        Assert.Equal(["first", "second"], journal);
        host.RunFrame();
        Assert.Equal(["first", "second", "from first"], journal);
    }

    [Fact]
    public void Posted_work_that_fails_is_logged_and_the_rest_still_runs()
    {
        using var host = Hosts.Simulated();
        using var log = new Logging.MemoryLogSink();
        var ran = false;
        host.MainThread.Post(() => throw new InvalidOperationException("posted failure"));
        host.MainThread.Post(() => ran = true);

        host.RunFrame();

        Assert.True(ran);
        Assert.Contains(log.MessagesAt(Logging.LogLevel.Error), m => m.Contains("posted failure"));
    }

    [Fact]
    public void Posted_work_runs_during_the_splash_too()
    {
        using var host = new GameHost(new Timing.SimulatedFrameClock(0.25));
        // No stop is requested, so the single frame of 0.25 seconds falls within the splash.
        host.Boot(_ => { });
        var ran = false;
        host.MainThread.Post(() => ran = true);

        host.RunFrame();

        Assert.True(ran);
    }
}
