using Host.Routines;

namespace Launcher;

/// <summary>
/// The launcher's download job: turns every manifest entry it is given into a download task, runs them
/// all through the download manager, checks every entry again by size and MD5, downloads once more the
/// ones that fail, and repeats until all are valid; then it calls back once. A file comes plain, or as a
/// smaller form the tree offers (compressed whole, or a patch of the copy held) that is decoded into the
/// file, which is checked as a plain one is. Its routine runs on the download manager's scene object.
/// </summary>
public sealed partial class DownLoadAndDiscompressTask : Singleton<DownLoadAndDiscompressTask>
{
    public const int BYTE_PER_KILOBYTE = 1024;

    /// <summary>
    /// The most <see cref="progress"/> shows before every file has verified: the bytes that arrived are no
    /// proof (answers cut short, bytes sent again, a pass that must fetch once more), and a player shown
    /// 100 % waits for an end that may never come.
    /// </summary>
    public const float MostBeforeVerified = 0.99f;

    private List<AssetVersion> tasks = new();
    private Action? downLoadOkCallBack;
    private Step m_Step = Step.None;

    /// <summary>Sum of the manifest sizes of the entries given to <see cref="Prepare"/>.</summary>
    public int totalSize { get; private set; }

    /// <summary>Number of entries given to <see cref="Prepare"/>.</summary>
    public int totalCount { get; private set; }

    /// <summary>Raised with the new step whenever the step changes.</summary>
    public event Action<Step>? downLoadStepChangeEvent;

    public Step step
    {
        get => m_Step;
        set
        {
            if (m_Step == value) return;
            m_Step = value;
            downLoadStepChangeEvent?.Invoke(value);
        }
    }

    public bool isDone => step == Step.Completed;

    /// <summary>
    /// The share of <see cref="totalSize"/> downloaded in this pass, from 0 to <see cref="MostBeforeVerified"/>,
    /// and 1 once every entry has verified. Not a number when nothing was downloaded of a total of 0; whoever shows it decides what that
    /// looks like. Reading it makes the download manager when there is none yet.
    /// </summary>
    public float progress
    {
        get
        {
            var downloaded = DownloadMgr.Instance.DownloadedBytes;
            // The manager measures at most once a second: a download shorter than that ends before any
            // measure has seen its bytes, and its last frame would still show what the measure before it saw.
            if (isDone) return 1f;
            return Math.Clamp((float)downloaded / totalSize, 0f, MostBeforeVerified);
        }
    }

    /// <summary>Downloads and verifies the entries; <paramref name="callback"/> runs once, when every one is valid.</summary>
    public void Prepare(List<AssetVersion> list, Action callback)
    {
        tasks = list;
        downLoadOkCallBack = callback;
        totalCount = list.Count;
        step = Step.DownLoadPrepared;
        var size = 0;
        foreach (var entry in list) size += entry.size;
        totalSize = size;
        StartDownLoad();
    }

    public void StartDownLoad()
    {
        step = Step.DownLoad;
        DownloadMgr.Instance.StartRoutine(Co_StartDownLoad(), nameof(Co_StartDownLoad));
    }

    private IEnumerator<Wait?> Co_StartDownLoad()
    {
        var manager = DownloadMgr.Instance;
        var held = ReadHeldCopies(tasks);
        if (held is { IsDone: false }) yield return Wait.For(held);
        var firstPass = true;
        while (tasks.Count != 0)
        {
            DownloadMgr.MaxDownLoadTask = 10;
            manager.Prepare();
            decodes.Clear();
            transferSize = 0;
            // A new list: the first pass's is the caller's own.
            tasks = [.. tasks.Where(entry => AddTask(manager, entry, held))];
            // The bytes that will really travel: a patch of a few kilobytes counts as that, not as its whole file.
            if (firstPass) totalSize = (int)Math.Min(int.MaxValue, transferSize);
            firstPass = false;
            manager.Begin(OnTaskDone);
            while (!manager.IsFinished) yield return null;
            foreach (var decode in decodes)
            {
                if (!decode.IsDone) yield return Wait.For(decode);
                Report(decode);
            }

            var checks = LocalCopyChecks.Start(tasks.Select(e => e.CopyToCheck));
            yield return Wait.For(checks);
            var failed = new List<AssetVersion>();
            var model = ResourcesModel.Instance;
            for (var i = 0; i < tasks.Count; i++)
            {
                var entry = tasks[i];
                var valid = entry.Judge(checks[i]);
                model.FileChecked(entry.relativePath, valid);
                if (valid)
                {
                    model.Origins.Succeeded(entry.relativePath);
                    entry.localValid = true;
                    RemoveTemporaryCopies(entry);
                }
                else
                {
                    failed.Add(entry);
                    // What the origin brought is not the file: as much a failure of it as no answer.
                    LaunchRun.Current.Fetch.Pace(RequestKind.Files, model.TreeUrl).Failed();
                    model.Origins.Failed(entry.relativePath, "its size or digest does not match", manager.GameHost.Time.Elapsed);
                }
            }
            if (failed.Count != 0) DebugEx.LogErrorFormat("资源下载完后有{0}个文件无效({1})，重新开始下载", failed.Count, failed[0].fileName);
            tasks = failed;
        }

        DebugEx.Log("资源全部下载完成");
        step = Step.Completed;
        var callback = downLoadOkCallBack;
        downLoadOkCallBack = null;
        callback?.Invoke();
    }

    /// <summary>Hands the entry's task to the manager; false for an entry that cannot be written inside the store.</summary>
    private bool AddTask(DownloadMgr manager, AssetVersion entry, HeldCopies? held)
    {
        var model = ResourcesModel.Instance;
        var remoteUrl = model.TreeUrl + "/" + entry.relativePath;
        var localPath = StorePath.Confine(model.ExternalStorePath, entry.relativePath);
        if (localPath == null)
        {
            // Never written anywhere. It can never become valid, so it leaves the job (once, said once) rather
            // than making a pass of nothing every frame; the read of the logic bytes reports it as invalid.
            DebugEx.LogErrorFormat("{0}: \"{1}\" leads outside the external store; it is not downloaded", remoteUrl, entry.relativePath);
            return false;
        }
        if (AddFormTask(manager, entry, localPath, held)) return true;
        LaunchText.Info("{0}: the plain file, {1} bytes", entry.relativePath, entry.size);
        transferSize += entry.size;
        manager.AddTask(new DownloadTask(model.Origins, entry.relativePath, localPath, entry, entry.size, LaunchRun.Current.Config.transferFloor, manager.GameHost.Time.Elapsed));
        return true;
    }
}
