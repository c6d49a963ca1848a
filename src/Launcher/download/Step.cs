namespace Launcher;

/// <summary>How far the download-and-verify job has come.</summary>
public enum Step
{
    None = 0,
    DownLoadPrepared = 1,
    DownLoad = 2,
    Completed = 3,
}
