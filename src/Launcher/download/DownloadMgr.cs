using Host.Scenes;

namespace Launcher;

/// <summary>Runs the download tasks; torn down with the other singletons at the hand-over.</summary>
public sealed class DownloadMgr : SceneSingleton<DownloadMgr>
{
}
