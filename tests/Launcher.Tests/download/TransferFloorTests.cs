/*
 * Shows that a transfer which keeps receiving single bytes is ended for being too slow, and that
 * its bytes are used by the next attempt. The server answers from Answer: a GET without a range
 * trickles through gate, one with a range gets the remainder at once. The test loop lets bytes
 * through by the rig's clock, so the pace follows the frames and not real time.
 */
using System.Globalization;
using System.Text;

namespace Launcher.Tests.download;

/// <summary>A transfer that keeps trickling, never quite stalling, is cut at its floor rate and resumed later.</summary>
public sealed class TransferFloorTests : IDisposable
{
    private const int FileLength = 2_003;
    private const double SecondsPerByte = 2;

    /// <summary>
    /// Multiplying by 7 steps through all 26 letters before repeating (a, h, o, v, c), so bytes
    /// resumed at a wrong offset would nearly always differ. Plain ASCII lets the same bytes be
    /// sent as reply text.
    /// </summary>
    private static readonly byte[] Content = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, FileLength).Select(i => (char)('a' + i * 7 % 26))));

    private readonly TrickleGate gate = new();
    private readonly HostileServer server;
    private readonly DownloadRig rig;

    public TransferFloorTests()
    {
        // The server comes first because the rig's delegate reads it.
        server = new HostileServer(Answer);
        rig = new DownloadRig(() => server.Holding);
    }

    public void Dispose()
    {
        // The gate goes last, after the server whose trickling answer uses it.
        rig.Dispose();
        server.Dispose();
        gate.Dispose();
    }

    // The first GET trickles a byte each time the test lets one go; a GET for the rest is answered at once.
    private RawAnswer Answer(RawRequest request)
    {
        (string, string)[] file = [("Last-Modified", "Mon, 01 Jan 2024 00:00:00 GMT"), ("Accept-Ranges", "bytes")];
        if (request.Method == "HEAD") return new RawAnswer.Reply(200, "", [("Content-Length", FileLength.ToString(CultureInfo.InvariantCulture)), .. file]);
        var range = request.Header("Range");
        if (range == null) return new RawAnswer.Trickle(200, Content, gate, file);
        // Cuts the prefix and the closing dash, so "bytes=15-" gives 15.
        var from = int.Parse(range["bytes=".Length..^1], CultureInfo.InvariantCulture);
        return new RawAnswer.Reply(206, Encoding.ASCII.GetString(Content, from, FileLength - from),
            [("Content-Range", $"bytes {from}-{FileLength - 1}/{FileLength}"), .. file]);
    }

    [Fact]
    public void A_server_sending_a_byte_every_two_seconds_is_cut_at_the_floor_and_a_later_attempt_resumes_after_what_arrived()
    {
        var task = new DownloadTask(server.Url("/a.bytes"), rig.Local("a.bytes"), null, false, FileLength);
        var ends = new List<(TaskState State, double At)>();
        Assert.True(task.BeginDownload(t => ends.Add((t.State, rig.Elapsed))));

        var nextByteAt = 0.0;
        var let = 0;
        var ended = rig.RunUntil(() =>
        {
            if (ends.Count > 0) return true;
            // No byte is let through before the GET has arrived. After that the first goes at once
            // and each next one two seconds later.
            if (server.Requests.Any(r => r.Method == "GET") && rig.Elapsed >= nextByteAt)
            {
                gate.Let();
                let++;
                nextByteAt = rig.Elapsed + SecondsPerByte;
            }
            return false;
        }, seconds: 120);

        // At that pace the file would have taken more than an hour, and no stall time-out ever fires on it.
        Assert.True(ended, $"the trickling transfer was still running after 120 s, {let} bytes in");
        // More bytes than the time-out has two-second steps means the trickle outlasted the stall
        // time-out.
        Assert.True(let > DownloadMgr.TimeOut / SecondsPerByte, $"only {let} bytes were let through: the trickle this test covers never happened");
        var (state, at) = Assert.Single(ends);
        Assert.Equal(TaskState.Failed, state);
        var floor = TransferFloor.Default;
        // The attempt's work starts at five seconds, and the cut comes one floor span later, with
        // two seconds of slack.
        Assert.InRange(at, 5 + floor.Seconds, 5 + floor.Seconds + 2);
        Assert.StartsWith("Request too slow: ", task.ErrorText);
        Assert.Contains($"文件下载失败：{task.remoteUrl}；error：{task.ErrorText}", rig.Log.Messages);
        var kept = new FileInfo(task.tempFile).Length;
        // Bytes let through may still be on their way at the cut, so the file can hold fewer than
        // let.
        Assert.InRange(kept, 1, let);

        // Emptied so that the next wait ends on the second attempt's callback.
        ends.Clear();
        Assert.True(task.BeginDownload(t => ends.Add((t.State, rig.Elapsed))));
        Assert.True(rig.RunUntil(() => ends.Count > 0), "the second attempt never called back");
        Assert.Equal(TaskState.Succeed, ends[0].State);
        Assert.Equal($"bytes={kept}-", server.Requests.Last(r => r.Method == "GET").Header("Range"));
        Assert.Equal(Content, File.ReadAllBytes(task.localFile));
    }
}
