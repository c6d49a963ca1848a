namespace Launcher.App;

/// <summary>The player's exit code: what its run came to.</summary>
public enum PlayerExit
{
    /// <summary>The game started (headless), the window was closed, the screenshot was taken, or help was shown.</summary>
    Success = 0,

    /// <summary>Headless, the game could not be started, did not start within the limit, or (with <c>--play</c>) its start failed.</summary>
    GameNotStarted = 1,

    /// <summary>The run could not begin: a mistaken option, or no display for the window.</summary>
    CannotRun = 2,
}
