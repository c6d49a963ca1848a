namespace NetBench;

/// <summary>What a side is in the comparison: the yardstick, the one the goals judge, or a figure shown beside them.</summary>
public enum SideRole
{
    Reference,
    Judged,
    Shown,
}

/// <summary>One way of bringing a workload's files to an output folder.</summary>
public interface ISide
{
    string Name { get; }

    SideRole Role { get; }

    /// <summary>A short name for the side's own output folder.</summary>
    string Key { get; }

    /// <summary>Fetches every file of the workload into <paramref name="output"/> (empty on entry) and says how it went.</summary>
    SideRun Run(Workload workload, IReadOnlyList<ServedFile> files, string output);
}

/// <summary>
/// One run of one side. <see cref="Seconds"/> runs until every file is there and verified;
/// <see cref="TransferSeconds"/> until the last byte was written, before any verification.
/// Frame and memory figures exist only for sides that run in the frame loop. A run with a
/// <see cref="Problem"/> failed and its figures do not count.
/// </summary>
public sealed record SideRun(double Seconds, double TransferSeconds, double? LongestFrameMs, long? PeakWorkingSet, string? Problem);
