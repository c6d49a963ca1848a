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
    /// that the frame that opens the window finds them read. The bundles are the ones the lazy open would take,
    /// found by the same <see cref="GetBuiltInFilePath"/> (a signed build's package only), and are taken at the
    /// first load that finds the worker done.
    /// </summary>
    public void BeginReadingBuiltInArt()
    {
        if (artReading != null || spriteBundle != null || prefabBundle != null) return;
        artReading = BuiltInArtReading.Start(GetBuiltInFilePath(SpriteBundleKey), GetBuiltInFilePath(PrefabBundleKey), LaunchWindowName, LaunchFontName);
    }

    /// <summary>
    /// Takes over what the worker read once it is done; a bundle opened meanwhile on the main thread stays and the
    /// worker's is unloaded, and so is one that is no longer the file <see cref="GetBuiltInFilePath"/> names (an
    /// unsigned build with a copy in its external store), which the lazy open then takes as it would have.
    /// </summary>
    private void AdoptBuiltInArt()
    {
        if (artReading is not { IsDone: true } reading) return;
        artReading = null;
        var (sprites, prefabs, failures) = reading.Take();
        Keep(ref spriteBundle, sprites, SpriteBundleKey);
        // The failures are the window bundle's; one not taken is the lazy open's to read, and to report, itself.
        if (Keep(ref prefabBundle, prefabs, PrefabBundleKey))
            foreach (var failure in failures) HostLog.Error(failure);

        bool Keep(ref Bundle? open, Bundle? read, string key)
        {
            if (open == null && read != null && Path.GetFullPath(read.Path) == Path.GetFullPath(GetBuiltInFilePath(key)))
            {
                open = read;
                return true;
            }
            read?.Unload();
            return false;
        }
    }

    private void AbandonBuiltInArtReading()
    {
        artReading?.Abandon();
        artReading = null;
    }
}
