namespace Launcher;

/// <summary>
/// Runs a batch of download tasks at once: starts at most one per frame while fewer than
/// <see cref="MaxDownLoadTask"/> hold a slot, puts failed tasks back at the end of the queue (or begins
/// them again at once when the caller's hook says so), and measures the downloaded total and the speed.
/// Its scene object hosts the routines of every task and of the download-and-verify job, so destroying
/// it at the hand-over stops them all.
/// </summary>
public sealed partial class DownloadMgr : SceneSingleton<DownloadMgr>
{
    /// <summary>For callers that want a retry limit; the manager itself retries without one. The current launch's, 5 unless set.</summary>
    public static int MaxRetryTimes
    {
        get => LaunchRun.Current.Downloads.MaxRetryTimes;
        set => LaunchRun.Current.Downloads.MaxRetryTimes = value;
    }

    /// <summary>Most tasks holding a running slot at once. The current launch's, 10 unless set.</summary>
    public static int MaxDownLoadTask
    {
        get => LaunchRun.Current.Downloads.MaxDownLoadTask;
        set => LaunchRun.Current.Downloads.MaxDownLoadTask = value;
    }

    /// <summary>Seconds a task's header probe may take, and a transfer may go without receiving a byte. The current launch's, 20 unless set.</summary>
    public static int TimeOut
    {
        get => LaunchRun.Current.Downloads.TimeOut;
        set => LaunchRun.Current.Downloads.TimeOut = value;
    }

    /// <summary>Stretches the header probes' <see cref="TimeOut"/> after probes that timed out in a row, of any task (the launch's <see cref="ServerFetch"/> keeps it).</summary>
    public Patience ProbePatience => LaunchRun.Of(GameHost).Fetch.Probes;

    private readonly Dictionary<string, DownloadTask> allTask = new();
    private readonly Queue<DownloadTask> waitTask = new();
    private readonly Dictionary<string, DownloadTask> downloadTask = new();
    private bool isBegin;
    private float startTickcount;
    private Func<bool, DownloadTask, bool>? onTaskCompleted;
    private float speed;
    private long finishedBytes;
    private long downloadedBytes;
    private long downloadedBytesRef;

    // One delegate for every task begun, instead of one per call.
    private readonly Action<DownloadTask> taskCompleted;

    public DownloadMgr() => taskCompleted = OnTaskCompleted;

    public bool IsBegin => isBegin;

    /// <summary>True when every task of the batch has succeeded (and on a new or just prepared manager).</summary>
    public bool IsFinished => allTask.Count == 0;

    /// <summary>Tasks waiting for a slot.</summary>
    public int WaitingCount => waitTask.Count;

    /// <summary>Tasks holding a slot.</summary>
    public int RunningCount => downloadTask.Count;

    /// <summary>Adds a task to the batch and the back of the queue; a second task with the same key is ignored.</summary>
    public DownloadMgr AddTask(DownloadTask task)
    {
        if (allTask.ContainsKey(task.Key))
        {
            DebugEx.LogFormat("DownloadMgr-已存在相同的下载任务：{0}", task.remoteUrl);
            return this;
        }
        allTask.Add(task.Key, task);
        waitTask.Enqueue(task);
        return this;
    }

    /// <summary>Stops and forgets the batch, so that a new one can be added.</summary>
    public DownloadMgr Prepare()
    {
        Stop();
        onTaskCompleted = null;
        allTask.Clear();
        waitTask.Clear();
        downloadTask.Clear();
        finishedBytes = 0;
        return this;
    }

    /// <summary>
    /// Begins the batch: the scheduler starts queued tasks from the next frame on, and tasks that kept
    /// their slot through a <see cref="Stop"/> begin again at once.
    /// </summary>
    public DownloadMgr Begin(Func<bool, DownloadTask, bool>? onTaskCompleted)
    {
        this.onTaskCompleted = onTaskCompleted;
        startTickcount = GameHost.Time.ElapsedSeconds;
        downloadedBytesRef = 0;
        isBegin = true;
        // A task may end within its own BeginDownload and leave the slots; walk a copy.
        foreach (var task in downloadTask.Values.ToArray())
        {
            if (task.BeginDownload(taskCompleted)) DebugEx.LogFormat("重新开始下载：{0}", task.Key);
        }
        return this;
    }

    /// <summary>Stops every running task; they keep their slots for the next <see cref="Begin"/>.</summary>
    public void Stop()
    {
        startTickcount = 0;
        isBegin = false;
        foreach (var task in downloadTask.Values.ToArray()) task.Stop();
    }

    /// <summary>The scheduler: at most one task starts per frame, in the order queued.</summary>
    protected override void OnFrame()
    {
        if (!isBegin || waitTask.Count == 0 || downloadTask.Count >= MaxDownLoadTask) return;
        var task = waitTask.Dequeue();
        if (task.State == TaskState.Succeed)
        {
            // Left in the batch it would keep the manager from ever finishing.
            allTask.Remove(task.Key);
            return;
        }
        downloadTask.TryAdd(task.Key, task);
        task.BeginDownload(taskCompleted);
    }

    private void OnTaskCompleted(DownloadTask task)
    {
        downloadTask.Remove(task.Key);
        if (task.State == TaskState.Succeed)
        {
            finishedBytes += task.downloadedBytes;
            allTask.Remove(task.Key);
            onTaskCompleted?.Invoke(IsFinished, task);
            return;
        }
        var restart = onTaskCompleted?.Invoke(IsFinished, task) ?? false;
        if (!allTask.ContainsKey(task.Key)) return;
        if (!restart)
        {
            waitTask.Enqueue(task);
            return;
        }
        downloadTask[task.Key] = task;
        if (isBegin) task.BeginDownload(taskCompleted);
    }
}
