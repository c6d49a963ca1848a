namespace Launcher;

/// <summary>Where the logic handed over stands on its probation.</summary>
public enum ProbationState
{
    /// <summary>Not on probation: nothing handed over yet, or logic already known good (a kept set, the shipped files).</summary>
    None,

    /// <summary>Handed over and not yet through its probation period.</summary>
    Running,

    /// <summary>It ran for the probation period with none of the game's code failing: it is kept as known good.</summary>
    RanWell,

    /// <summary>The hand-over failed, or the game's code failed into the host during the probation period.</summary>
    Failed,
}
