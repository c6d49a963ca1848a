using Host.Assets;
using Host.Logging;
using Host.Routines;

namespace Launcher;

public sealed partial class ResourcesModel
{
    /// <summary>The launch window's template, in the window bundle.</summary>
    public const string LaunchWindowName = "LaunchExWin";

    private BuiltInArtReading? artReading;

    /// <summary>The reading of the built-in art on a worker while it goes on; null once it is over, or when none was started.</summary>
    public IPendingWork? BuiltInArtPending => artReading is { IsDone: false } reading ? reading : null;

    /// <summary>
    /// Starts opening the built-in bundles and reading the launch window's template and fonts on a worker, so
    /// that the frame that opens the window finds them read. The bundles are the ones the lazy open would take
    /// (external store first, then the package), and are taken at the first load that finds the worker done.
    /// </summary>
    public void BeginReadingBuiltInArt()
    {
        if (artReading != null || spriteBundle != null || prefabBundle != null) return;
        artReading = BuiltInArtReading.Start(GetAssetFilePath(SpriteBundleKey), GetAssetFilePath(PrefabBundleKey), LaunchWindowName, LaunchFontName);
    }

    /// <summary>Takes over what the worker read once it is done; a bundle opened meanwhile on the main thread stays and the worker's is unloaded.</summary>
    private void AdoptBuiltInArt()
    {
        if (artReading is not { IsDone: true } reading) return;
        artReading = null;
        var (sprites, prefabs, failures) = reading.Take();
        foreach (var failure in failures) HostLog.Error(failure);
        spriteBundle = Keep(spriteBundle, sprites);
        prefabBundle = Keep(prefabBundle, prefabs);

        static Bundle? Keep(Bundle? open, Bundle? read)
        {
            if (open == null) return read;
            read?.Unload();
            return open;
        }
    }

    private void AbandonBuiltInArtReading()
    {
        artReading?.Abandon();
        artReading = null;
    }
}
