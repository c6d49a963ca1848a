using System.Globalization;
using Host.Routines;
using Host.Web;

namespace Launcher;

public sealed partial class DownloadTask
{
    /// <summary>
    /// Probes the file's headers with HEAD. The time-out is <see cref="DownloadMgr.TimeOut"/> seconds of frame
    /// time, the time every launcher wait is measured in, stretched after probes that timed out in a row
    /// (<see cref="DownloadMgr.ProbePatience"/>). Inside an attempt the task stays working; a probe begun alone
    /// returns it to waiting when it succeeds.
    /// </summary>
    private IEnumerator<Wait?> Co_GetHeader(bool alone)
    {
        state = TaskState.Working;
        MakeSureTempDirectory();
        DebugEx.LogFormat("开始获取头信息：{0}", remoteUrl);

        var host = DownloadMgr.Instance.GameHost;
        var patience = DownloadMgr.Instance.ProbePatience;
        using var request = WebRequest.Head(remoteUrl);
        request.Send();
        var deadline = host.Time.Elapsed + patience.Seconds(DownloadMgr.TimeOut);
        var timedOut = false;
        while (!request.IsDone)
        {
            if (host.Time.Elapsed >= deadline)
            {
                request.Abort();
                timedOut = true;
                break;
            }
            yield return null;
        }

        ServerFetch.Ended(patience, timedOut, request.StatusCode > 0);
        LaunchRun.Of(host).Fetch.Heard(RequestKind.Files, request, host.WallClock.GetUtcNow());
        if (timedOut || request.Result != WebResult.Success)
        {
            var error = timedOut ? "Request timeout" : request.Error ?? request.Result.ToString();
            DebugEx.LogErrorFormat("头信息获取失败：{0}；error：{1}", remoteUrl, error);
            requestHeaderOk = false;
            SetFailed(error);
            yield break;
        }

        remoteLength = long.TryParse(request.GetResponseHeader(HttpHeader.ContentLength), NumberStyles.None, CultureInfo.InvariantCulture, out var length)
            ? length
            : 0;
        remoteLastModified = ReadLastModified(request.GetResponseHeader(HttpHeader.LastModified));
        var acceptRanges = request.GetResponseHeader(HttpHeader.AcceptRanges) ?? "";
        isAcceptRange = acceptRanges != "none";
        DebugEx.LogFormat("头信息获取成功：{0}；大小：{1}；修改时间：{2}；是否支持续传：{3}", remoteUrl, remoteLength, remoteLastModified, acceptRanges);
        requestHeaderOk = true;
        if (alone) state = TaskState.Wait;
    }

    /// <summary>
    /// The header's instant in UTC. Without a usable one the earliest date-time stands in, so a partial
    /// download is never taken as outdated; the probe still succeeds, and says so once.
    /// </summary>
    private DateTime ReadLastModified(string? header)
    {
        if (header != null && DateTimeOffset.TryParse(header, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when))
            return when.UtcDateTime;
        DebugEx.LogWarningFormat("{0}: no usable \"Last-Modified\" header ({1}); a partial download of it is never taken as outdated",
            remoteUrl, header == null ? "none sent" : "\"" + header + "\"");
        return DateTime.MinValue;
    }

    private void MakeSureTempDirectory()
    {
        try
        {
            FileExtersion.MakeSureDirectory(tempFile);
        }
        catch (Exception problem) when (problem is IOException or UnauthorizedAccessException)
        {
            // The transfer's own open of the file then fails and names the file; nothing more to do here.
            DebugEx.LogErrorFormat("{0}: the folder cannot be made: {1}", tempFile, problem.Message);
        }
    }
}
