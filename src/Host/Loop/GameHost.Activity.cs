using Host.Loop;
using Host.Web;

namespace Host;

public sealed partial class GameHost
{
    /// <summary>The process's background work, as counts; for frame clocks on simulated time (see <see cref="IBackgroundActivity"/>).</summary>
    public static IBackgroundActivity BackgroundActivity { get; } = new ProcessActivity();

    private sealed class ProcessActivity : IBackgroundActivity
    {
        public int PendingWork => Workers.Pending;

        public int RequestsInFlight => WebRequest.InFlight;

        public long RequestActivity => WebRequest.Activity;
    }
}
