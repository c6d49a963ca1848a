namespace Publish.Check;

/// <summary>What a check found of one tree's release; null members where the tree has no readable document.</summary>
public sealed record TreeReport(string Tree, long? Release, DateTimeOffset? Expires, double? DaysLeft, bool IsSigned);

/// <summary>A whole check: each tree, and every fault found.</summary>
public sealed record CheckReport(IReadOnlyList<TreeReport> Trees, IReadOnlyList<CheckFault> Faults)
{
    public bool Passed => Faults.All(f => f.Severity != FaultSeverity.Error);
}
