using Host.Logging;

namespace Launcher;

public sealed partial class ResourcesModel
{
    // Said once per file: the table and each bundle are looked up more than once in a launch.
    private readonly HashSet<string> leftAlone = new(StringComparer.Ordinal);

    private bool trustSettingsApplied;

    /// <summary>
    /// Where the initial function table or a built-in bundle is read, for every reader of them (the art worker
    /// and the lazy opens alike). A build that signs its releases reads them from the package alone: a release
    /// vouches for the logic files only, so a copy in the data folder is something no release signed, and
    /// whoever can write there would choose the window's texts and art. It is never opened. Other builds look
    /// in the external store first, as for every file. Until the build's trust settings are read, which comes
    /// after the art worker starts, the package is the only place: the worker's bundles are taken only when
    /// this still names their files (see <see cref="AdoptBuiltInArt"/>).
    /// </summary>
    public string GetBuiltInFilePath(string assetKey)
    {
        if (!trustSettingsApplied) return StreamingAssetPath + assetKey;
        if (!signsReleases) return GetAssetFilePath(assetKey);
        var external = ExternalStorePath + assetKey;
        if (File.Exists(external) && leftAlone.Add(assetKey))
            HostLog.Warning($"{external} is left alone: a build that signs its releases reads {assetKey} from its package, and no release signed this copy");
        return StreamingAssetPath + assetKey;
    }
}
