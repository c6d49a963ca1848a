using Host.Assets;
using Host.Loop;
using Host.Routines;
using Host.Templates;

namespace Launcher;

/// <summary>
/// Opens the built-in bundles and reads the launch window's template and fonts on a worker, while the main
/// thread reads the local tables: decompressing the fonts alone took the frame that opened the window 35 to
/// 50 ms. The worker alone touches the bundles until it is done; from then on they belong to whoever takes
/// them on the main thread, or, when nobody will, they are unloaded. A bundle the worker cannot open is left
/// to the main thread's own lazy open, which reports it as it always has; an asset it cannot read is handed
/// over with the reason, for the main thread to report (a bundle does not read a damaged asset twice).
/// </summary>
public sealed class BuiltInArtReading : IPendingWork
{
    private const int Running = 0, Done = 1, Abandoned = 2, Taken = 3;

    private int state;
    private Bundle? sprites;
    private Bundle? prefabs;
    private readonly List<string> failures = [];

    private BuiltInArtReading()
    {
    }

    public bool IsDone => Volatile.Read(ref state) != Running;

    /// <summary>Starts reading the bundles at <paramref name="spritesPath"/> and <paramref name="prefabsPath"/>, and in the latter the assets named.</summary>
    public static BuiltInArtReading Start(string spritesPath, string prefabsPath, params string[] prefabAssets)
    {
        var reading = new BuiltInArtReading();
        Workers.Run(() =>
        {
            try
            {
                reading.sprites = TryOpen(spritesPath);
                reading.prefabs = TryOpen(prefabsPath);
                foreach (var name in prefabAssets) reading.TryLoad(reading.prefabs, name);
                RehearseCopies(reading.prefabs, prefabAssets);
            }
            finally
            {
                // Abandoned while the worker ran: nobody will take the bundles, so their files are closed here.
                if (Interlocked.CompareExchange(ref reading.state, Done, Running) == Abandoned) reading.Unload();
            }
        });
        return reading;
    }

    /// <summary>
    /// The bundles, once <see cref="IsDone"/>, for the main thread to keep (null for one that could not be opened),
    /// and why assets of theirs could not be read; nothing while the worker runs, or once taken or abandoned.
    /// </summary>
    public (Bundle? Sprites, Bundle? Prefabs, IReadOnlyList<string> Failures) Take() =>
        Interlocked.CompareExchange(ref state, Taken, Done) == Done ? (sprites, prefabs, failures) : (null, null, []);

    /// <summary>Nobody will take the bundles: they are unloaded now, or by the worker as soon as it is done.</summary>
    public void Abandon()
    {
        if (Interlocked.CompareExchange(ref state, Abandoned, Running) == Running) return;
        if (Interlocked.CompareExchange(ref state, Abandoned, Done) == Done) Unload();
    }

    private void Unload()
    {
        sprites?.Unload();
        prefabs?.Unload();
    }

    private static Bundle? TryOpen(string path)
    {
        try
        {
            return Bundle.Open(path);
        }
        catch (BundleException)
        {
            return null;
        }
    }

    /// <summary>
    /// Checks the templates read as the main thread will build them, with components of the launcher's own
    /// types, so that the first look at those types and their members (type loading, reflection) is made here:
    /// the copy took 12 to 43 ms of the frame that opened the window without it, 3 to 6 ms with it. Only the
    /// runtime's caches are kept, so nothing of the scene is touched here; the assets are stood in for, so a
    /// damaged sprite is still found, and reported, by the copy itself.
    /// </summary>
    private static void RehearseCopies(Bundle? bundle, string[] names)
    {
        if (bundle == null) return;
        var types = new ComponentTypes().Add(typeof(BuiltInArtReading).Assembly);
        foreach (var name in names)
        {
            if (bundle.KindOf(name) != AssetKind.Template) continue;
            // Read above already: a template that could not be read is null here, and was noted for the main thread.
            if (bundle.Load(name) is WindowTemplate template) TemplateBuilder.Check(template.Description, types, StandIn.Assets);
        }
    }

    private void TryLoad(Bundle? bundle, string name)
    {
        try
        {
            bundle?.Load(name);
        }
        catch (BundleException failure)
        {
            failures.Add(failure.Message);
        }
    }
}

/// <summary>Assets for a check that must not read any: every name is found, as nothing in particular.</summary>
file sealed class StandIn : ITemplateAssets
{
    public static readonly StandIn Assets = new();

    public object? Find(string name, AssetKind kind) => this;
}
