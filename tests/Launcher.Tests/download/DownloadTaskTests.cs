/*
 * Runs single download tasks against a loopback server that can be told to misbehave, and checks
 * what reaches the disk, the log and the server. Attempt begins a task through Completed, then
 * advances the rig's frames until one more entry lands in callbacks, so a test can chain attempts
 * on the same task and read each outcome. Most scenarios first place a temporary file or a server
 * fault, then compare the GET requests and their Range headers with the bytes left in the
 * temporary and final files. The rig and the callback list are per test, since xUnit builds a new
 * instance for each.
 */
using DevServer.Faults;

namespace Launcher.Tests.download;

public sealed class DownloadTaskTests : IDisposable
{
    // Not a multiple of the copy buffer, so a misplaced or doubled buffer cannot hide.
    private const int FileLength = 300_007;

    private readonly DownloadRig rig = new();
    private readonly byte[] content = LoopbackServer.Pattern(FileLength);
    private readonly List<(DownloadTask Task, TaskState State, double At)> callbacks = [];

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The state and time are recorded at the moment of the callback, because a later attempt of
    /// the same task moves its State on.
    /// </summary>
    private void Completed(DownloadTask task) => callbacks.Add((task, task.State, rig.Elapsed));

    /// <summary>Begins the task and runs frames until its attempt has called back.</summary>
    private TaskState Attempt(DownloadTask task)
    {
        // Counting from the present length lets a second or third attempt wait for its own
        // callback instead of being satisfied by an earlier one.
        var before = callbacks.Count;
        Assert.True(task.BeginDownload(Completed), "the task refused to begin");
        // Arguments are evaluated in order, so the failure text is built after the run and shows
        // what was logged and requested during it.
        Assert.True(rig.RunUntil(() => callbacks.Count > before), "the attempt never called back: " + string.Join("\n", rig.Log.Messages) + string.Join("\n", rig.Server.Requests));
        return callbacks[^1].State;
    }

    private static void WriteTemp(DownloadTask task, byte[] bytes, DateTime? lastWrite = null)
    {
        File.WriteAllBytes(task.tempFile, bytes);
        // Without a given time the file keeps the time of this write. Tests about age pass one, so
        // that the comparison with the server's file doesn't hang on the order of set-up.
        if (lastWrite is { } at) File.SetLastWriteTimeUtc(task.tempFile, at);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_partial_temporary_file_is_resumed_by_a_range_or_rewritten_when_the_server_takes_none(bool acceptRangesNone)
    {
        const int kept = 123_456;
        var task = rig.Task("a.bytes", content);
        if (acceptRangesNone) rig.Server.Faults.On("/files/a.bytes", new Fault { AcceptRangesNone = true });
        // With ranges the kept bytes are the file's own; without, rubbish that must not survive.
        WriteTemp(task, acceptRangesNone ? new byte[kept] : content[..kept]);

        Assert.Equal(TaskState.Succeed, Attempt(task));

        // Exactly one GET in either case: a server without ranges must not cost a refused range
        // request first.
        var get = Assert.Single(rig.Gets("a.bytes"));
        // The line names the temporary file's length even when the transfer rewrites it from its start.
        Assert.Equal([$"下载请求范围：{task.remoteUrl} ；bytes={kept}"], rig.Lines("下载请求范围："));
        if (acceptRangesNone)
        {
            // No Range header and a full-length response show that the 123,456 zero bytes were not
            // counted as progress.
            Assert.Null(get.Range);
            Assert.Equal(FileLength, get.ResponseLength);
        }
        else
        {
            // The range starts at the length already held, so 300,007 - 123,456 = 176,551 bytes
            // are left to send.
            Assert.Equal($"bytes={kept}-", get.Range);
            Assert.Equal(FileLength - kept, get.ResponseLength);
        }
        Assert.Equal(content, File.ReadAllBytes(task.localFile));
        Assert.False(File.Exists(task.tempFile));
        // The count ends at the whole file's length in both cases, so on a resume it includes the
        // kept bytes and not just the 176,551 that were sent.
        Assert.Equal(FileLength, task.downloadedBytes);
        Assert.Equal(0, task.failedTimes);
    }

    [Fact]
    public void A_complete_temporary_file_is_moved_into_place_without_a_request()
    {
        var task = rig.Task("a.bytes", content);
        WriteTemp(task, content);
        // The destination is already occupied, so the move has to replace an existing file and not
        // merely fill a free name.
        File.WriteAllText(task.localFile, "an older copy");

        Assert.Equal(TaskState.Succeed, Attempt(task));

        Assert.Empty(rig.Gets("a.bytes"));
        // The probe is still needed, as it supplies the length and date by which the temporary
        // file is judged complete; the saving is the GET.
        Assert.Single(rig.Server.Requests, r => r.Method == "HEAD");
        Assert.Equal(content, File.ReadAllBytes(task.localFile));
        // No transfer ran, so the count stays at zero although the file is whole.
        Assert.Equal(0, task.downloadedBytes);
        Assert.Contains("文件复制成功：" + task.localFile, rig.Log.Messages);
    }

    /// <summary>
    /// Each case leaves one reason for deletion. The outdated file has exactly the right length, so
    /// its age alone condemns it; the larger one is dated an hour after the served file, so its
    /// length alone does.
    /// </summary>
    public static TheoryData<string, int, bool, string> StaleTemps => new()
    {
        // what, length of the temporary file, older than the server's file, the line that says why it went
        { "outdated", FileLength, true, "文件已过期：" },
        { "larger", FileLength + 10, false, "本地文件大于服务器端文件：" },
    };

    [Theory]
    [MemberData(nameof(StaleTemps))]
    public void An_outdated_or_oversized_temporary_file_is_deleted_and_the_whole_file_fetched(string what, int length, bool older, string line)
    {
        var task = rig.Task("a.bytes", content);
        var served = File.GetLastWriteTimeUtc(rig.ServedPath("a.bytes"));
        // The content is all zeros, so a stale file that was moved into place or resumed from
        // would fail the content comparison below.
        WriteTemp(task, new byte[length], older ? served.AddHours(-1) : served.AddHours(1));

        Assert.Equal(TaskState.Succeed, Attempt(task));

        Assert.Contains(line + task.tempFile, rig.Log.Messages);
        var get = Assert.Single(rig.Gets("a.bytes"));
        Assert.True(get.Range == null, $"the {what} temporary file was resumed from");
        Assert.Equal(content, File.ReadAllBytes(task.localFile));
    }

    [Fact]
    public void A_temporary_file_past_the_manifest_size_of_a_longer_server_file_is_deleted_instead_of_failing_every_attempt()
    {
        // The server's file is longer than the manifest says; the store never gets more than the manifest's size.
        const int manifestSize = FileLength - 1_000;
        // The expected length is 299,007 while the server holds 300,007. The temporary file of
        // 299,017 bytes lies between the two, so it is too long by the manifest but not by the
        // server's length.
        var task = rig.Task("a.bytes", content, expectedLength: manifestSize);
        var served = File.GetLastWriteTimeUtc(rig.ServedPath("a.bytes"));
        WriteTemp(task, content[..(manifestSize + 10)], served.AddHours(1));

        // The old temporary file is deleted and the whole file requested, but the body runs past
        // 299,007 bytes. The attempt fails and leaves the temporary file at exactly that size.
        Assert.Equal(TaskState.Failed, Attempt(task));
        Assert.Contains("本地文件大于服务器端文件：" + task.tempFile, rig.Log.Messages);
        Assert.Null(Assert.Single(rig.Gets("a.bytes")).Range);
        Assert.Equal(manifestSize, new FileInfo(task.tempFile).Length);

        // Cut at the manifest's size, the file is as whole as this manifest can make it: moved without a request.
        Assert.Equal(TaskState.Succeed, Attempt(task));
        // This is still the first attempt's GET; the second attempt added none.
        Assert.Single(rig.Gets("a.bytes"));
        Assert.Equal(content[..manifestSize], File.ReadAllBytes(task.localFile));
    }

    [Fact]
    public void Stop_mid_transfer_ends_the_attempt_without_a_callback_and_keeps_what_arrived()
    {
        var task = rig.Task("a.bytes", content);
        rig.Server.Faults.On("/files/a.bytes", new Fault { Method = "GET", StallAfterBytes = 100_000 });
        // Begun directly and not through Attempt, which would wait for a callback that a stopped
        // attempt must not make.
        task.BeginDownload(Completed);
        // The server stalls after 100,000 bytes, so the count rests at that value and the stop
        // falls at a known point in the transfer.
        Assert.True(rig.RunUntil(() => task.downloadedBytes == 100_000), "the transfer never got under way");

        task.Stop();
        // A further second of frames gives a late callback or failure line the chance to show up
        // before their absence is asserted.
        rig.RunFor(1);

        Assert.Empty(callbacks);
        Assert.Equal(TaskState.Wait, task.State);
        Assert.Equal(content[..100_000], File.ReadAllBytes(task.tempFile));
        Assert.False(File.Exists(task.localFile));
        Assert.Contains("暂停任务：" + task.remoteUrl, rig.Log.Messages);
        Assert.Empty(rig.Lines("文件下载失败："));

        // Begun again, it resumes after what it kept.
        rig.Server.Faults.Clear();
        Assert.Equal(TaskState.Succeed, Attempt(task));
        // The last GET is the resumed one; the stalled transfer made the one before it.
        Assert.Equal("bytes=100000-", rig.Gets("a.bytes")[^1].Range);
        Assert.Equal(content, File.ReadAllBytes(task.localFile));
    }

    /// <summary>
    /// The gap is measured between the starts of work, not from a failure or from BeginDownload.
    /// The first attempt also waits, until five seconds on the rig's clock.
    /// </summary>
    [Fact]
    public void Attempts_of_one_task_start_their_work_at_least_five_seconds_apart_and_never_before_five_seconds()
    {
        var task = rig.Task("a.bytes", content);
        rig.Server.Faults.On("/files/a.bytes", new Fault { Method = "GET", ErrorStatus = 503, ErrorCount = 2 });

        Assert.Equal(TaskState.Failed, Attempt(task));
        // These two seconds fall inside the five-second gap. Were the wait counted from
        // BeginDownload, the next start would come about seven seconds after the last and break
        // the range below.
        rig.RunFor(2);
        Assert.Equal(TaskState.Failed, Attempt(task));
        Assert.Equal(TaskState.Succeed, Attempt(task));

        // The first attempt's work begins with its probe; the later ones, probed already, with their transfer.
        var transfers = rig.TimesOf("下载任务开始：");
        Assert.Equal(3, transfers.Count);
        // The first start is taken from the probe line, and Single also proves that one probe
        // served all three attempts. Entry 0 of transfers is skipped because it comes after that
        // probe.
        double[] starts = [rig.TimesOf("开始获取头信息：").Single(), transfers[1], transfers[2]];
        Assert.InRange(starts[0], 5.0 - 1e-6, 5.0 + 2 * DownloadRig.FrameSeconds);
        // Zipping the list with itself shifted by one compares first with second and second with
        // third. The lower slack absorbs rounding, and the two frames allow for a start being
        // noticed on a frame boundary.
        Assert.All(starts.Zip(starts.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 5.0 - 1e-6, 5.0 + 2 * DownloadRig.FrameSeconds));
        Assert.Equal(2, task.failedTimes);
        Assert.Single(rig.Server.Requests, r => r.Method == "HEAD");
        Assert.Equal(2, rig.Lines("文件下载失败：" + task.remoteUrl + "；error：HTTP/1.1 503").Count);
    }

    [Fact]
    public void A_stopped_attempt_still_waiting_for_its_turn_ends_in_wait_and_begins_again_without_a_second_runner()
    {
        var task = rig.Task("a.bytes", content);
        task.BeginDownload(Completed);
        // One second is well short of the five-second mark, so the attempt is stopped while it
        // still waits and has sent nothing.
        rig.RunFor(1);
        task.Stop();
        // Taken back before it saw the stop: one attempt, one transfer.
        Assert.True(task.BeginDownload(Completed));
        Assert.False(task.BeginDownload(Completed), "a task whose attempt is under way was begun twice");

        Assert.True(rig.RunUntil(() => callbacks.Count > 0));
        // Six seconds exceed the gap between attempts, so a second runner left over from the first
        // begin would have made its own request or callback by now.
        rig.RunFor(6);

        Assert.Equal(TaskState.Succeed, Assert.Single(callbacks).State);
        Assert.Single(rig.Gets("a.bytes"));
        Assert.False(task.BeginDownload(Completed), "a task that succeeded was begun again");
    }

    [Fact]
    public void A_transfer_stopped_and_begun_again_before_its_routine_saw_the_stop_resumes_without_failing()
    {
        var task = rig.Task("a.bytes", content);
        // The fault applies to the first GET and no later one, so the resumed transfer can finish
        // without the rule being cleared.
        var rule = rig.Server.Faults.On("/files/a.bytes", new Fault { Method = "GET", StallAfterBytes = 100_000, ForFirst = 1 });
        task.BeginDownload(Completed);
        Assert.True(rig.RunUntil(() => task.downloadedBytes == 100_000), "the transfer never got under way");

        // Within one frame, as a manager's Stop and Begin would: the stop aborts the transfer at once.
        task.Stop();
        Assert.True(task.BeginDownload(Completed), "a stopped task was not taken back");
        Assert.True(rig.RunUntil(() => callbacks.Count > 0), "the attempt never called back");

        Assert.Equal(1, rule.Hits);
        // Two begins but one callback: the stopped half reports nothing, and its abort is not
        // counted or logged as a failure.
        Assert.Equal(TaskState.Succeed, Assert.Single(callbacks).State);
        Assert.Equal(0, task.failedTimes);
        Assert.Empty(rig.Lines("文件下载失败："));
        Assert.Equal("bytes=100000-", rig.Gets("a.bytes")[^1].Range);
        Assert.Equal(content, File.ReadAllBytes(task.localFile));
    }

    [Fact]
    public void A_probe_that_gets_no_answer_ends_at_the_time_out_and_the_next_attempt_probes_again()
    {
        var task = rig.Task("a.bytes", content);
        var rule = rig.Server.Faults.On("/files/a.bytes", new Fault { Method = "HEAD", Stall = true, ForFirst = 1 });

        Assert.Equal(TaskState.Failed, Attempt(task));
        var (_, _, failedAt) = callbacks[^1];
        // Work starts at five seconds and the probe then waits out its full time-out; the extra
        // 0.1 s allows for frame steps.
        Assert.InRange(failedAt, 5.0 + DownloadMgr.TimeOut, 5.0 + DownloadMgr.TimeOut + 0.1);
        Assert.Contains("头信息获取失败：" + task.remoteUrl + "；error：Request timeout", rig.Log.Messages);

        Assert.Equal(TaskState.Succeed, Attempt(task));
        Assert.Equal(1, rule.Hits);
        // A probe that failed leaves nothing to reuse, so the second attempt sends its own HEAD,
        // whereas a probe that was answered is kept for later attempts.
        Assert.Equal(2, rig.Server.Requests.Count(r => r.Method == "HEAD"));
        Assert.Equal(content, File.ReadAllBytes(task.localFile));
    }

    [Fact]
    public void A_transfer_that_stalls_mid_body_ends_after_the_time_out_without_data_and_resumes()
    {
        var task = rig.Task("a.bytes", content);
        rig.Server.Faults.On("/files/a.bytes", new Fault { Method = "GET", StallAfterBytes = 100_000, ForFirst = 1 });

        Assert.Equal(TaskState.Failed, Attempt(task));
        Assert.Contains($"文件下载失败：{task.remoteUrl}；error：Request timeout: nothing received for {DownloadMgr.TimeOut} s", rig.Log.Messages);
        // What arrived before the stall stays on disk after the failure, which is what lets the
        // next attempt ask from byte 100,000.
        Assert.Equal(100_000, new FileInfo(task.tempFile).Length);

        Assert.Equal(TaskState.Succeed, Attempt(task));
        Assert.Equal("bytes=100000-", rig.Gets("a.bytes")[^1].Range);
        Assert.Equal(content, File.ReadAllBytes(task.localFile));
    }

    [Fact]
    public void A_temporary_file_that_cannot_be_written_fails_the_attempt_naming_it_and_a_later_attempt_succeeds()
    {
        var task = rig.Task("a.bytes", content);
        // A folder where the file should be: every open for writing fails.
        Directory.CreateDirectory(task.tempFile);

        Assert.Equal(TaskState.Failed, Attempt(task));
        var failure = Assert.Single(rig.Lines("文件下载失败："));
        Assert.Contains(task.tempFile, failure);
        Assert.Contains(task.tempFile, task.ErrorText);
        Assert.False(File.Exists(task.localFile));

        // The obstacle has to go before the next attempt, which then opens the same path as an
        // ordinary file.
        Directory.Delete(task.tempFile);
        Assert.Equal(TaskState.Succeed, Attempt(task));
        Assert.Equal(content, File.ReadAllBytes(task.localFile));
    }

    [Fact]
    public void A_move_that_fails_fails_the_attempt_once_naming_both_files_and_a_later_attempt_moves_the_kept_file()
    {
        var task = rig.Task("a.bytes", content);
        // A folder with something in it where the file should go: no rename can replace it.
        Directory.CreateDirectory(task.localFile);
        // The entry makes the folder non-empty, which is also why it is removed recursively below.
        File.WriteAllText(Path.Combine(task.localFile, "in the way"), "");

        Assert.Equal(TaskState.Failed, Attempt(task));
        Assert.Equal("临时文件改名出错", task.ErrorText);
        var failure = Assert.Single(rig.Lines("临时文件改名出错："));
        Assert.Contains(task.tempFile, failure);
        Assert.Contains(task.localFile, failure);
        // The failed move leaves the downloaded file complete, so the next attempt can move it
        // without fetching it again.
        Assert.Equal(content, File.ReadAllBytes(task.tempFile));

        Directory.Delete(task.localFile, recursive: true);
        Assert.Equal(TaskState.Succeed, Attempt(task));
        // One GET over both attempts: the second found the temporary file whole and went straight
        // to the move.
        Assert.Single(rig.Gets("a.bytes"));
        Assert.Equal(content, File.ReadAllBytes(task.localFile));
    }

    [Fact]
    public void A_body_that_never_ends_is_cut_at_the_announced_length_and_the_next_attempt_moves_it_into_place()
    {
        var task = rig.Task("a.bytes", content);
        rig.Server.Faults.On("/files/a.bytes", new Fault { EndlessBody = true });

        Assert.Equal(TaskState.Failed, Attempt(task));
        // Writing stops at the announced 300,007 bytes although more keep coming. The attempt
        // counts as failed, yet the file kept is complete.
        Assert.Equal(FileLength, new FileInfo(task.tempFile).Length);
        Assert.Contains("runs past the", task.ErrorText);

        Assert.Equal(TaskState.Succeed, Attempt(task));
        // The fault is still in force, so a second GET would have failed as well; success comes
        // from moving the kept file.
        Assert.Single(rig.Gets("a.bytes"));
        Assert.Equal(content, File.ReadAllBytes(task.localFile));
    }

    [Fact]
    public void Without_a_last_modified_header_the_probe_warns_once_and_never_takes_the_temporary_file_as_outdated()
    {
        var task = rig.Task("a.bytes", content);
        rig.Server.Faults.On("/files/a.bytes", new Fault { WithoutHeader = "Last-Modified" });
        // Older than anything the server has: with the header it would be deleted as outdated.
        WriteTemp(task, content[..1000], new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        Assert.Equal(TaskState.Succeed, Attempt(task));

        // Single also rules out a repeated warning or one about something else.
        var warning = Assert.Single(rig.Log.MessagesAt(global::Host.Logging.LogLevel.Warning));
        Assert.Contains(task.remoteUrl, warning);
        Assert.Contains("Last-Modified", warning);
        Assert.Empty(rig.Lines("文件已过期："));
        // The old file is kept and resumed from byte 1,000, since without the header there is no
        // date to compare it with.
        Assert.Equal("bytes=1000-", Assert.Single(rig.Gets("a.bytes")).Range);
        Assert.Equal(content, File.ReadAllBytes(task.localFile));
    }
}
