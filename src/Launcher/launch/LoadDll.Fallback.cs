using Host.Routines;

namespace Launcher;

/// <summary>The controller's side of falling back (<see cref="KnownGoodFallback"/>): it turns the launch to what the service chose.</summary>
public sealed partial class LoadDll
{
    private KnownGoodFallback? fallback;
    private LogicRelease? offeredRelease;

    private KnownGoodFallback Fallback => fallback ??= new KnownGoodFallback(Store, ResourcesModel.Instance, Run.Config);

    private LogicSource Source => fallback?.Source ?? LogicSource.Offered;

    /// <summary>The known-good logic played in place of a set-aside release ("release 7", "the shipped files"); null when the release on offer is played.</summary>
    public string? PlayedInstead => fallback?.PlayedInstead;

    /// <summary>When the release on offer is set aside: turns the launch to the known-good logic. Called as the download step begins.</summary>
    private bool PlaysKnownGoodInstead()
    {
        var model = ResourcesModel.Instance;
        var offered = offeredRelease ??= LogicRelease.Of(model.assetVersions.Values, model.acceptedRelease?.Release ?? 0);
        if (!Fallback.PlaysInstead(offered, out var entries)) return false;
        if (entries != null)
        {
            model.assetVersions = entries;
            DownloadComplete();
            return true;
        }
        StartRoutine(PlayShippedFiles(), nameof(PlayShippedFiles));
        return true;
    }

    private IEnumerator<Wait?> PlayShippedFiles()
    {
        var model = ResourcesModel.Instance;
        if (model.localAssetVersions.Count == 0) yield return Wait.For(model.ReadShippedManifest());
        if (model.localAssetVersions.Count == 0)
        {
            Fail($"{offeredRelease} is set aside and the shipped files cannot take its place: the shipped manifest lists none");
            yield break;
        }
        model.assetVersions = Fallback.ShippedEntries();
        DownloadComplete();
    }

    /// <summary>Where the hand-over reads a file: the known-good store, the shipped files, or as the design has it.</summary>
    private string LocationOf(string name) => fallback?.PathOf(name) is { } path ? AsFileLocation(path) : GetWebRequestPath(name);

    private bool KnownGoodAsRead(string name, byte[] bytes) => Fallback.KnownGoodAsRead(name, bytes);
}
