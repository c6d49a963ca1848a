namespace Launcher.Contract;

/// <summary>
/// Tracks (stable, beta, ...) and where a tree serves each: the stable track at the tree's plain URLs, which every
/// player reads, another track below it in "tracks/&lt;name&gt;/", and a staged release of either in "staged/" below
/// that, so the plain URLs keep the full release for players that know nothing of rollouts.
/// </summary>
public static class ReleaseTracks
{
    /// <summary>The track of every player unless its build or the game says otherwise.</summary>
    public const string Stable = "stable";

    public const string TracksFolder = "tracks";

    public const string StagedFolder = "staged";

    /// <summary>A track's name as it becomes a URL segment: 1 to 32 lower-case letters, digits, '-' or '_'.</summary>
    public static bool IsName(string name) =>
        name.Length is > 0 and <= 32 && name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_');

    /// <summary>The folder of <paramref name="track"/> relative to a tree: "" for stable, "tracks/&lt;name&gt;/" otherwise.</summary>
    public static string Folder(string track) => track == Stable ? "" : $"{TracksFolder}/{track}/";

    /// <summary>The folder a staged release of <paramref name="track"/> is served from, relative to a tree.</summary>
    public static string StagedIn(string track) => Folder(track) + StagedFolder + "/";
}
