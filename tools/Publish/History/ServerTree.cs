using System.Globalization;

namespace Publish.History;

/// <summary>
/// A tree of the resource server, as a record of the history names it: "branch&lt;N&gt;" or
/// "branch&lt;N&gt;/&lt;language&gt;", nothing else. A record is the server's to edit, and a name that climbs out
/// ("branch0/../../outside") or is rooted would have a rollback delete and write outside the server folder.
/// </summary>
public static class ServerTree
{
    /// <summary>The tree's branch and language, or null when <paramref name="tree"/> is not such a plain name.</summary>
    public static (int Branch, string Language)? Parse(string tree)
    {
        var parts = tree.Split('/');
        if (parts.Length > 2 || !parts[0].StartsWith("branch", StringComparison.Ordinal)) return null;
        var digits = parts[0]["branch".Length..];
        if (digits.Length is 0 or > 9 || !digits.All(char.IsAsciiDigit)
            || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var branch)
            || digits != branch.ToString(CultureInfo.InvariantCulture)) return null;
        if (parts.Length == 1) return (branch, "");
        return IsLanguageId(parts[1]) ? (branch, parts[1]) : null;
    }

    /// <summary>A language id as it becomes a path and URL segment: letters, digits, '-' or '_'.</summary>
    public static bool IsLanguageId(string id) => id.Length > 0 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
