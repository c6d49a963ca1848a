using Host.Web;

namespace Launcher;

/// <summary>
/// Brings one remote file to one local path: probes its headers once, resumes a partial ".temp" file
/// beside the target when the server takes byte ranges, and moves the finished file into place on a
/// worker. Each attempt that succeeds or fails ends in one completion callback; an attempt ended by
/// <see cref="Stop"/> ends in none. A task never retries by itself: the download manager decides, and
/// hosts the task's routines on its scene object.
/// </summary>
public sealed partial class DownloadTask
{
    /// <summary>The work of two attempts of one task starts at least this far apart.</summary>
    private const float AttemptSpacingSeconds = 5;

    /// <summary>The URL of the attempt under way, or of the last one: it changes when the file goes to another origin of its tree.</summary>
    public string remoteUrl { get; private set; }

    private readonly string key;

    // The origins of the file's tree, and its path in the tree; none for a task bound to one URL.
    private readonly TreeOrigins? origins;
    private readonly string? treePath;
    public readonly string localFile;
    public readonly string tempFile;
    private readonly bool clearCache;
    public readonly object? obj;
    private Action<DownloadTask>? onCompleted;
    private TaskState state;
    public bool isStop;
    public int failedTimes;
    private bool requestHeaderOk;
    private DateTime remoteLastModified;
    public long remoteLength;
    private bool isAcceptRange;
    private string errorStr = "";
    public long downloadedBytes;
    public float downloadedSpeed;
    private float beginTickCount;
    private WebRequest? fileRequest;

    /// <summary>
    /// The length the caller knows the file must have (the manifest's size), or 0. No attempt writes the
    /// temporary file past it, nor past the length the server announced, whatever the body goes on to send.
    /// </summary>
    public readonly long expectedLength;

    // An attempt's routine is running. A second attempt over the same temporary file would interleave
    // two writers, so a task with an attempt under way is never begun again (unless that attempt was stopped).
    private bool attemptUnderWay;

    // The transfer under way was aborted by Stop; and, once its routine has seen the abort, whether the task
    // was begun again in between, so that the attempt goes on instead of failing.
    private bool transferStopped;
    private bool transferTakenBack;

    // Why the watch aborted the transfer under way (nothing arrived for too long, or too little); null when it did not.
    private string? transferCut;

    /// <summary>The slowest a transfer may go before it is cut and left to a later attempt.</summary>
    public readonly TransferFloor floor;

    public DownloadTask(string remoteUrl, string localUrl, object? obj, bool clearCache, long expectedLength = 0, TransferFloor? floor = null)
    {
        this.remoteUrl = remoteUrl;
        key = remoteUrl;
        localFile = localUrl;
        tempFile = localUrl + ".temp";
        this.obj = obj;
        this.clearCache = clearCache;
        this.expectedLength = expectedLength;
        this.floor = floor ?? TransferFloor.Default;
        state = TaskState.Wait;
    }

    /// <summary>
    /// A task for the file at <paramref name="treePath"/> of a tree served by <paramref name="origins"/>: each attempt
    /// is made on the origin the file is at now, and a failure counts toward leaving it.
    /// </summary>
    public DownloadTask(TreeOrigins origins, string treePath, string localUrl, object? obj, long expectedLength, TransferFloor? floor, double now)
        : this(origins.TreeFor(treePath, now) + "/" + treePath, localUrl, obj, false, expectedLength, floor)
    {
        this.origins = origins;
        this.treePath = treePath;
    }

    /// <summary>The URL the task was made with; it stays when the attempts go to another origin.</summary>
    public string Key => key;

    public string SpeedFormat => StringUtility.FormatSpeed(downloadedSpeed);

    public long LocalLength => File.Exists(tempFile) ? new FileInfo(tempFile).Length : 0;

    private DateTime LocalLastModified => File.Exists(tempFile) ? File.GetLastWriteTimeUtc(tempFile) : DateTime.MinValue;

    public bool IsWorking => state == TaskState.Working;

    public bool IsDone => state == TaskState.Succeed;

    /// <summary>The state of the task, for its manager and for the curious.</summary>
    public TaskState State => state;

    /// <summary>The text of the last failure; empty before any.</summary>
    public string ErrorText => errorStr;

    // Both are instants: the header's time is read as UTC and the file's time is taken in UTC.
    private bool IsOutdated => File.Exists(tempFile) && remoteLastModified > LocalLastModified;

    /// <summary>
    /// Starts an attempt, unless the task has succeeded or an attempt is already under way. An attempt that
    /// was stopped and has not ended yet is taken back instead of being run twice. True when it starts.
    /// </summary>
    public bool BeginDownload(Action<DownloadTask> onCompleted)
    {
        if (state == TaskState.Succeed) return false;
        if (attemptUnderWay)
        {
            if (!isStop) return false;
            this.onCompleted = onCompleted;
            isStop = false;
            return true;
        }
        if (state == TaskState.Wait) failedTimes = 0;
        this.onCompleted = onCompleted;
        isStop = false;
        attemptUnderWay = true;
        DownloadMgr.Instance.StartRoutine(Co_DownloadFile(), nameof(Co_DownloadFile));
        return true;
    }

    /// <summary>Probes the headers alone, unless the task is working. The launcher itself never calls it.</summary>
    public void BeginGetHeader()
    {
        if (state == TaskState.Working || attemptUnderWay) return;
        DownloadMgr.Instance.StartRoutine(Co_GetHeader(alone: true), nameof(Co_GetHeader));
    }

    /// <summary>Ends the current attempt without a callback; what the temporary file holds stays. A header probe in flight goes on.</summary>
    public void Stop()
    {
        isStop = true;
        if (fileRequest is { IsDone: false } request)
        {
            request.Abort();
            transferStopped = true;
        }
        DebugEx.LogFormat("暂停任务：{0}", remoteUrl);
    }

    private void SetSucceed() => state = TaskState.Succeed;

    private void SetFailed(string error, bool ofTheOrigin = true)
    {
        state = TaskState.Failed;
        errorStr = error;
        failedTimes++;
        if (ofTheOrigin && origins != null) origins.Failed(treePath!, error, DownloadMgr.Instance.GameHost.Time.Elapsed);
    }

    /// <summary>Makes the next attempt on the origin the file is at now; a new origin is probed anew, and the temporary file resumes there.</summary>
    private void FollowOrigin(double now)
    {
        if (origins == null) return;
        var url = origins.TreeFor(treePath!, now) + "/" + treePath;
        if (url == remoteUrl) return;
        remoteUrl = url;
        requestHeaderOk = false;
    }

    /// <summary>Ends the attempt and calls back; the callback may begin the task again at once.</summary>
    private void EndWithCallback()
    {
        attemptUnderWay = false;
        onCompleted?.Invoke(this);
    }

    private void EndStopped()
    {
        state = TaskState.Wait;
        attemptUnderWay = false;
    }

    /// <summary>
    /// The length at which the temporary file is whole: the server's, or the manifest's where that is smaller.
    /// Nothing past the manifest's size is ever written, so against a server whose file is longer a temporary
    /// file between the two lengths could neither grow nor be moved, and every attempt would fail on it for ever.
    /// Without a server length the server's 0 stands, and any kept bytes count as too many.
    /// </summary>
    private long CompleteLength() => remoteLength > 0 ? LengthLimit() : 0;

    /// <summary>The most the temporary file may hold: the announced length, never more than the caller expects; 0 sets no limit.</summary>
    private long LengthLimit()
    {
        if (remoteLength > 0 && expectedLength > 0) return Math.Min(remoteLength, expectedLength);
        return remoteLength > 0 ? remoteLength : expectedLength;
    }
}
