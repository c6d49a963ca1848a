using System.Text.Json;
using Host;
using Host.Drawing;
using Host.Logging;
using Host.Raylib;
using Host.Timing;
using Launcher;
using Launcher.App;

// The player: builds the launch scene and runs the frame loop until the window closes, or, headless,
// until the game has started (exit 0) or cannot start (exit 1).
PlayerOptions options;
try
{
    options = PlayerOptions.Parse(args);
}
catch (PlayerOptionsException mistake)
{
    Console.Error.WriteLine(mistake.Message);
    return 2;
}
if (!options.Headless && OperatingSystem.IsLinux()
    && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
{
    Console.Error.WriteLine("no display found: start the player from a desktop session, or pass --headless");
    return 2;
}

var folders = options.Host.Folders();
Directory.CreateDirectory(folders.SaveFolder);
#pragma warning disable CA2000 // the log owns its sinks, the host its display
HostLog.AddSink(new FileLogSink(Path.Combine(folders.SaveFolder, "launcher.log")));

LauncherSettings.VersionUrlOverride = options.VersionUrl ?? VersionUrlOf(folders.PackageFolder);
LauncherSettings.ReadLocalManifestOnDesktop = options.ReadLocalManifest;

using var host = new GameHost(new RealFrameClock(), display: options.Headless ? new HeadlessDisplay() : new RaylibDisplay());
#pragma warning restore CA2000
options.Host.ApplyTo(host);
HostLog.Info($"player: platform {host.Platform}, package {folders.PackageFolder}, data {folders.SaveFolder}");

string? failure = null;
LoadDll.HandOverFailed += reason =>
{
    failure = reason;
    if (!options.Headless) host.Scene.Create("Failure").AddComponent<FailureView>().Reason = reason;
};
host.Boot(scene => LaunchScene.Build(scene), typeof(LoadDll).Assembly);

var deadline = DateTime.UtcNow + options.HeadlessLimit;
var timedOut = false;
double? gameSeenAt = null;
bool ScreenshotTaken()
{
    if (options.ScreenshotPath == null) return false;
    if (gameSeenAt == null && (LaunchScene.GameStarted(host.Scene) || failure != null)) gameSeenAt = host.Time.Elapsed;
    // Two seconds into the game, or of the launch window when the game never comes.
    var due = gameSeenAt is { } seen ? seen + 2 : 8;
    if (host.Time.Elapsed < due) return false;
    var saved = host.Display.SaveScreenshot(options.ScreenshotPath);
    HostLog.Info(saved ? $"screenshot saved to {options.ScreenshotPath}" : "no screenshot: nothing is drawn");
    return true;
}
try
{
    host.Run(
        until: options.Headless
            ? () => LaunchScene.GameStarted(host.Scene) || failure != null || (timedOut = DateTime.UtcNow > deadline)
            : ScreenshotTaken,
        window: new DisplaySettings("Launcher", 960, 540, 60));
}
catch (InvalidOperationException windowFailure)
{
    Console.Error.WriteLine(windowFailure.Message);
    return 2;
}

var status = 0;
if (options.Headless)
{
    if (failure != null)
    {
        HostLog.Error("headless run ends: the game could not be started: " + failure);
        status = 1;
    }
    else if (timedOut)
    {
        HostLog.Error($"headless run ends: the game did not start within {options.HeadlessLimit.TotalSeconds:0} s; the launch was at step {ResourcesModel.step}");
        status = 1;
    }
    else
    {
        HostLog.Info("headless run ends: the game has started");
    }
}
HostLog.Flush();
return status;

// The build names its version server in its player.json ("version_url"); the command line may replace it.
static string? VersionUrlOf(string packageFolder)
{
    var path = Path.Combine(packageFolder, "player.json");
    if (!File.Exists(path)) return null;
    try
    {
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        return document.RootElement.ValueKind == JsonValueKind.Object
               && document.RootElement.TryGetProperty("version_url", out var value)
               && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;
    }
    catch (JsonException)
    {
        return null;
    }
}
