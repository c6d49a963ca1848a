namespace Launcher.App;

/// <summary>The player's exit code: what its run came to.</summary>
public enum PlayerExit
{
    /// <summary>The game started (and, in a window, the window was closed or the screenshots were taken), or help or the versions were shown.</summary>
    Success = 0,

    /// <summary>The game could not be started, did not start within the headless limit, had not started when the window closed or the screenshots were taken, or (with <c>--play</c>) its start failed.</summary>
    GameNotStarted = 1,

    /// <summary>The run could not begin: a mistaken option, or no display for the window.</summary>
    CannotRun = 2,
}
