using Launcher.Contract;

namespace DirerAdaVEZ;

/// <summary>What the build says about trying out new logic before it counts as known good.</summary>
public sealed partial class VersionConfigEx
{
    public const int DefaultProbationSeconds = BuildConfigurationMembers.DefaultProbationSeconds;

    /// <summary>
    /// Seconds of game time a newly delivered set of logic files must run, with none of the game's code failing
    /// into the host, before it is kept as the known-good set.
    /// </summary>
    public int m_ProbationSeconds = DefaultProbationSeconds;

    // Zero or less would pass every set at once: it can only be a slip.
    public int probationSeconds => m_ProbationSeconds > 0 ? m_ProbationSeconds : DefaultProbationSeconds;
}
