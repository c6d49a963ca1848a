using Host.Loop;

namespace Host;

public sealed partial class GameHost
{
    /// <summary>
    /// The background work of the calling flow's host, as counts (the whole process's outside a host); for frame
    /// clocks on simulated time (see <see cref="IBackgroundActivity"/>).
    /// </summary>
    public static IBackgroundActivity BackgroundActivity => (IBackgroundActivity?)Current?.Activity ?? ActivityCounts.Process;

    /// <summary>The work this host's flow started: its workers and its web requests.</summary>
    internal ActivityCounts Activity { get; } = new();
}
