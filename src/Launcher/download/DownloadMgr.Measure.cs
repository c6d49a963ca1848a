namespace Launcher;

public sealed partial class DownloadMgr
{
    /// <summary>Bytes per second at the last measurement.</summary>
    public float Speed
    {
        get
        {
            UpdateValue();
            return speed;
        }
    }

    public string SpeedFormat
    {
        get
        {
            UpdateValue();
            return StringUtility.FormatSpeed(speed);
        }
    }

    /// <summary>Bytes of the batch present so far: finished tasks and the running ones; waiting tasks do not count.</summary>
    public long DownloadedBytes
    {
        get
        {
            UpdateValue();
            return downloadedBytes;
        }
    }

    /// <summary>
    /// Measures the total and the speed, at most once a second and only when somebody reads them. The first
    /// measurement after <see cref="Begin"/> gives a speed of 0, and so does one at which the total went down.
    /// </summary>
    public void UpdateValue()
    {
        if (startTickcount == 0) return;
        var now = GameHost.Time.ElapsedSeconds;
        var span = Math.Abs(now - startTickcount);
        if (span < 1) return;
        var total = finishedBytes;
        foreach (var task in downloadTask.Values) total += task.downloadedBytes;
        speed = downloadedBytesRef != 0 && total >= downloadedBytesRef ? (total - downloadedBytesRef) / span : 0;
        downloadedBytes = total;
        downloadedBytesRef = total;
        startTickcount = now;
    }
}
