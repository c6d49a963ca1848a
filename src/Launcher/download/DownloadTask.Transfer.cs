using System.Globalization;
using Host;
using Host.Loop;
using Host.Routines;
using Host.Web;

namespace Launcher;

public sealed partial class DownloadTask
{
    /// <summary>One attempt: spacing, probe, reuse of the temporary file, transfer, length check and move.</summary>
    private IEnumerator<Wait?> Co_DownloadFile()
    {
        var host = DownloadMgr.Instance.GameHost;
        var limits = LaunchRun.Of(host).Downloads;
        state = TaskState.Working;

        // The spacing is the file's, not this task's: a later pass's task for the same file keeps it. It grows
        // when the origin's file requests keep failing, and an origin's Retry-After holds every task back.
        var lastBegun = Math.Max(beginTickCount, limits.AttemptBegun(localFile) ?? 0);
        FollowOrigin(host.Time.Elapsed);
        var pace = LaunchRun.Of(host).Fetch.Pace(RequestKind.Files, remoteUrl);
        var spacing = pace.Spacing(TimeSpan.FromSeconds(AttemptSpacingSeconds)).TotalSeconds;
        while (host.Time.ElapsedSeconds < lastBegun + spacing || pace.IsPutOff(host.WallClock.GetUtcNow()))
        {
            if (isStop)
            {
                EndStopped();
                yield break;
            }
            yield return null;
        }
        beginTickCount = host.Time.ElapsedSeconds;
        limits.BeginAttempt(localFile, beginTickCount);

        if (!requestHeaderOk)
        {
            yield return Wait.For(Co_GetHeader(alone: false));
            if (!requestHeaderOk)
            {
                EndWithCallback();
                yield break;
            }
        }

        if (clearCache) ClearCache();
        do
        {
            if (File.Exists(tempFile))
            {
                var length = LocalLength;
                var outdated = IsOutdated;
                var complete = CompleteLength();
                if (!outdated && length == complete)
                {
                    yield return Wait.For(Move(tempFile, localFile));
                    EndWithCallback();
                    yield break;
                }
                if (length > complete || outdated) DropTempFile(outdated);
            }

            if (isStop)
            {
                EndStopped();
                yield break;
            }

            yield return Wait.For(Transfer(host));
        }
        while (transferTakenBack);
    }

    /// <summary>One transfer: the request goes out, is watched until it ends, and what it left is judged.</summary>
    private IEnumerator<Wait?> Transfer(GameHost host)
    {
        DebugEx.LogFormat("下载任务开始：{0}", remoteUrl);
        // The folder may have gone since the probe made it; without it the file cannot even be opened.
        MakeSureTempDirectory();
        var request = WebRequest.Get(remoteUrl).DownloadToFile(tempFile, isAcceptRange);
        fileRequest = request;
        transferStopped = false;
        transferTakenBack = false;
        transferCut = null;
        // A routine stopped mid-transfer (its scene object destroyed) disposes this iterator, and with it the request.
        try
        {
            var localLength = SendTransfer(request);
            yield return Wait.For(WatchTransfer(host, request, localLength));
        }
        finally
        {
            // Released before any callback: the callback may begin this task again at once.
            fileRequest = null;
            request.Dispose();
        }

        var fetch = LaunchRun.Of(host).Fetch;
        if (transferCut != null) fetch.Pace(RequestKind.Files, remoteUrl).Failed();
        else if (!transferStopped) fetch.Heard(RequestKind.Files, request, host.WallClock.GetUtcNow());
        if (transferCut != null || request.Result != WebResult.Success)
        {
            EndUnfinishedTransfer(request);
            yield break;
        }
        yield return Wait.For(KeepTransferredFile());
    }

    /// <summary>Asks for what the temporary file lacks and sends the request; gives the byte base the transfer counts from.</summary>
    private long SendTransfer(WebRequest request)
    {
        var limit = LengthLimit();
        if (limit > 0) request.LengthLimit = limit;
        // A rewritten file starts from nothing, whatever it holds until the answer replaces it. The log names
        // what the temporary file holds now all the same, ranges or not.
        var localLength = isAcceptRange ? LocalLength : 0;
        if (localLength != 0) request.SetRequestHeader(HttpHeader.Range, "bytes=" + localLength.ToString(CultureInfo.InvariantCulture) + "-");
        DebugEx.LogFormat("下载请求范围：{0} ；bytes={1}", remoteUrl, LocalLength);
        downloadedBytes = localLength;
        request.Send();
        return localLength;
    }

    /// <summary>Counts the bytes and the speed once per frame until the request ends, or cuts it when it stalls or trickles.</summary>
    private IEnumerator<Wait?> WatchTransfer(GameHost host, WebRequest request, long localLength)
    {
        var lastProgressAt = host.Time.Elapsed;
        var rate = new TransferRateWatch(floor, lastProgressAt);
        while (!request.IsDone)
        {
            var total = PresentBytes(request, localLength);
            var frame = host.Time.DeltaSeconds;
            downloadedSpeed = frame > 0 ? Math.Max(0, (total - downloadedBytes) / frame) : 0;
            if (total != downloadedBytes) lastProgressAt = host.Time.Elapsed;
            downloadedBytes = total;
            // A server that stops sending mid-body would hold the slot for ever; what arrived stays for the next attempt.
            if (host.Time.Elapsed - lastProgressAt >= DownloadMgr.TimeOut)
                transferCut = $"Request timeout: nothing received for {DownloadMgr.TimeOut} s";
            // Nor may one that sends a byte now and then, never quite stalling: at one byte every two seconds
            // a file of a few kilobytes would hold its slot for hours.
            else if (rate.IsBelowFloor(host.Time.Elapsed, request.DownloadedBytes))
                transferCut = $"Request too slow: {rate.ReceivedInSpan} bytes in the last {floor.Seconds} s, below the floor of {floor}";
            if (transferCut != null)
            {
                request.Abort();
                break;
            }
            yield return null;
        }
        // The last count too: a transfer that ended between two frames would otherwise count for nothing
        // in the manager's total, and the progress would never reach its end.
        downloadedBytes = PresentBytes(request, localLength);
    }

    /// <summary>A transfer that was cut, stopped or failed: the attempt ends, or goes on when the stop was taken back.</summary>
    private void EndUnfinishedTransfer(WebRequest request)
    {
        if (isStop)
        {
            EndStopped();
            return;
        }
        if (transferStopped)
        {
            // Stopped, then begun again before this routine saw the stop: the abort was the stop's, not a
            // failure of the server's, so the same attempt resumes after what arrived.
            transferTakenBack = true;
            return;
        }
        // Any result but success fails the attempt: a body that could not be stored (disk full, folder
        // gone, past its length) is no more a download than a reset connection is.
        var error = transferCut ?? request.Error ?? request.Result.ToString();
        SetFailed(error);
        DebugEx.LogErrorFormat("文件下载失败：{0}；error：{1}", remoteUrl, error);
        EndWithCallback();
    }

    /// <summary>A transfer that ended well: a temporary file of the right length is moved into place, any other fails the attempt.</summary>
    private IEnumerator<Wait?> KeepTransferredFile()
    {
        DebugEx.LogFormat("文件下载成功：{0}；", tempFile);
        if (File.Exists(tempFile))
        {
            var length = LocalLength;
            if (length == remoteLength || remoteLength == 0)
            {
                yield return Wait.For(Move(tempFile, localFile));
                EndWithCallback();
                yield return null;
                yield break;
            }
            DebugEx.LogErrorFormat("下载完成后但是大小不一致：{0}； {1} || {2}", remoteUrl, length, remoteLength);
            LaunchRun.Of(DownloadMgr.Instance.GameHost).Fetch.Pace(RequestKind.Files, remoteUrl).Failed();
            SetFailed("文件下载完成后但是大小不一致");
        }
        else
        {
            DebugEx.LogErrorFormat("下载完成但是临时文件不存在：{0}", tempFile);
            SetFailed("下载完成但是文件不存在");
        }
        EndWithCallback();
        yield return null;
    }

    /// <summary>The bytes of the file present now: the base plus what the transfer stored, or that alone when it restarted the file.</summary>
    private static long PresentBytes(WebRequest request, long localLength)
    {
        // Bytes first: the restart flag is set before the first byte counts.
        var received = request.DownloadedBytes;
        return (request.RestartedFile ? 0 : localLength) + received;
    }

    private void ClearCache()
    {
        if (!File.Exists(tempFile)) return;
        try
        {
            File.Delete(tempFile);
            DebugEx.LogFormat("已清除缓存文件：{0}", tempFile);
        }
        catch (Exception problem) when (problem is IOException or UnauthorizedAccessException)
        {
            DebugEx.LogFormat("清除缓存文件失败：{0}；error：{1}", tempFile, problem.Message);
        }
    }

    private void DropTempFile(bool outdated)
    {
        DebugEx.LogFormat(outdated ? "文件已过期：{0}" : "本地文件大于服务器端文件：{0}", tempFile);
        try
        {
            if (File.Exists(tempFile)) File.Delete(tempFile);
        }
        catch (Exception problem) when (problem is IOException or UnauthorizedAccessException)
        {
            DebugEx.LogErrorFormat("删除临时文件出错：{0}；error：{1}", tempFile, problem.Message);
            // The transfer then rewrites the file from its start instead of appending to what must go.
            isAcceptRange = false;
        }
    }

    /// <summary>Moves the finished file into place on a worker; the main thread only polls the record.</summary>
    private IEnumerator<Wait?> Move(string sourceFile, string destFile)
    {
        var record = new MoveRecord(destFile, sourceFile);
        var queued = true;
        try
        {
            Workers.Run(record.Run);
        }
        catch (Exception problem) when (problem is NotSupportedException or OutOfMemoryException or InvalidOperationException)
        {
            DebugEx.LogErrorFormat("临时文件改名出错：{0}", problem.Message);
            record.Fail(problem.Message);
            queued = false;
        }
        while (record.CopyState == MoveRecord.Pending) yield return null;
        if (record.CopyState == MoveRecord.Done)
        {
            DebugEx.LogFormat("文件复制成功：{0}", localFile);
            SetSucceed();
        }
        else
        {
            // A work item that never ran has been reported above; one that failed says here which files and why.
            if (queued) DebugEx.LogErrorFormat("临时文件改名出错：{0}", record.failure);
            SetFailed("临时文件改名出错", ofTheOrigin: false);
        }
    }
}
