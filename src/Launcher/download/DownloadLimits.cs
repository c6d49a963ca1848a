namespace Launcher;

/// <summary>One launch's limits of the download manager (see <see cref="DownloadMgr.MaxDownLoadTask"/> and its neighbours).</summary>
internal sealed class DownloadLimits
{
    public int MaxRetryTimes { get; set; } = 5;

    public int MaxDownLoadTask { get; set; } = 10;

    public int TimeOut { get; set; } = 20;
}
