using System.Text.Json.Nodes;
using DevServer;
using Host;
using Host.Drawing;
using Host.Logging;
using Host.Platform;
using Host.Scenes;
using Host.Timing;
using Launcher;
using Launcher.App;
using Launcher.Contract;
using Publish;

namespace Player.Tests;

/// <summary>
/// One run of the player, headless, in a temporary package, against an in-process development server, on
/// simulated time. Build the package and the server tree, then <see cref="Start(string?)"/> and run frames (or the
/// player's own loop, <see cref="PlayerRun.Run"/>).
/// </summary>
internal sealed class LaunchRig : IDisposable
{
    private readonly TemporaryFolder temporary = new("launch");

    public const double FrameSeconds = 1.0 / 60;

    /// <summary>The device's date and time when a launch begins; it then moves with the frames.</summary>
    public static readonly DateTimeOffset WallOrigin = new(2026, 1, 1, 8, 0, 0, TimeSpan.Zero);

    private readonly FrameWallClock wall = new(WallOrigin, TimeZoneInfo.Utc);
    // Behind a far link, the wall clock's timers (the client's own limits) fall due on frame time too: this
    // clock is moved to the host's frame time after each frame.
    private readonly ManualClock? timedWall;
    private readonly LoopbackFrameClock frames;
    private DevServerHost? server;
    private PlayerRun? player;

    /// <param name="platform">The platform the player runs as.</param>
    /// <param name="farLink">
    /// What a link between the player and its servers holds on the launcher's clock right now (a
    /// <see cref="DelayingProxy"/>'s <see cref="DelayingProxy.Holding"/>): frames do not wait for it in real time,
    /// and the client's own limits run on frame time, so that the link's delays time them out as they would.
    /// </param>
    public LaunchRig(PlatformProfile platform = PlatformProfile.Android, Func<int>? farLink = null)
    {
        frames = new LoopbackFrameClock(FrameSeconds, () => (server?.Faults.Holding ?? 0) + (farLink?.Invoke() ?? 0), farLink);
        if (farLink != null) timedWall = new ManualClock(WallOrigin);
        Folders = HostFolders.ForPackage(Path.Combine(Root, "package"), Path.Combine(Root, "player", "save"));
        ServerRoot = Path.Combine(Root, "server");
        Directory.CreateDirectory(Folders.TextFolder);
        Directory.CreateDirectory(ServerRoot);
        Platform = platform;
        Log = new MemoryLogSink();
        BuildConfig = new JsonObject { ["m_AppId"] = "demo-channel", ["m_Version"] = "1.0.0", ["m_Branch"] = 0 };
        WriteInitialFunctionTable();
        ShipBuiltInArt();
    }

    public string Root => temporary.Path;
    public HostFolders Folders { get; }
    public string ServerRoot { get; }
    public PlatformProfile Platform { get; }
    public MemoryLogSink Log { get; }
    public JsonObject BuildConfig { get; }
    public PlayerRun Player => player ?? throw new InvalidOperationException("the player has not been started");
    public GameHost Host => Player.Host;
    public LaunchResult Result => Player.Result;
    public LoadDll Controller => Player.Controller ?? throw new InvalidOperationException("the launch scene has not been built yet");
    public SceneObject Canvas => Controller.m_UICanvas!.Object;
    public DevServerHost Server => server ?? throw new InvalidOperationException("the server has not been started");

    /// <summary>The version URL of the started server, as a build's player.json names it.</summary>
    public string ServerVersionUrl => ServerLayout.VersionUrlAt(Server.BaseUrl);

    public string Shipped => Path.Combine(Folders.ShippedFolder, "android");
    public string ExternalStore => Platform == PlatformProfile.Windows ? Path.Combine(Folders.PackageFolder, "ExternalAssets") : Folders.SaveFolder;

    /// <summary>Ships files in the package: the files themselves and the local manifest listing them.</summary>
    public void Ship(IReadOnlyList<GameFile> files, string? manifest = null)
    {
        foreach (var f in files) Write(Path.Combine(Shipped, f.RelativePath), f.Bytes);
        File.WriteAllText(Path.Combine(Shipped, "logicbytes.txt"), manifest ?? GameFiles.Manifest(files));
    }

    /// <summary>The usual set-up: the same build shipped in the package and served, the server started.</summary>
    public GameFile[] ShipServeAndStartServer(int version = 1)
    {
        var files = GameFiles.Build(version);
        Ship(files);
        Serve(files);
        StartServer();
        return files;
    }

    /// <summary>Puts files into the external store, as an earlier download would have.</summary>
    public void Store(IReadOnlyList<GameFile> files)
    {
        foreach (var f in files) Write(Path.Combine(ExternalStore, f.RelativePath), f.Bytes);
    }

    /// <summary>Puts files and their manifest on the resource server under the tree of the branch (and language, when given).</summary>
    public void Serve(IReadOnlyList<GameFile> files, int branch = 0, string? manifest = null, string language = "")
    {
        var tree = Path.Combine(ServerRoot, $"branch{branch}", language);
        foreach (var f in files) Write(Path.Combine(tree, f.RelativePath), f.Bytes);
        File.WriteAllText(Path.Combine(tree, "logicbytes.txt"), manifest ?? GameFiles.Manifest(files));
    }

    /// <summary>Writes the version server's settings; each branch is served from its own tree.</summary>
    public void VersionSettings(string? resourceUrls = null, string reply = """{ "notice_flag": {}, "ResourceAward": "", "downUrl": "", "VersionCount": 0 }""")
    {
        var urls = resourceUrls ?? """{ "0": "{origin}/branch0", "3": "{origin}/branch3" }""";
        File.WriteAllText(SettingsFile, $$"""{ "resource_url": {{urls}}, "reply": {{reply}} }""");
    }

    public string SettingsFile => Path.Combine(ServerRoot, "version-server.json");

    public void StartServer(int port = 0)
    {
        if (!File.Exists(SettingsFile)) VersionSettings();
        server = DevServerHost.Start(new DevServerOptions { Root = ServerRoot, Port = port, SettingsFile = SettingsFile });
    }

    /// <summary>The player's options for this package: headless, asking the started server unless told otherwise.</summary>
    public PlayerOptions Options(string? versionUrl = null) => new()
    {
        Host = new HostOptions { Platform = Platform, PackageFolder = Folders.PackageFolder, SaveFolder = Folders.SaveFolder, Language = DeviceLanguage.English },
        Headless = true,
        // The back-off's random share, fixed: launcher times repeat from run to run.
        Jitter = () => 0.5,
        VersionUrl = versionUrl ?? (server != null ? ServerVersionUrl : null),
    };

    /// <summary>Starts the player; the first frame builds the launch scene and starts the controller.</summary>
    public void Start(string? versionUrl = null) => Start(Options(versionUrl));

    public void Start(PlayerOptions options, IDisplay? display = null)
    {
        lastOptions = options;
        WriteBuildConfig();
#pragma warning disable CA2000 // the player's host owns its display
        player = new PlayerRun(options, display ?? new HeadlessDisplay(), frames, (TimeProvider?)timedWall ?? wall);
#pragma warning restore CA2000
        wall.Elapsed = () => player.Host.Time.Elapsed;
        // The splash skipper stops the splash from a worker. Waiting for it here makes the first frame the one
        // that builds the launch scene, whatever the machine's thread pool does, so launcher times repeat.
        Assert.True(SpinWait.SpinUntil(() => player.Host.Splash.StopRequested, TimeSpan.FromSeconds(10)), "the splash skipper never ran");
    }

    /// <summary>Writes the build configuration into the package's text resources, as a build would.</summary>
    public void WriteBuildConfig() =>
        File.WriteAllText(Path.Combine(Folders.TextFolder, "VersionConfigEx.txt"), BuildConfig.ToJsonString());

    private PlayerOptions? lastOptions;

    /// <summary>
    /// Ends this run of the player and starts another with the same options over the same package, store
    /// and server, as a player started again would; the log starts empty.
    /// </summary>
    public void Relaunch(IDisplay? display = null)
    {
        player?.Dispose();
        Log.Clear();
        timed.Clear();
        Start(lastOptions ?? Options(), display);
    }

    /// <summary>
    /// Runs frames until the condition holds or <paramref name="seconds"/> of launcher time have passed.
    /// Launcher time is simulated; each frame still gives the loopback server's threads a moment to answer.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 30)
    {
        var limit = Host.Time.Elapsed + seconds;
        while (Host.Time.Elapsed < limit)
        {
            if (condition()) return true;
            Host.RunFrame();
            if (timedWall?.Advance(WallOrigin.AddSeconds(Host.Time.Elapsed) - timedWall.GetUtcNow()) > 0) SettleAfterTimers();
            NoteTimes();
        }
        return condition();
    }

    private readonly List<(string Line, double At)> timed = [];

    /// <summary>
    /// A client limit that fell due cancels its exchange on the client's threads; frames wait (a moment of real
    /// time at most) for that to be answered, so that launcher time does not run on to the host's own deadline first.
    /// </summary>
    private void SettleAfterTimers()
    {
        var pending = PendingExchanges();
        if (pending > 0) SpinWait.SpinUntil(() => PendingExchanges() < pending, TimeSpan.FromMilliseconds(500));
    }

    private int PendingExchanges() => Host.Scene.FindAll<HttpBehaviour>().Count(h => !h.Answered);

    private void NoteTimes()
    {
        var messages = Log.Messages;
        for (var i = timed.Count; i < messages.Count; i++) timed.Add((messages[i], Host.Time.Elapsed));
    }

    /// <summary>The launcher time (seconds) of the frame in which each line with that prefix was logged.</summary>
    public IReadOnlyList<double> TimesOf(string prefix) =>
        [.. timed.Where(t => t.Line.StartsWith(prefix, StringComparison.Ordinal)).Select(t => t.At)];

    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    public bool GameStarted => Player.Result.Outcome == LaunchOutcome.GameStarted;

    public bool RunToGame(double seconds = 30) => RunUntil(() => Player.Result.IsOver, seconds) && GameStarted;

    public IReadOnlyList<string> Lines(string prefix) => [.. Log.Messages.Where(m => m.StartsWith(prefix, StringComparison.Ordinal))];

    /// <summary>The launch steps logged so far, in order.</summary>
    public IReadOnlyList<string> Steps => [.. Lines("LoadDllStep:").Select(l => l["LoadDllStep:".Length..])];

    private void WriteInitialFunctionTable() =>
        Write(Path.Combine(Shipped, "config", "InitialFunction.txt"),
            System.Text.Encoding.UTF8.GetBytes("KEY\tNumerical1\tNumerical2\tNumerical3\tNumerical4\tNumerical5\r\nstring\tstring\tstring\tstring\tstring\tstring\r\nkey\tv1\tv2\tv3\tv4\tv5\r\nLanguage\t\ten\t\t\t\r\n"));

    private static readonly Lazy<(byte[] Sprites, byte[] Prefabs)> builtInArt =
        new(() => ArtBundles.Build(ArtFolder.Read(Path.Combine(AppContext.BaseDirectory, "launch-art"))));

    /// <summary>The built-in bundles, as the publish tool builds them from the sample game's launch art.</summary>
    public void ShipBuiltInArt()
    {
        Write(Path.Combine(Shipped, "builtin", "sprites"), builtInArt.Value.Sprites);
        Write(Path.Combine(Shipped, "builtin", "prefabs"), builtInArt.Value.Prefabs);
    }

    /// <summary>Ships the sample game's initial function table, as the publish tool writes it from the game's settings.</summary>
    public void ShipSampleGameTable() =>
        Write(Path.Combine(Shipped, "config", "InitialFunction.txt"), System.Text.Encoding.UTF8.GetBytes(
            InitialFunctionTable.Write(PublishSettings.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "game", "publish.json"))))));

    /// <summary>Replaces the initial function table's rows after its three header lines.</summary>
    public void TableRows(params string[] rows) =>
        Write(Path.Combine(Shipped, "config", "InitialFunction.txt"),
            System.Text.Encoding.UTF8.GetBytes(TableHeader + string.Concat(rows.Select(r => r + "\r\n"))));

    private const string TableHeader = "KEY\tNumerical1\tNumerical2\tNumerical3\tNumerical4\tNumerical5\r\nstring\tstring\tstring\tstring\tstring\tstring\r\nkey\tv1\tv2\tv3\tv4\tv5\r\n";

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        player?.Dispose();
        server?.Dispose();
        Log.Dispose();
        temporary.Dispose();
    }
}
