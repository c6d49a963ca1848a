namespace Launcher.Contract;

/// <summary>What the version server and the resource server answer at, as the player asks them.</summary>
public static class ServerLayout
{
    /// <summary>The version check's path on its host; the player's query follows a "?" after it.</summary>
    public const string VersionPath = "/center/appversion_new.php/";

    /// <summary>The port the development server listens on unless told otherwise, and the one a player asks when its package names no version server.</summary>
    public const int DevServerPort = 11000;

    /// <summary>
    /// The version server a player asks when its package names none: the development server's address on the
    /// player's own machine, which only answers where someone runs it there.
    /// </summary>
    public static readonly string LoopbackVersionOrigin = "http://127.0.0.1:" + DevServerPort.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The version URL of a server at <paramref name="origin"/> (scheme://host:port), ready for its query.</summary>
    public static string VersionUrlAt(string origin) => origin.TrimEnd('/') + VersionPath + "?";

    /// <summary>
    /// The version URL a player asks, from what a publisher or a player's command line gives: an absolute
    /// http or https URL. A bare origin ("http://host:port", with or without the last "/") gets
    /// <see cref="VersionPath"/>; any URL is made ready for the query that the player appends after it.
    /// False for anything else (a fragment too, which would swallow the query), rather than a host glued to a query.
    /// </summary>
    public static bool TryVersionUrl(string given, out string versionUrl)
    {
        versionUrl = "";
        if (!Uri.TryCreate(given, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0
            || given.Contains('#', StringComparison.Ordinal))
            return false;
        if (uri.AbsolutePath == "/" && uri.Query.Length == 0 && !given.EndsWith('?'))
            versionUrl = VersionUrlAt(given);
        else if (given.EndsWith('?') || given.EndsWith('&'))
            versionUrl = given;
        else
            versionUrl = given + (uri.Query.Length > 1 ? "&" : "?");
        return true;
    }

    /// <summary>
    /// The tree a resource server serves a branch from, unless the version server names another: it holds
    /// <see cref="PackageLayout.ManifestFile"/> and the files it lists, or one such tree per language below it.
    /// </summary>
    public static string BranchTree(int branch) => "branch" + branch.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
