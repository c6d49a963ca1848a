using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using Host;
using Host.Drawing;
using Host.Logging;
using Host.Raylib;
using Host.Scenes;
using Host.Timing;

namespace Launcher.App;

/// <summary>
/// One run of the player: options and a display in, an exit code and a <see cref="LaunchResult"/> out. It
/// makes the launcher's settings and the host, builds the launch scene after the splash and decides when the
/// run is over. The player's <c>Program</c> and the whole-launch tests both run through it, so the tests
/// launch the scene the player does.
/// </summary>
public sealed class PlayerRun : IDisposable
{
    private static readonly DisplaySettings Window = new("Launcher", 960, 540, 60);
    private const string LogFileName = "launcher.log";

    private readonly PlayerOptions options;
    private readonly LauncherSettings launch;
    private readonly FileLogSink? logFile;
    // The log file hears this run's flow only: other runs in the process (tests side by side) keep their own.
    private readonly IDisposable? logAttached;
    private readonly string? dataFolderProblem;
    private readonly PlayerScreenshots screenshots;
    private readonly LaunchFrameTimes? frameTimes;
    private bool failureShown;

    /// <param name="options">What the command line asked for.</param>
    /// <param name="display">Where frames are shown; the run owns it from here on.</param>
    /// <param name="clock">The frame clock; unless given, the fixed step the options ask for, or real time.</param>
    /// <param name="wallClock">The device's date and time, which alarms follow; unless given, the system's (moving with the frames on a fixed step).</param>
    public PlayerRun(PlayerOptions options, IDisplay display, IFrameClock? clock = null, TimeProvider? wallClock = null)
    {
        this.options = options;
        var folders = options.Host.Folders();
        logFile = OpenLogFile(folders.SaveFolder, out dataFolderProblem);
        if (logFile != null) logAttached = HostLog.AddFlowSink(logFile);
        // The build names its version server in its player.json; the command line may replace it. A package
        // made for desktop says there that what it ships is installed; the option says so for any other.
        var package = PackagePlayerJson.Read(folders.PackageFolder);
        launch = new LauncherSettings
        {
            VersionUrlOverride = options.VersionUrl ?? package.VersionUrl,
            ReadLocalManifestOnDesktop = options.ReadLocalManifest || package.ShippedFilesInstalled,
            Notice = dataFolderProblem,
            LogFile = logFile != null ? Path.Combine(folders.SaveFolder, LogFileName) : null,
            Jitter = options.Jitter,
        };
        try
        {
            var settings = options.Host.Settings(saveFolderWritable: dataFolderProblem == null) with { Display = display };
            Host = MakeHost(settings, options.FrameStep, clock, wallClock);
        }
        catch
        {
            // A run that cannot begin (another host alive) must not leave its log file open.
            CloseLog();
            throw;
        }
        screenshots = new PlayerScreenshots(Host, options.LaunchScreenshotPath, options.ScreenshotPath);
        if (options.FrameTimesPath != null) frameTimes = new LaunchFrameTimes(options.FrameTimesPath);
        HostLog.Info($"player: platform {Host.Platform}, package {folders.PackageFolder}, data {folders.SaveFolder}");
        Host.Boot(BuildScene, typeof(LoadDll).Assembly);
    }

    public GameHost Host { get; }

    /// <summary>Where this run's log file is, in the data folder (when the folder can be used).</summary>
    public string LogFilePath => Path.Combine(options.Host.Folders().SaveFolder, LogFileName);

    /// <summary>What the launch has come to; it reads as launching until the launch scene's controller ends it.</summary>
    public LaunchResult Result { get; } = new();

    /// <summary>
    /// Opens the log file in the data folder, making the folder when it is missing. A data folder that
    /// cannot be made or written (not writable, someone else's, a file in its place) is said once, on the
    /// console, with the folder and the cause; the run then goes on without the file.
    /// </summary>
    private static FileLogSink? OpenLogFile(string dataFolder, out string? problem)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            problem = null;
            return new FileLogSink(Path.Combine(dataFolder, LogFileName));
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"the data folder {dataFolder} cannot be used ({failure.Message}); the log goes to the console only and preferences are kept for this run only";
            HostLog.Error(problem);
            return null;
        }
    }

    /// <summary>A host on the clocks given, else on the fixed step the options ask for, else on real time.</summary>
    private static GameHost MakeHost(HostSettings settings, double? frameStep, IFrameClock? clock, TimeProvider? wallClock)
    {
        if (clock != null || frameStep is not { } step) return new GameHost(settings with { FrameClock = clock, WallClock = wallClock });
        if (wallClock != null) return new GameHost(settings with { FrameClock = new SteppedFrameClock(step), WallClock = wallClock });
        // The date and time start from the device's and then move with the frames.
        var wall = new FrameWallClock(TimeProvider.System.GetUtcNow());
        var host = new GameHost(settings with { FrameClock = new SteppedFrameClock(step), WallClock = wall });
        wall.Elapsed = () => host.Time.Elapsed;
        return host;
    }

    /// <summary>The launch controller, once the splash has ended and the launch scene is built.</summary>
    public LoadDll? Controller { get; private set; }

    /// <summary>The exit code once the run is over; null while it goes on.</summary>
    public PlayerExit? Exit { get; private set; }

    /// <summary>
    /// Reads the command line and runs the player; a mistaken option is one line on <paramref name="error"/>,
    /// naming the option. <paramref name="displayFor"/> makes the display the options ask for. Lines that
    /// <paramref name="output"/> or <paramref name="error"/> cannot take are lost; the exit code stands.
    /// </summary>
    public static PlayerExit RunCommandLine(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<PlayerOptions, IDisplay> displayFor)
    {
        // Closing them leaves the writers they wrap open.
        using var lossyOutput = new LossyWriter(output);
        using var lossyError = new LossyWriter(error);
        if (ReadCommandLine(args, lossyOutput, lossyError, out var options) is { } ended) return ended;
        if (!options.Headless && !RaylibDisplay.DisplayNamed)
        {
            lossyError.WriteLine("no display found: start the player from a desktop session, or pass --headless");
            return PlayerExit.CannotRun;
        }
        using var run = new PlayerRun(options, displayFor(options));
        return run.Run(lossyError);
    }

    /// <summary>
    /// Reads the command line: the options, or, when the run ends here, how. Every mistake is named on one line
    /// of <paramref name="error"/>; help and the version go to <paramref name="output"/>.
    /// </summary>
    internal static PlayerExit? ReadCommandLine(IReadOnlyList<string> args, TextWriter output, TextWriter error, out PlayerOptions options)
    {
        var line = new PlayerCommandLine();
        var parsed = line.Parse(args);
        options = new PlayerOptions();
        if (parsed.Errors.Count > 0)
        {
            error.WriteLine($"{string.Join("; ", parsed.Errors.Select(e => e.Message.TrimEnd('.')))} (--help lists the options)");
            return PlayerExit.CannotRun;
        }
        if (parsed.Action is HelpAction)
        {
            parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return PlayerExit.Success;
        }
        options = line.Read(parsed);
        if (line.AsksForVersion(parsed))
        {
            PlayerVersion.Write(options, output);
            return PlayerExit.Success;
        }
        return null;
    }

    /// <summary>Runs frames until the run is over or the window is closed.</summary>
    public PlayerExit Run(TextWriter error)
    {
        try
        {
            Host.Run(until: () => Check() != null, window: Window);
        }
        catch (DisplayUnavailableException windowFailure)
        {
            error.WriteLine(windowFailure.Message);
            return PlayerExit.CannotRun;
        }
        return Exit ?? WindowEnd("the window was closed");
    }

    /// <summary>A windowed run's end: 0 only when the game has started, so that a script can trust it.</summary>
    private PlayerExit WindowEnd(string why)
    {
        if (Result.Outcome == LaunchOutcome.GameStarted)
        {
            HostLog.Info($"window run ends, {why}: the game has started");
            return PlayerExit.Success;
        }
        HostLog.Error($"window run ends, {why}: {NotStarted()}");
        return PlayerExit.GameNotStarted;
    }

    private string NotStarted() => Result.Outcome switch
    {
        LaunchOutcome.HandOverFailed => "the game could not be started: " + Result.Reason,
        LaunchOutcome.InstallUnusable => "the install cannot launch: " + Result.Reason,
        _ => $"the game has not started; the launch was at step {Result.Step}",
    };

    /// <summary>
    /// Decides, between frames, whether the run is over: headless, once the game has started, cannot start,
    /// or the limit has passed on the host's clock; with screenshots asked for, once they are taken.
    /// </summary>
    public PlayerExit? Check()
    {
        if (Exit != null) return Exit;
        if (Result.Outcome is LaunchOutcome.HandOverFailed or LaunchOutcome.InstallUnusable) ShowFailure(Result.Reason ?? "");
        frameTimes?.BetweenFrames(Controller != null, Result);
        if (options.Headless) Exit = HeadlessEnd();
        else if (screenshots.Requested && screenshots.TakeDue(Result)) Exit = WindowEnd("its screenshots are taken");
        return Exit;
    }

    private void BuildScene(Scene scene) => Controller = LaunchScene.Build(scene, launch, Result);

    private void ShowFailure(string reason)
    {
        if (failureShown) return;
        failureShown = true;
        if (!Host.Display.Draws) return;
        var view = Host.Scene.Create("Failure").AddComponent<FailureView>();
        view.Reason = reason;
        view.LogFile = logFile != null ? LogFilePath : null;
    }

    private PlayerExit? HeadlessEnd()
    {
        switch (Result.Outcome)
        {
            case LaunchOutcome.GameStarted when options.PlaySeconds is { } seconds && Controller != null:
                return PlayEnd(Controller, seconds);
            case LaunchOutcome.GameStarted:
                HostLog.Info("headless run ends: the game has started");
                return PlayerExit.Success;
            case LaunchOutcome.HandOverFailed:
                HostLog.Error("headless run ends: the game could not be started: " + Result.Reason);
                return PlayerExit.GameNotStarted;
            case LaunchOutcome.InstallUnusable:
                HostLog.Error("headless run ends: the install cannot launch: " + Result.Reason);
                return PlayerExit.GameNotStarted;
        }
        if (dataFolderProblem != null)
        {
            // Without a window nobody would see the launch go on without its data folder.
            HostLog.Error("headless run ends: " + dataFolderProblem);
            return PlayerExit.GameNotStarted;
        }
        if (Host.Time.Elapsed <= options.HeadlessLimit.TotalSeconds) return null;
        HostLog.Error(string.Create(CultureInfo.InvariantCulture,
            $"headless run ends: the game did not start within {options.HeadlessLimit.TotalSeconds:0} s; the launch was at step {Result.Step}"));
        return PlayerExit.GameNotStarted;
    }

    /// <summary>With <c>--play</c>: over once the game has played its seconds (and what ran well is kept), or at once when its start failed.</summary>
    private PlayerExit? PlayEnd(LoadDll controller, double seconds)
    {
        if (controller.Probation == ProbationState.Failed)
        {
            HostLog.Error("headless run ends: the game's start failed: " + controller.StartFailure);
            return PlayerExit.GameNotStarted;
        }
        if (Host.Time.Elapsed - controller.GameStartedAt < seconds || controller.KeepingKnownGood) return null;
        var ran = seconds.ToString(CultureInfo.InvariantCulture);
        HostLog.Info(controller.Probation == ProbationState.Running
            ? $"headless run ends: the game ran well for {ran} s, short of its probation"
            : $"headless run ends: the game ran well for {ran} s");
        return PlayerExit.Success;
    }

    public void Dispose()
    {
        Host.Dispose();
        CloseLog();
    }

    private void CloseLog()
    {
        if (logFile == null)
        {
            HostLog.Flush();
            return;
        }
        // Entries already written still reach the file before it closes.
        logAttached?.Dispose();
        logFile.Dispose();
    }
}
