namespace Launcher;

/// <summary>
/// What one launch has come to: still launching, the game started, or why it cannot start. The launch
/// controller ends it once; whatever tries to end it again (a second file refused in the same pass, a
/// failure after the game started) is kept out, so those who read it see one outcome and one reason.
/// The player, its screenshots and its frame times read the launch through it.
/// </summary>
public sealed class LaunchResult
{
    public LaunchOutcome Outcome { get; private set; }

    /// <summary>Why the game could not be started or the install cannot launch; null while launching and once the game has started.</summary>
    public string? Reason { get; private set; }

    /// <summary>The host's time (seconds) of the frame in which the launch ended; null while launching.</summary>
    public double? EndedAt { get; private set; }

    /// <summary>True once the game has started or the launch has stopped.</summary>
    public bool IsOver => Outcome != LaunchOutcome.Launching;

    /// <summary>The step the launch is at.</summary>
    public LoadDllStep Step => run?.Step ?? LoadDllStep.None;

    // The launch that reports here; set once, when the launch begins with this result.
    private LaunchRun? run;

    internal void ReportsFor(LaunchRun launch) => run ??= launch;

    /// <summary>Ends the launch with <paramref name="outcome"/>; false, and nothing changes, when it has ended already.</summary>
    internal bool End(LaunchOutcome outcome, string? reason, double at)
    {
        if (outcome == LaunchOutcome.Launching) throw new ArgumentOutOfRangeException(nameof(outcome), outcome, "a launch ends with an outcome");
        if (IsOver) return false;
        (Outcome, Reason, EndedAt) = (outcome, reason, at);
        return true;
    }
}
