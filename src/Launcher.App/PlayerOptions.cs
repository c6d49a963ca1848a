using Host.Platform;

namespace Launcher.App;

/// <summary>What the player's command line asks for: the host's options, and those of the launch itself.</summary>
public sealed record PlayerOptions
{
    public HostOptions Host { get; init; } = new();

    /// <summary>No window: frames run, nothing is shown, and the process ends once the game has started.</summary>
    public bool Headless { get; init; }

    /// <summary>Where the retries' back-off takes its random share from; the shared generator when null. Not a command-line option.</summary>
    public Func<double>? Jitter { get; init; }

    /// <summary>A whole version URL (ending in "?") in place of the one the build names.</summary>
    public string? VersionUrl { get; init; }

    /// <summary>Read the shipped manifest on desktop too, so shipped files count as installed.</summary>
    public bool ReadLocalManifest { get; init; }

    /// <summary>How long a headless run may take to reach the game before it gives up.</summary>
    public TimeSpan HeadlessLimit { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Headless: once the game has started, run it this many seconds of game time, then end with 0 when it ran
    /// well and 1 when its start failed (at once, when it does). Null ends as soon as the game has started.
    /// </summary>
    public double? PlaySeconds { get; init; }

    /// <summary>
    /// Seconds the clock moves each frame, whatever real time passed; null for real time. Alarms set by the
    /// device's date and time then follow the same clock.
    /// </summary>
    public double? FrameStep { get; init; }

    /// <summary>Saves the window as a PNG file once the game has run for a moment, then ends (see <see cref="PlayerScreenshots"/>).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Writes how long each frame of the launch took to this file once the launch is over (see <see cref="LaunchFrameTimes"/>).</summary>
    public string? FrameTimesPath { get; init; }

    /// <summary>Saves the launch window as a PNG file as it turns to loading the game.</summary>
    public string? LaunchScreenshotPath { get; init; }
}
