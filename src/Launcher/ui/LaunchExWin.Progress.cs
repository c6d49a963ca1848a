namespace Launcher;

public sealed partial class LaunchExWin
{
    /// <summary>The download job's share done: from 0 to 1, or not a number before it has anything to measure.</summary>
    private static float JobProgress() => DownLoadAndDiscompressTask.Instance.progress;
}
