namespace Launcher;

/// <summary>What a launch has come to.</summary>
public enum LaunchOutcome
{
    /// <summary>The launch steps are still running.</summary>
    Launching,

    /// <summary>The game's entry component has started.</summary>
    GameStarted,

    /// <summary>The logic could not be loaded or has no entry component; the launch has stopped.</summary>
    HandOverFailed,
}
