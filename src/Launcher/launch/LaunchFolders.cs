using Host;
using Host.Platform;
using Launcher.Contract;

namespace Launcher;

/// <summary>Where one launch's files are, fixed once from the host's folders; every path ends with "/" but <see cref="ConfigFolder"/>.</summary>
/// <param name="Shipped">The package's read-only files (the streaming assets' platform folder).</param>
/// <param name="ExternalStore">The writable store downloads go to.</param>
/// <param name="AssetBundles">Where the game's own bundles are; not read by the launcher.</param>
/// <param name="ResourcesOut">Where the game writes its resources; not read by the launcher.</param>
/// <param name="ConfigFolder">The game's configuration folder under <paramref name="ResourcesOut"/>; not read by the launcher.</param>
public sealed record LaunchFolders(string Shipped, string ExternalStore, string AssetBundles, string ResourcesOut, string ConfigFolder)
{
    public static LaunchFolders Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var folders = host.Folders;
        var resourcesOut = folders.AppDataFolder + "/ResourcesOut/";
        return new LaunchFolders(
            folders.ShippedFolder + "/" + PackageLayout.PlatformFolder,
            ExternalStoreOf(host.Platform, folders),
            folders.AppDataFolder + "/../AssetBundles/Android/",
            resourcesOut,
            resourcesOut + "refdata/Config");
    }

    /// <summary>
    /// Where downloads go on this platform, ending in "/": beside the package's shipped files in the Windows
    /// desktop player, in the data folder everywhere else.
    /// </summary>
    public static string ExternalStoreOf(HostPlatform platform, HostFolders folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        return platform.IsEditor || !platform.IsWindowsPlayer
            ? folders.SaveFolder + "/"
            : Path.GetDirectoryName(folders.ShippedFolder.TrimEnd('/', '\\')) + "/ExternalAssets/";
    }
}
