namespace Launcher;

/// <summary>One launch's limits of the download manager (see <see cref="DownloadMgr.MaxDownLoadTask"/> and its neighbours).</summary>
internal sealed class DownloadLimits
{
    public int MaxRetryTimes { get; set; } = 5;

    public int MaxDownLoadTask { get; set; } = 10;

    public int TimeOut { get; set; } = 20;

    // When the last attempt at each local file began, on the host's clock. The download job makes new tasks for
    // the files that fail their checks, pass after pass; kept with the task alone, the spacing would start from
    // nothing with each pass, and a file that always fails its digest would be fetched as fast as the link goes.
    private readonly Dictionary<string, double> attemptBegun = new(StringComparer.Ordinal);

    /// <summary>When the last attempt at <paramref name="localFile"/> began, or null before any in this launch.</summary>
    public double? AttemptBegun(string localFile) => attemptBegun.TryGetValue(localFile, out var at) ? at : null;

    public void BeginAttempt(string localFile, double at) => attemptBegun[localFile] = at;
}
