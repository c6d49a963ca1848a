using Host.Logging;

namespace Launcher;

/// <summary>Brings a list of manifest entries up to date and reports once every one verifies.</summary>
public sealed class DownLoadAndDiscompressTask : Singleton<DownLoadAndDiscompressTask>
{
    public void Prepare(List<AssetVersion> list, Action callback)
    {
        // Downloading is not part of this build yet: say so loudly instead of waiting in silence.
        HostLog.Error($"{list.Count} file(s) need downloading, but this build cannot download; the launch waits");
    }
}
