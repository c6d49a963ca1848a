namespace DirerAdaVEZ;

/// <summary>What the build says about trying out new logic before it counts as known good.</summary>
public sealed partial class VersionConfigEx
{
    public const double DefaultProbationSeconds = Launcher.Contract.BuildConfigurationMembers.DefaultProbationSeconds;

    /// <summary>
    /// Seconds of game time a newly delivered set of logic files must run, with none of the game's code failing
    /// into the host, before it is kept as the known-good set.
    /// </summary>
    public double m_ProbationSeconds = DefaultProbationSeconds;

    // Zero or less would pass every set at once, and an endless one none: either can only be a slip.
    public double probationSeconds => m_ProbationSeconds > 0 && double.IsFinite(m_ProbationSeconds) ? m_ProbationSeconds : DefaultProbationSeconds;
}
