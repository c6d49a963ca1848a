namespace Launcher;

public sealed partial class DownloadMgr
{
    /// <summary>
    /// Takes a task out of the batch: called from the completion hook for a task that failed, it is not queued
    /// again, and the batch can finish without it. For a download that has another way to come.
    /// </summary>
    public void Forget(DownloadTask task)
    {
        allTask.Remove(task.Key);
        downloadTask.Remove(task.Key);
    }
}
