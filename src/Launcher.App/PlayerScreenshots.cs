using Host;
using Host.Logging;

namespace Launcher.App;

/// <summary>
/// The two pictures of a run: the launch window at the moment it turns to loading the game (every file
/// valid, so a run that downloaded shows its finished update), and the game two seconds in. When those
/// moments never come, the launch window is taken after eight seconds and the game shot eight seconds
/// after that, so a stuck launch still ends with what it showed.
/// </summary>
internal sealed class PlayerScreenshots(GameHost host, string? launchWindowPath, string? gamePath)
{
    private const double LaunchWindowAtLatest = 8;
    private const double IntoTheGame = 2;
    private const double GameAfterLaunchWindowAtLatest = 8;

    private double? launchWindowAt;
    private double? gameAt;
    private bool launchWindowTaken = launchWindowPath == null;
    private bool gameTaken = gamePath == null;

    public bool Requested => launchWindowPath != null || gamePath != null;

    /// <summary>
    /// Call between frames, with the launch as it stands. True once every shot asked for is taken.
    /// </summary>
    public bool TakeDue(LaunchResult launch)
    {
        var now = host.Time.Elapsed;
        var gameOrFailure = launch.IsOver;
        // The controller turns a new step into Wait in its own per-frame call, and whatever sets the step
        // runs after it, so between frames the step to read is still there.
        if (launchWindowAt == null && (launch.Step == LoadDllStep.ReadBytes || gameOrFailure || now >= LaunchWindowAtLatest))
            launchWindowAt = now;
        if (gameAt == null && gameOrFailure) gameAt = now;

        if (!launchWindowTaken && launchWindowAt != null)
        {
            Save(launchWindowPath!, "launch window");
            launchWindowTaken = true;
        }
        var gameDue = gameAt is { } started ? started + IntoTheGame : launchWindowAt + GameAfterLaunchWindowAtLatest;
        if (!gameTaken && now >= gameDue)
        {
            // Seen: "screenshot of the game saved" over a window stuck on a refused release.
            Save(gamePath!, Shown(launch));
            gameTaken = true;
        }
        return launchWindowTaken && gameTaken;
    }

    /// <summary>What the window shows now, in the words of the log line.</summary>
    private static string Shown(LaunchResult launch) => launch.Outcome switch
    {
        LaunchOutcome.GameStarted => "game",
        LaunchOutcome.HandOverFailed => $"failure view (the game could not be started: {launch.Reason})",
        LaunchOutcome.InstallUnusable => $"failure view (the install cannot launch: {launch.Reason})",
        _ => $"launch window (the game has not started; the launch is at step {launch.Step})",
    };

    private void Save(string path, string what)
    {
        var saved = host.Display.SaveScreenshot(path);
        HostLog.Info(saved ? $"screenshot of the {what} saved to {path}" : $"no screenshot of the {what}: nothing is drawn");
    }
}
