namespace Launcher;

public sealed partial class LaunchExWin
{
    // What the display shows now, so that the job's completion is shown in the frame it happens.
    private float shownProgress = LeastProgress;

    /// <summary>The download job's share done: from 0 to 1, or not a number before it has anything to measure.</summary>
    private static float JobProgress() => DownLoadAndDiscompressTask.Instance.progress;

    /// <summary>
    /// The job completes in a routine, after this frame's refresh, and the launch turns to reading the logic
    /// at once; refreshed only at the next 0.2 s, the finished download's last frames would show the bar short
    /// of its end.
    /// </summary>
    protected override void OnLateFrame()
    {
        if (shownProgress < 1f && DownLoadAndDiscompressTask.IsValid() && DownLoadAndDiscompressTask.Instance.isDone) UpdateProgress();
    }
}
