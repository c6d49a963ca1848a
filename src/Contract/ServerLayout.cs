namespace Launcher.Contract;

/// <summary>What the version server and the resource server answer at, as the player asks them.</summary>
public static class ServerLayout
{
    /// <summary>The version check's path on its host; the player's query follows a "?" after it.</summary>
    public const string VersionPath = "/center/appversion_new.php/";

    /// <summary>The version URL of a server at <paramref name="origin"/> (scheme://host:port), ready for its query.</summary>
    public static string VersionUrlAt(string origin) => origin.TrimEnd('/') + VersionPath + "?";

    /// <summary>
    /// The tree a resource server serves a branch from, unless the version server names another: it holds
    /// <see cref="PackageLayout.ManifestFile"/> and the files it lists, or one such tree per language below it.
    /// </summary>
    public static string BranchTree(int branch) => "branch" + branch.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
