/*
 * Measures how long a probe waits before giving up when earlier probes got no answer. ProbeSeconds
 * runs one attempt and returns the time from its probe line to its callback, which ends collects
 * in order across both tasks. The tasks share the rig, so the test can show that the time-out
 * belongs to all of them together.
 */
using DevServer.Faults;

namespace Launcher.Tests.download;

public sealed class ProbePatienceTests : IDisposable
{
    private readonly DownloadRig rig = new();
    private readonly List<(TaskState State, double At)> ends = [];

    public void Dispose() => rig.Dispose();

    /// <summary>Begins an attempt and gives how long its probe took: from the start of its work to its callback.</summary>
    private double ProbeSeconds(DownloadTask task)
    {
        var before = ends.Count;
        Assert.True(task.BeginDownload(t => ends.Add((t.State, rig.Elapsed))));
        var began = -1.0;
        Assert.True(rig.RunUntil(() =>
        {
            // Each earlier attempt logged one such line, so a count above before marks this
            // attempt's probe.
            if (began < 0 && rig.Lines("开始获取头信息：").Count > before) began = rig.Elapsed;
            return ends.Count > before;
        }, seconds: 200), "the attempt never called back");
        return ends[^1].At - began;
    }

    [Fact]
    public void A_probe_s_time_out_doubles_after_probes_that_timed_out_in_a_row_of_any_task_and_an_answer_brings_it_back()
    {
        var content = LoopbackServer.Pattern(1_001);
        var first = rig.Task("a.bytes", content);
        var second = rig.Task("b.bytes", content);
        rig.Server.Faults.On("/files/a.bytes", new Fault { Method = "HEAD", Stall = true, ForFirst = 2 });
        rig.Server.Faults.On("/files/b.bytes", new Fault { Method = "HEAD", Stall = true, ForFirst = 2 });

        var timedOut = new[] { ProbeSeconds(first), ProbeSeconds(first), ProbeSeconds(second) };
        ProbeSeconds(first);
        Assert.Equal(TaskState.Succeed, ends[^1].State);
        var afterAnswer = ProbeSeconds(second);

        var limit = DownloadMgr.TimeOut;
        // The shift gives one, two and four times the limit, the third on another task.
        for (var i = 0; i < timedOut.Length; i++) Assert.InRange(timedOut[i], limit << i, (limit << i) + 0.1);
        Assert.InRange(afterAnswer, limit, limit + 0.1);
        // Index 3 is the answered probe.
        Assert.All(ends.Where((_, i) => i != 3), end => Assert.Equal(TaskState.Failed, end.State));
    }
}
