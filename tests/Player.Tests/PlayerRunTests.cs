/*
 * Runs the player to its own end through rig.Player.Run and checks the exit code, the launch
 * outcome and the last log lines against each other. Each test prepares the package, usually a
 * server, and the options, then calls rig.Start before Run. Headless runs end when the game
 * starts, fails or exceeds the limit; windowed runs go on until their screenshots are taken.
 * Durations are read from the host's simulated time, with two frames of slack.
 */
using Host.Drawing;
using Host.Logging;
using Launcher;
using Launcher.App;

namespace Player.Tests;

/// <summary>The player's run as its command line starts it: what it ends with, and why.</summary>
public sealed class PlayerRunTests : IDisposable
{
    private readonly LaunchRig rig = new();

    // Held by the test: nothing listens there, and no server of another test can be given the port meanwhile.
    private readonly RefusingPort nobody = new();

    public void Dispose()
    {
        rig.Dispose();
        nobody.Dispose();
    }

    [Fact]
    public void A_headless_run_ends_with_0_in_the_frame_the_game_has_started()
    {
        rig.ShipServeAndStartServer();
        rig.Start();

        // Run steps the frames itself until it has an exit code, so the test needs no RunUntil.
        Assert.Equal(PlayerExit.Success, rig.Player.Run(TextWriter.Null));

        Assert.Equal(LaunchOutcome.GameStarted, rig.Result.Outcome);
        // The outcome alone tells of the hand-over; this shows that the game's component had
        // started before the run ended.
        Assert.True(rig.Host.Scene.Find("Launch")!.Components.Single().HasStarted);
        Assert.Equal("headless run ends: the game has started", rig.Log.Messages[^1]);
    }

    [Fact]
    public void A_headless_run_whose_hand_over_fails_ends_with_1_and_the_reason()
    {
        // Only the logic file's bytes are replaced, by some that are no assembly. The same files
        // are shipped and served, so the launch gets past the download stage and fails where it
        // loads the logic.
        var files = GameFiles.Build(1).Select(f => f.Name == GameFiles.Logic ? f with { Bytes = [1, 2, 3, .. "no assembly"u8.ToArray()] } : f).ToArray();
        rig.Ship(files);
        rig.Serve(files);
        rig.StartServer();
        rig.Start();

        Assert.Equal(PlayerExit.GameNotStarted, rig.Player.Run(TextWriter.Null));

        Assert.Equal(LaunchOutcome.HandOverFailed, rig.Result.Outcome);
        Assert.Contains(GameFiles.Logic, rig.Result.Reason);
        // The last two errors are checked by position: first the failure itself, then the run's
        // closing line with the same reason.
        Assert.Equal("the game could not be started: " + rig.Result.Reason, rig.Log.MessagesAt(LogLevel.Error)[^2]);
        Assert.Equal("headless run ends: the game could not be started: " + rig.Result.Reason, rig.Log.MessagesAt(LogLevel.Error)[^1]);
    }

    [Fact]
    public void A_headless_run_that_reaches_no_game_within_its_limit_ends_with_1_on_simulated_time()
    {
        var files = GameFiles.Build(1);
        rig.Ship(files);
        // The version check goes to a port that refuses connections, so the launch can't get past
        // it and only the limit ends the run.
        rig.Start(rig.Options($"http://127.0.0.1:{nobody.Port}/center/appversion_new.php/?") with { HeadlessLimit = TimeSpan.FromSeconds(3) });
        // Real time, taken to compare with the simulated three seconds below.
        var began = DateTime.UtcNow;

        Assert.Equal(PlayerExit.GameNotStarted, rig.Player.Run(TextWriter.Null));

        // The limit is noticed at a frame, so the run may pass 3 s by up to two frames but must
        // not end before it.
        Assert.InRange(rig.Host.Time.Elapsed, 3, 3 + 2 * LaunchRig.FrameSeconds);
        Assert.True(DateTime.UtcNow - began < TimeSpan.FromSeconds(3), "the limit was waited out in real seconds");
        Assert.Equal("headless run ends: the game did not start within 3 s; the launch was at step Wait", rig.Log.MessagesAt(LogLevel.Error)[^1]);
        // Refused version checks are repeated about once a simulated second, which gives three or
        // four in 3 s.
        Assert.InRange(rig.Lines("http地址:versionUrl").Count, 3, 4);
    }

    [Fact]
    public void The_package_s_player_json_names_the_version_server_and_the_command_line_replaces_it()
    {
        rig.ShipServeAndStartServer();
        // Written before rig.Start so that the launch finds it. The doubled dollar sign keeps the
        // JSON's single braces literal and makes double braces the interpolation.
        File.WriteAllText(Path.Combine(rig.Folders.PackageFolder, "player.json"), $$"""{ "company": "Acme", "product": "Rocket", "version_url": "{{rig.ServerVersionUrl}}" }""");

        // The rig's options carry a version URL, which would win over player.json; null leaves the
        // file as the source.
        rig.Start(rig.Options() with { VersionUrl = null });
        Assert.True(rig.RunToGame(), "the game did not start from the version server player.json names");

        Assert.StartsWith("http地址:versionUrl  " + rig.ServerVersionUrl, rig.Lines("http地址:versionUrl")[0], StringComparison.Ordinal);
    }

    [Fact]
    public void The_command_line_s_version_url_wins_over_player_json()
    {
        rig.ShipServeAndStartServer();
        // Names the refusing port, so a launch that followed player.json could not reach the game.
        File.WriteAllText(Path.Combine(rig.Folders.PackageFolder, "player.json"), $$"""{ "version_url": "http://127.0.0.1:{{nobody.Port}}/center/appversion_new.php/?" }""");

        rig.Start();

        Assert.True(rig.RunToGame(), "the game did not start from the version server the command line names");
        // Checks every logged request, so a first try at the file's address would also fail the
        // test.
        Assert.All(rig.Lines("http地址:versionUrl"), l => Assert.StartsWith("http地址:versionUrl  " + rig.ServerVersionUrl, l, StringComparison.Ordinal));
    }

    [Fact]
    public void A_windowed_run_shows_why_the_game_failed_and_its_screenshot_two_seconds_later_says_so_and_ends_with_1()
    {
        var files = GameFiles.Build(1).Select(f => f.Name == GameFiles.Logic ? f with { Bytes = [1, 2, 3, .. "no assembly"u8.ToArray()] } : f).ToArray();
        rig.Ship(files);
        rig.Serve(files);
        rig.StartServer();
        using var window = new WindowStandIn();
        rig.Start(rig.Options() with { Headless = false, ScreenshotPath = "launch.png" }, window);

        Assert.Equal(PlayerExit.GameNotStarted, rig.Player.Run(TextWriter.Null));

        var view = Assert.Single(rig.Host.Scene.FindAll<FailureView>());
        Assert.Equal(rig.Result.Reason, view.Reason);
        Assert.Equal(rig.Player.LogFilePath, view.LogFile);
        Assert.Contains("Details are in the log file: " + rig.Player.LogFilePath, window.Texts);
        Assert.Equal(["launch.png"], window.Screenshots);
        Assert.Contains($"screenshot of the failure view (the game could not be started: {rig.Result.Reason}) saved to launch.png", rig.Log.Messages);
        // Measured from the end of the launch: one that ended at 5 s has to be closed between 7 s
        // and two frames later.
        Assert.InRange(rig.Host.Time.Elapsed - rig.Result.EndedAt!.Value, 2, 2 + 2 * LaunchRig.FrameSeconds);
    }

    [Fact]
    public void A_windowed_run_takes_the_launch_window_as_it_turns_to_loading_the_game_and_the_game_two_seconds_in()
    {
        rig.ShipServeAndStartServer();
        using var window = new WindowStandIn();
        rig.Start(rig.Options() with { Headless = false, LaunchScreenshotPath = "launch-window.png", ScreenshotPath = "game.png" }, window);

        Assert.Equal(PlayerExit.Success, rig.Player.Run(TextWriter.Null));

        Assert.Equal(["launch-window.png", "game.png"], window.Screenshots);
        var lines = rig.Log.Messages.ToList();
        var launchShot = lines.IndexOf("screenshot of the launch window saved to launch-window.png");
        // The shot's line must lie strictly between the two step messages. A missing shot gives
        // -1, which is below the lower bound, since that is at least 0.
        Assert.InRange(launchShot, lines.IndexOf("LoadDllStep:ReadBytes") + 1, lines.IndexOf("进入游戏流程") - 1);
        Assert.Equal(LaunchOutcome.GameStarted, rig.Result.Outcome);
        Assert.InRange(rig.Host.Time.Elapsed - rig.Result.EndedAt!.Value, 2, 2 + 2 * LaunchRig.FrameSeconds);
    }

    [Fact]
    public void A_windowed_run_whose_launch_never_gets_far_ends_with_1_and_both_shots_named_as_its_launch_window()
    {
        // Nothing is served and the version URL refuses connections, so the launch stays at its
        // first steps without ever ending.
        rig.Ship(GameFiles.Build(1));
        using var window = new WindowStandIn();
        rig.Start(rig.Options($"http://127.0.0.1:{nobody.Port}/center/appversion_new.php/?") with
        {
            Headless = false,
            LaunchScreenshotPath = "launch-window.png",
            ScreenshotPath = "game.png",
        }, window);

        // Seen: "screenshot of the game saved" and exit 0 over a window stuck on a refused release.
        Assert.Equal(PlayerExit.GameNotStarted, rig.Player.Run(TextWriter.Null));

        // Both shots are still taken, in order, although neither the loading step nor the game was
        // reached.
        Assert.Equal(["launch-window.png", "game.png"], window.Screenshots);
        Assert.Equal(LaunchOutcome.Launching, rig.Result.Outcome);
        Assert.Contains("screenshot of the launch window (the game has not started; the launch is at step Wait) saved to game.png", rig.Log.Messages);
        Assert.DoesNotContain(rig.Log.Messages, m => m.StartsWith("screenshot of the game", StringComparison.Ordinal));
        // Counted from the start of the run, because a launch that is still going has no end to
        // measure from.
        Assert.InRange(rig.Host.Time.Elapsed, 16, 16 + 2 * LaunchRig.FrameSeconds);
    }

    // Seen: a mistyped package folder was reported as "text resource VersionConfigEx is missing from the build".
    [Theory]
    [InlineData(false, "does not exist")]
    [InlineData(true, "holds no package (no text/VersionConfigEx.txt)")]
    public void A_package_folder_that_is_not_a_package_is_named_as_such(bool folderExists, string said)
    {
        var package = Path.Combine(rig.Root, "mistyped");
        // An empty folder passes the check for existence and is refused for the missing text file;
        // otherwise the folder itself is missing.
        if (folderExists) Directory.CreateDirectory(package);
        var options = rig.Options();

        // Replaces only the package folder and keeps the rig's other host options.
        rig.Start(options with { Host = options.Host with { PackageFolder = package } });

        Assert.Equal(PlayerExit.GameNotStarted, rig.Player.Run(TextWriter.Null));
        Assert.Equal($"the package folder {package} {said}", rig.Result.Reason);
    }

    [Fact]
    public void A_display_that_cannot_open_ends_the_run_as_cannot_run_with_its_reason_and_nothing_else_does()
    {
        rig.ShipServeAndStartServer();
        // The two displays fail at different points: this one when it is opened, the next one when
        // its first frame begins.
        using var unreachable = new BrokenDisplay(onOpen: new DisplayUnavailableException("cannot open a window: X display \":9\" cannot be reached"));
        using var broken = new BrokenDisplay(onFrame: new InvalidOperationException("the painter broke"));
        using var error = new StringWriter();
        rig.Start(rig.Options() with { Headless = false }, unreachable);

        // A DisplayUnavailableException is turned into an exit code, with its message as the one
        // thing written to the error writer.
        Assert.Equal(PlayerExit.CannotRun, rig.Player.Run(error));
        Assert.Equal("cannot open a window: X display \":9\" cannot be reached", error.ToString().TrimEnd());

        rig.Relaunch(broken);
        // Any other exception has to leave Run unchanged, so that a defect in drawing is not
        // reported as a missing display.
        var escaped = Assert.Throws<InvalidOperationException>(() => rig.Player.Run(TextWriter.Null));
        Assert.Equal("the painter broke", escaped.Message);
    }

    /// <summary>A window that fails to open, or fails in a frame, with the failure given.</summary>
    private sealed class BrokenDisplay(Exception? onOpen = null, Exception? onFrame = null) : IDisplay
    {
        public bool Draws => true;
        public bool CloseRequested => false;
        public bool PacesFrames => false;

        public void Open(DisplaySettings settings)
        {
            if (onOpen != null) throw onOpen;
        }

        /// <summary>
        /// Throws even when no frame failure was given, so a run that goes on after a failed open
        /// shows up under a message of its own.
        /// </summary>
        public IPainter BeginFrame() => throw onFrame ?? new InvalidOperationException("no frame was expected");
        /// <summary>
        /// Left empty, since BeginFrame never returns a painter for a frame to end.
        /// </summary>
        public void EndFrame() { }
        public bool SaveScreenshot(string path) => false;
        public void Dispose() { }
    }
}
