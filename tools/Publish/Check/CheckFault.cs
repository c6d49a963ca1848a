namespace Publish.Check;

public enum FaultSeverity
{
    /// <summary>Players are served well today, but will not be for long (a release near its expiry).</summary>
    Warning,

    /// <summary>Some player is refused, or is served something it cannot use.</summary>
    Error,
}

/// <summary>
/// One thing wrong with a served tree. <see cref="Kind"/> is a stable name a pipeline may match on
/// (the README lists them); <see cref="Message"/> is for people and may change.
/// </summary>
public sealed record CheckFault(FaultSeverity Severity, string Kind, string Tree, string? Path, string Message)
{
    public string Line => $"{(Severity == FaultSeverity.Error ? "error" : "warning")}: {Tree}{(Path is null ? "" : "/" + Path)}: {Message} ({Kind})";
}

/// <summary>The stable names of <see cref="CheckFault.Kind"/>.</summary>
public static class FaultKinds
{
    public const string NoTrees = "no-trees";
    public const string Unreachable = "unreachable";
    public const string MissingFile = "missing-file";
    public const string WrongSize = "wrong-size";
    public const string WrongMd5 = "wrong-md5";
    public const string UnreadableManifest = "unreadable-manifest";
    public const string MissingRelease = "missing-release";
    public const string UnreadableRelease = "unreadable-release";
    public const string ReleaseMismatch = "release-mismatch";
    public const string MissingSignature = "missing-signature";
    public const string BadSignature = "bad-signature";
    public const string NoKey = "no-key";
    public const string Expired = "expired";
    public const string NearExpiry = "near-expiry";
    public const string MissingForm = "missing-form";
    public const string CorruptForm = "corrupt-form";
    public const string MissingBase = "missing-base";
    public const string RolloutMismatch = "rollout-mismatch";
    public const string TrackMismatch = "track-mismatch";
}
