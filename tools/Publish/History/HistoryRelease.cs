using System.Text.Json;
using Launcher.Contract;

namespace Publish.History;

/// <summary>
/// One release as the server tree's history keeps it: its number and moment, the trees it was published into,
/// the manifest text every tree served, and each listed file's digests (its bytes are in the history by SHA-256).
/// </summary>
public sealed record HistoryRelease
{
    public required long Release { get; init; }

    public required DateTimeOffset Published { get; init; }

    /// <summary>The trees ("branch&lt;N&gt;" or "branch&lt;N&gt;/&lt;language&gt;") the release was written into.</summary>
    public required IReadOnlyList<string> Trees { get; init; }

    /// <summary>"logicbytes.txt" exactly as served, CR LF line ends included.</summary>
    public required string Manifest { get; init; }

    /// <summary>The files the manifest lists, in manifest order.</summary>
    public required IReadOnlyList<HistoryFile> Files { get; init; }

    /// <summary>
    /// The settings the release was published with, as written, less the build's signing fields (the history
    /// lies inside the served tree); null for a release recorded without them.
    /// </summary>
    public JsonElement? Settings { get; init; }

    /// <summary>
    /// The release keys (public PEM) the players' package names as of this release: the package published with it,
    /// or, for a release of the server tree alone, the one named by the release before; null when nobody recorded it.
    /// </summary>
    public IReadOnlyList<string>? PackageKeys { get; init; }

    /// <summary>The rollout of a staged release, served in each tree's "staged" folder; null for a full release.</summary>
    public ReleaseRollout? Rollout { get; init; }

    /// <summary>The track the release was published on, as its trees say.</summary>
    public string Track => Trees.Count > 0 && ServerTree.TrackOf(Trees[0]) is { } track ? track : ReleaseTracks.Stable;

    /// <summary>Where the release's files are served, tree by tree.</summary>
    public IEnumerable<string> ServedTrees => Trees.Select(t => ServerTree.Served(t, Rollout != null));

    public HistoryFile? FileAt(string relativePath) => Files.FirstOrDefault(f => f.RelativePath == relativePath);
}

/// <summary>One file of a kept release: where the manifest lists it, and what its bytes are.</summary>
public sealed record HistoryFile(string RelativePath, string Sha256, long Size, string Md5);
