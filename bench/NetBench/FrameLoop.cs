using Host;
using Host.Platform;
using Host.Preferences;

namespace NetBench;

/// <summary>
/// The one host of the benchmark (a process has one at a time), its frame loop paced at 60 frames per second of
/// real time, headless. The sides that run in the frame loop share it, as the code of one player shares its
/// host. Its save folder is the launcher's external store; its preferences stay in memory, so the store holds
/// nothing but what the launcher downloads.
/// </summary>
public sealed class FrameLoop : IDisposable
{
    public const int FramesPerSecond = 60;

    public FrameLoop(string package, string store)
    {
        Store = store;
        Folders = HostFolders.ForPackage(package, store);
        Directory.CreateDirectory(Folders.TextFolder);
        // The defaults: a real clock and no display.
        Host = new GameHost(new HostSettings
        {
            Folders = Folders,
            Preferences = PreferenceStore.InMemory(),
            TargetFramesPerSecond = FramesPerSecond,
        });
    }

    public GameHost Host { get; }

    public HostFolders Folders { get; }

    /// <summary>The external store: the host's save folder.</summary>
    public string Store { get; }

    /// <summary>Runs frames, watched, until <paramref name="done"/> holds at the start of one.</summary>
    public void RunUntil(Func<bool> done, FrameWatch? watch = null) =>
        Host.Run(until: () =>
        {
            watch?.Frame();
            return done();
        });

    public void Dispose() => Host.Dispose();
}
