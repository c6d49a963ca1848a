using System.Reflection;
using System.Runtime.CompilerServices;
using DirerAdaVEZ;
using Host;
using Host.Logging;

namespace Launcher;

/// <summary>
/// One launch: what it was started with (the settings, once), what it reads once (the build configuration,
/// the folders), how far it has come (the step, the failure count the window reads, the result), and the
/// state its services share. The class-wide names of the launcher (<see cref="ResourcesModel.step"/>,
/// <see cref="HttpBehaviour.ConnectAllTimes"/>, the singletons' slots) are views of the current launch, so two
/// launches in one process (tests side by side) never see each other's.
/// </summary>
/// <remarks>
/// The current launch is the one of the calling flow's host; code with no host at all (a table read in a
/// test) gets one of its own flow. A launch lives as long as its host: what the design keeps past the
/// teardown (the step, the version reply, the loaded file names) stays readable until the host goes.
/// </remarks>
public sealed class LaunchRun
{
    private static readonly ConditionalWeakTable<GameHost, LaunchRun> ofHost = [];
    private static readonly AsyncLocal<LaunchRun?> withoutHost = new();

    private LoadDllStep step = LoadDllStep.None;
    private VersionConfigEx? config;
    private LaunchFolders? folders;

    private LaunchRun(GameHost? host, LauncherSettings settings, LaunchResult result)
    {
        Host = host;
        Settings = settings;
        VersionUrls = settings.VersionUrls();
        Result = result;
        result.ReportsFor(this);
        Fetch = new ServerFetch(settings.Jitter);
    }

    /// <summary>The launch of the calling flow's host, made with the build's default settings when none was begun.</summary>
    public static LaunchRun Current
    {
        get
        {
            var host = GameHost.Current;
            if (host == null) return withoutHost.Value ??= new LaunchRun(null, new LauncherSettings(), new LaunchResult());
            return Of(host);
        }
    }

    /// <summary>The launch of <paramref name="host"/>, made with the build's default settings when none was begun.</summary>
    public static LaunchRun Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return ofHost.GetValue(host, static h => new LaunchRun(h, new LauncherSettings(), new LaunchResult()));
    }

    /// <summary>Begins the launch of <paramref name="host"/> with its settings and the result it reports to; a launch begun before on that host is replaced.</summary>
    public static LaunchRun Begin(GameHost host, LauncherSettings settings, LaunchResult result)
    {
        ArgumentNullException.ThrowIfNull(host);
        var run = new LaunchRun(host, settings, result);
        ofHost.AddOrUpdate(host, run);
        return run;
    }

    /// <summary>The host the launch runs in; null only for a launch of code that runs without one.</summary>
    public GameHost? Host { get; }

    /// <summary>What the build or the player's command line set for this launch.</summary>
    public LauncherSettings Settings { get; }

    /// <summary>The version server base URLs of <see cref="Settings"/>, tried in turn.</summary>
    public string[] VersionUrls { get; }

    /// <summary>What the launch has come to.</summary>
    public LaunchResult Result { get; }

    /// <summary>The growing time-outs and the failure count of every request to a server.</summary>
    public ServerFetch Fetch { get; }

    /// <summary>The launch step. Every write is logged, also when the value does not change.</summary>
    public LoadDllStep Step
    {
        get => step;
        set
        {
            step = value;
            HostLog.Info("LoadDllStep:" + value);
        }
    }

    /// <summary>Where the launcher's files are, fixed from the host's folders on first use.</summary>
    public LaunchFolders Folders => folders ??= LaunchFolders.Of(RequireHost());

    /// <summary>
    /// The build configuration, read from the host's text resources on the first call that finds it; null while
    /// the resource is missing or unreadable, and read again at the next call then. A launch that has begun has
    /// one: the controller refuses to go on without it.
    /// </summary>
    public VersionConfigEx? ReadConfig()
    {
        if (config != null) return config;
        config = VersionConfigEx.Read(RequireHost().TextResources, ref configProblem);
        return config;
    }

    /// <summary>The build configuration of a launch that has read it; the controller stops before any service could ask without one.</summary>
    public VersionConfigEx Config => ReadConfig() ?? throw new InvalidOperationException("the build configuration has not been read: " + (configProblem ?? "it is missing"));

    private string? configProblem;

    /// <summary>Why <see cref="ReadConfig"/> gave no record, naming the resource and the cause; null once it has one.</summary>
    public string? ConfigProblem => config == null ? configProblem : null;

    /// <summary>The download manager's limits in this launch.</summary>
    internal DownloadLimits Downloads { get; } = new();

    /// <summary>The initial function table of this launch.</summary>
    internal InitialTable Table { get; } = new();

    /// <summary>Pending alarms, in order of creation.</summary>
    internal List<Clock> Alarms { get; } = [];

    /// <summary>The version reply as it came, and its replaced text once read (see <see cref="ResourcesModel.versionUrlResult"/>).</summary>
    internal string? VersionReply { get; set; }

    internal string? VersionReplyReplaced { get; set; }

    /// <summary>The logic and metadata files to read, in manifest order (see <see cref="LoadDll.AOTMetaAssemblyFiles"/>).</summary>
    internal List<string> LogicFiles { get; } = [];

    /// <summary>The bytes of every logic and metadata file read, by file name; dropped once the logic is loaded.</summary>
    internal Dictionary<string, byte[]>? LogicBytes { get; set; } = [];

    /// <summary>The game's logic assembly once it is loaded.</summary>
    internal Assembly? LogicAssembly { get; set; }

    // The plain singletons of this launch, by type; the scene singletons' live in the same table.
    private readonly Dictionary<Type, object> slots = [];

    internal T? Slot<T>() where T : class => slots.TryGetValue(typeof(T), out var held) ? (T)held : null;

    internal void SetSlot<T>(T? value) where T : class
    {
        if (value == null) slots.Remove(typeof(T));
        else slots[typeof(T)] = value;
    }

    private GameHost RequireHost() => Host ?? throw new InvalidOperationException("no game host is running");
}
