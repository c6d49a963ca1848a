using System.Globalization;
using Launcher.Contract;

namespace Publish.History;

/// <summary>
/// A tree of the resource server, as a record of the history names it: "branch&lt;N&gt;" or
/// "branch&lt;N&gt;/&lt;language&gt;", each with "/tracks/&lt;track&gt;" after it for a track other than stable; nothing
/// else. A record is the server's to edit, and a name that climbs out ("branch0/../../outside") or is rooted would
/// have a rollback delete and write outside the server folder.
/// </summary>
public static class ServerTree
{
    /// <summary>The tree's branch and language, or null when <paramref name="tree"/> is not such a plain name.</summary>
    public static (int Branch, string Language)? Parse(string tree) => ParseWithTrack(tree) is var (branch, language, _) ? (branch, language) : null;

    /// <summary>The tree's track: stable unless it ends in "/tracks/&lt;track&gt;"; null when it is not a plain name.</summary>
    public static string? TrackOf(string tree) => ParseWithTrack(tree)?.Track;

    /// <summary>The same branch and language on <paramref name="track"/>.</summary>
    public static string OnTrack(string tree, string track)
    {
        var (branch, language, _) = ParseWithTrack(tree) ?? throw new ArgumentException($"\"{tree}\" is not a plain tree", nameof(tree));
        return Name(branch, language, track);
    }

    public static string Name(int branch, string language, string track) =>
        ServerLayout.BranchTree(branch) + (language.Length > 0 ? "/" + language : "") + (track == ReleaseTracks.Stable ? "" : $"/{ReleaseTracks.TracksFolder}/{track}");

    /// <summary>Where a release of <paramref name="tree"/> is served: the tree itself, or its "staged" folder for a staged release.</summary>
    public static string Served(string tree, bool staged) => staged ? $"{tree}/{ReleaseTracks.StagedFolder}" : tree;

    private static (int Branch, string Language, string Track)? ParseWithTrack(string tree)
    {
        var parts = tree.Split('/');
        var track = ReleaseTracks.Stable;
        if (parts.Length >= 3 && parts[^2] == ReleaseTracks.TracksFolder)
        {
            track = parts[^1];
            if (!ReleaseTracks.IsName(track) || track == ReleaseTracks.Stable) return null;
            parts = parts[..^2];
        }
        if (parts.Length > 2 || !parts[0].StartsWith("branch", StringComparison.Ordinal)) return null;
        var digits = parts[0]["branch".Length..];
        if (digits.Length is 0 or > 9 || !digits.All(char.IsAsciiDigit)
            || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var branch)
            || digits != branch.ToString(CultureInfo.InvariantCulture)) return null;
        if (parts.Length == 1) return (branch, "", track);
        return IsLanguageId(parts[1]) ? (branch, parts[1], track) : null;
    }

    /// <summary>A language id as it becomes a path and URL segment: letters, digits, '-' or '_'.</summary>
    public static bool IsLanguageId(string id) => id.Length > 0 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
