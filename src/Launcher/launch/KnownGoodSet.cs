using Launcher.Contract;

namespace Launcher;

/// <summary>One file of a known-good set: its manifest line and the SHA-256 of its whole content.</summary>
public sealed record KnownGoodFile(string RelativePath, string Extension, int Size, string Md5, string Sha256)
{
    /// <summary>The name the hand-over reads and keys the file by ("Assembly-CSharp.dll.bytes").</summary>
    public string Name => ManifestLine.FileNameOf(RelativePath) + Extension;

    public ManifestLine Line => new(RelativePath, Extension, Size, Md5);
}

/// <summary>
/// A set of logic files that ran well: every file one hand-over loaded, in manifest order, by SHA-256, and the
/// release they came as; for a signed release, the SHA-256 of its release document, kept beside the files with
/// its signature (null for a build that signs nothing).
/// </summary>
public sealed record KnownGoodSet(long Release, string Manifest, IReadOnlyList<KnownGoodFile> Files, string? ReleaseDocument = null)
{
    public LogicRelease Identity => new(Release, Manifest);

    public override string ToString() => Identity.ToString();
}

/// <summary>
/// How far a release on probation has come, kept in the preferences before the hand-over: a process that ends
/// while <see cref="Running"/> is still set never finished its probation, and its start counts as failed.
/// </summary>
public sealed record ProbationRecord(long Release, string Manifest, int Failed, bool Running, string? Why)
{
    public LogicRelease Identity => new(Release, Manifest);
}

/// <summary>A release that failed to start twice in a row and is not played again, and why.</summary>
public sealed record SetAsideRecord(long Release, string Manifest, string Why)
{
    public LogicRelease Identity => new(Release, Manifest);
}
