using DevServer;
using Host;
using Host.Logging;
using Host.Timing;

namespace Launcher.Tests.download;

/// <summary>
/// Download tasks and the manager on simulated time against a loopback server: a host whose frames move
/// 1/60 s each, a store folder for the files, and the log. Frames wait for loopback I/O (see
/// <see cref="LoopbackPacer"/>), so launcher time never outruns the server.
/// </summary>
internal sealed class DownloadRig : IDisposable
{
    private readonly TemporaryFolder store = new("download-store");

    public const double FrameSeconds = 1.0 / 60;

    private readonly LoopbackPacer pacer;
    private readonly List<(string Line, double At)> timed = [];

    /// <param name="alsoHeld">Requests another loopback server of the test holds on purpose right now.</param>
    public DownloadRig(Func<int>? alsoHeld = null)
    {
        pacer = new LoopbackPacer(() => Loopback.Server.Faults.Holding + (alsoHeld?.Invoke() ?? 0));
        Host = new GameHost(new HostSettings { FrameClock = Frames });
        Log = new MemoryLogSink();
        // As in a player, work begins once the loop runs; a manager begun at time 0 would never measure.
        Host.RunFrame();
    }

    public LoopbackServer Loopback { get; } = new();

    public DevServerHost Server => Loopback.Server;

    public SimulatedFrameClock Frames { get; } = new(FrameSeconds);

    public GameHost Host { get; }

    public MemoryLogSink Log { get; }

    public string Store => store.Path;

    public double Elapsed => Host.Time.Elapsed;

    public DownloadMgr Manager => DownloadMgr.Instance;

    /// <summary>Serves a file of patterned bytes under "files/" and gives its URL.</summary>
    public string Serve(string name, byte[] content) => Loopback.Serve("files/" + name, content);

    public string ServedPath(string name) => Path.Combine(Loopback.Root, "files", name);

    public string Local(string name) => Path.Combine(Store, name);

    public DownloadTask Task(string name, byte[] content, long expectedLength = 0) =>
        new(Serve(name, content), Local(name), null, false, expectedLength);

    /// <summary>Runs frames until the condition holds; false when <paramref name="seconds"/> of launcher time passed first.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 60)
    {
        var limit = Host.Time.Elapsed + seconds;
        while (Host.Time.Elapsed < limit)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    public void RunFrame()
    {
        pacer.BeforeFrame();
        Host.RunFrame();
        var messages = Log.Messages;
        for (var i = timed.Count; i < messages.Count; i++) timed.Add((messages[i], Host.Time.Elapsed));
    }

    /// <summary>The launcher time of the frame in which each line with that prefix was logged.</summary>
    public IReadOnlyList<double> TimesOf(string prefix) =>
        [.. timed.Where(t => t.Line.StartsWith(prefix, StringComparison.Ordinal)).Select(t => t.At)];

    public IReadOnlyList<string> Lines(string prefix) => [.. Log.Messages.Where(m => m.StartsWith(prefix, StringComparison.Ordinal))];

    /// <summary>The GETs the server saw for a served file, oldest first.</summary>
    public IReadOnlyList<ServedRequest> Gets(string name) =>
        [.. Server.Requests.Where(r => r.Method == "GET" && r.Path == "/files/" + name)];

    public void Dispose()
    {
        // Destroys the scene: the manager and its routines go, and with them every request.
        Host.Dispose();
        Log.Dispose();
        Loopback.Dispose();
        store.Dispose();
    }
}
