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

    /// <summary>The version URL of a server at <paramref name="origin"/> (scheme://host:port, and the path the servers live under), ready for its query.</summary>
    public static string VersionUrlAt(string origin) => origin.TrimEnd('/') + VersionPath + "?";

    /// <summary>
    /// The version URL a player asks, from what a publisher or a player's command line gives: an absolute
    /// http or https URL. One without a query is where the servers live, at the host's root or under a path of it
    /// ("https://host/games/bounce"), and gets <see cref="VersionPath"/> below it, unless its path ends in that
    /// path already; one that ends in "?" or has a query names the version check itself and is kept, made ready
    /// for the query that the player appends after it.
    /// False for anything else (a fragment too, which would swallow the query), rather than a host glued to a query.
    /// </summary>
    public static bool TryVersionUrl(string given, out string versionUrl)
    {
        versionUrl = "";
        if (!Uri.TryCreate(given, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0
            || given.Contains('#', StringComparison.Ordinal))
            return false;
        if (given.EndsWith('?') || given.EndsWith('&'))
            versionUrl = given;
        else if (uri.Query.Length > 1)
            versionUrl = given + "&";
        // A folder of a host asked as the version check would be answered with a redirect and a refused listing.
        else if (!(uri.AbsolutePath.TrimEnd('/') + "/").EndsWith(VersionPath, StringComparison.Ordinal))
            versionUrl = VersionUrlAt(given);
        else
            versionUrl = given + "?";
        return true;
    }

    /// <summary>
    /// The tree a resource server serves a branch from, unless the version server names another: it holds
    /// <see cref="PackageLayout.ManifestFile"/> and the files it lists, or one such tree per language below it.
    /// </summary>
    public static string BranchTree(int branch) => "branch" + branch.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
