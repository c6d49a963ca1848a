/*
 * Drives the download manager frame by frame on simulated time against a loopback server.
 * DownloadRig supplies the host, the manager and the log, and server faults provoke failures and
 * stalls. Tasks are queued with AddTask, Begin starts the batch with an optional hook, and the
 * tests then run frames and watch counts, states and log lines. The number of slots is a static
 * setting, so it is saved for each test and put back afterwards.
 */
using DevServer.Faults;

namespace Launcher.Tests.download;

public sealed class DownloadMgrTests : IDisposable
{
    private readonly DownloadRig rig = new();
    private readonly int slots = DownloadMgr.MaxDownLoadTask;

    public void Dispose()
    {
        DownloadMgr.MaxDownLoadTask = slots;
        rig.Dispose();
    }

    /// <summary>
    /// Creating a task also puts its file on the server. Lengths grow by one from file to file, so
    /// no two files are the same size.
    /// </summary>
    private DownloadTask[] Tasks(int count, int length = 10_007) =>
        [.. Enumerable.Range(0, count).Select(i => rig.Task($"f{i:00}.bytes", LoopbackServer.Pattern(length + i)))];

    [Fact]
    public void With_25_tasks_and_10_slots_one_task_starts_per_frame_and_a_freed_slot_is_taken_on_the_next_frame()
    {
        var manager = rig.Manager.Prepare();
        var tasks = Tasks(25);
        foreach (var task in tasks) manager.AddTask(task);
        manager.Begin(null);

        var frames = new List<(int Waiting, int Running)>();
        // The cap of 2000 frames, about 33 seconds of launcher time, turns a batch that hangs into
        // a failed assertion.
        while (!manager.IsFinished && frames.Count < 2000)
        {
            rig.RunFrame();
            frames.Add((manager.WaitingCount, manager.RunningCount));
        }

        Assert.True(manager.IsFinished, "the batch never finished");
        Assert.All(tasks, t => Assert.Equal(TaskState.Succeed, t.State));
        // The first ten start on ten consecutive frames, one each, while every attempt waits for its turn.
        Assert.Equal(Enumerable.Range(1, 10), frames.Take(10).Select(f => f.Running));
        Assert.All(frames, f => Assert.InRange(f.Running, 0, 10));
        for (var i = 1; i < frames.Count; i++)
        {
            // No task fails here and none is added later, so a drop in the waiting count equals
            // the number of tasks started in that frame.
            var started = frames[i - 1].Waiting - frames[i].Waiting;
            Assert.InRange(started, 0, 1);
            // Looks at the state after the previous frame: a slot free then must be filled in this
            // one.
            if (frames[i - 1].Running < 10 && frames[i - 1].Waiting > 0)
                Assert.True(started == 1, $"frame {i}: a slot was free and a task waited, but none started");
        }
        // One start line for each task means that nothing was started twice.
        Assert.Equal(25, rig.Lines("下载任务开始：").Count);
    }

    [Fact]
    public void A_failed_task_goes_to_the_back_of_the_queue_and_the_batch_finishes_only_once_it_has_succeeded()
    {
        // With a single slot, the order of the start lines is the order of the queue.
        DownloadMgr.MaxDownLoadTask = 1;
        var manager = rig.Manager.Prepare();
        var tasks = Tasks(3);
        // The first two GETs fail. After the first, f00 queues behind f01 and f02; after the
        // second it is alone and starts again, which makes five starts in all.
        rig.Server.Faults.On("/files/f00.bytes", new Fault { Method = "GET", ErrorStatus = 503, ErrorCount = 2 });
        foreach (var task in tasks) manager.AddTask(task);
        manager.Begin(null);

        var unfinishedUntilLast = true;
        Assert.True(rig.RunUntil(() =>
        {
            if (manager.IsFinished) return true;
            // As f00 succeeds last, its success and the end of the batch must show up in the same
            // frame.
            unfinishedUntilLast &= tasks[0].State != TaskState.Succeed;
            return false;
        }));

        var order = rig.Lines("下载任务开始：").Select(l => l[(l.LastIndexOf('/') + 1)..]).ToArray();
        Assert.Equal(["f00.bytes", "f01.bytes", "f02.bytes", "f00.bytes", "f00.bytes"], order);
        Assert.True(unfinishedUntilLast);
        Assert.Equal(2, tasks[0].failedTimes);
    }

    [Fact]
    public void A_second_task_with_the_same_url_is_ignored_and_the_first_stays()
    {
        var manager = rig.Manager.Prepare();
        var first = rig.Task("a.bytes", LoopbackServer.Pattern(5000));
        // Same URL but another local file, which shows that the URL alone decides what counts as a
        // duplicate.
        var second = new DownloadTask(first.remoteUrl, rig.Local("elsewhere.bytes"), null, false);

        manager.AddTask(first).AddTask(second).Begin(null);
        Assert.True(rig.RunUntil(() => manager.IsFinished));

        Assert.Contains("DownloadMgr-已存在相同的下载任务：" + first.remoteUrl, rig.Log.Messages);
        Assert.Equal(TaskState.Succeed, first.State);
        // The ignored task never leaves its initial state, so code waiting on it would wait
        // forever.
        Assert.Equal(TaskState.Wait, second.State);
        Assert.False(File.Exists(second.localFile));
        Assert.Single(rig.Gets("a.bytes"));
    }

    [Fact]
    public void A_hook_that_asks_for_a_restart_keeps_the_slot_and_the_task_begins_again_after_its_spacing()
    {
        var manager = rig.Manager.Prepare();
        var task = rig.Task("a.bytes", LoopbackServer.Pattern(5000));
        rig.Server.Faults.On("/files/a.bytes", new Fault { Method = "GET", ErrorStatus = 500, ErrorCount = 1 });
        var seen = new List<(bool Finished, TaskState State, int Running, int Waiting)>();
        // Returning true asks for the restart. The counts are recorded inside the hook because
        // they show the manager's state at the moment of the call.
        manager.AddTask(task).Begin((finished, t) =>
        {
            seen.Add((finished, t.State, manager.RunningCount, manager.WaitingCount));
            return t.State == TaskState.Failed;
        });

        Assert.True(rig.RunUntil(() => manager.IsFinished));

        // During the failure call the task is neither running nor waiting, yet the batch is not
        // reported as finished, since the hook may still ask for a restart.
        Assert.Equal([(false, TaskState.Failed, 0, 0), (true, TaskState.Succeed, 0, 0)], seen);
        var transfers = rig.TimesOf("下载任务开始：");
        Assert.Equal(2, transfers.Count);
        // The restart comes five seconds after the first start, with a tolerance of six frames
        // either way.
        Assert.InRange(transfers[1] - transfers[0], 4.9, 5.1);
    }

    [Fact]
    public void Speed_is_zero_at_the_first_measurement_follows_the_total_and_is_zero_when_the_total_falls()
    {
        var manager = rig.Manager.Prepare();
        var stalling = rig.Task("slow.bytes", LoopbackServer.Pattern(300_007));
        // Only the first request stalls, so the retry can complete the file.
        rig.Server.Faults.On("/files/slow.bytes", new Fault { Method = "GET", StallAfterBytes = 100_000, ForFirst = 1 });
        manager.AddTask(stalling).Begin(null);

        Assert.True(rig.RunUntil(() => stalling.downloadedBytes == 100_000));
        // There is no earlier total to compare with yet, so the speed is zero although bytes have
        // arrived.
        Assert.Equal(0, manager.Speed);
        Assert.Equal(100_000, manager.DownloadedBytes);

        // Within the second nothing is measured again.
        var quick = rig.Task("quick.bytes", LoopbackServer.Pattern(200_003));
        manager.AddTask(quick);
        Assert.True(rig.RunUntil(() => quick.IsDone));
        // The total is a stored measurement: the quick file is complete, but its bytes are not
        // counted yet.
        Assert.Equal(100_000, manager.DownloadedBytes);

        rig.RunFor(1);
        var speed = manager.Speed;
        Assert.Equal(300_003, manager.DownloadedBytes);
        // The gain is 300,003 - 100,000 = 200,003 bytes, and the bounds allow for 0.9 to 1.1
        // seconds between the measurements.
        Assert.InRange(speed, 200_003 / 1.1f, 200_003 / 0.9f);
        Assert.EndsWith(" KB/S", manager.SpeedFormat);

        // The stalled transfer gives up and leaves its slot with its bytes: the total falls, and so does the speed.
        // Read in the frame it failed, before the scheduler gives it a slot again.
        Assert.True(rig.RunUntil(() => stalling.State == TaskState.Failed));
        // 300,003 less the stalled 100,000 leaves the quick file alone. A falling total must not
        // give a negative speed.
        Assert.Equal(200_003, manager.DownloadedBytes);
        Assert.Equal(0, manager.Speed);

        Assert.True(rig.RunUntil(() => manager.IsFinished));
        rig.RunFor(1);
        // 300,007 + 200,003: the bytes of the abandoned attempt are not counted a second time.
        Assert.Equal(500_010, manager.DownloadedBytes);
    }
}
