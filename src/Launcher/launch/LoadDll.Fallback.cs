using DirerAdaVEZ;
using Host.Logging;
using Host.Routines;
using Launcher.Contract;

namespace Launcher;

/// <summary>
/// Falling back: when the server offers a release that was set aside, nothing of it is downloaded and the
/// newest known-good set is played in its place, each file checked again by SHA-256 as it is read; a set that
/// fails the check is dropped and the next one tried, and with none left, the files shipped with the game.
/// This is local to the player: the release floor stays where the offered release put it.
/// </summary>
public sealed partial class LoadDll
{
    private enum LogicSource { Offered, KnownGood, Shipped }

    private LogicSource source;
    private KnownGoodSet? playing;
    private LogicRelease? offeredRelease;

    /// <summary>The known-good logic played in place of a set-aside release ("release 7", "the shipped files"); null when the release on offer is played.</summary>
    public string? PlayedInstead { get; private set; }

    /// <summary>When the release on offer is set aside: turns the launch to the known-good logic and says so. Called as the download step begins.</summary>
    private bool PlaysKnownGoodInstead()
    {
        var model = ResourcesModel.Instance;
        var offered = offeredRelease ??= LogicRelease.Of(model.assetVersions.Values, model.acceptedRelease?.Release ?? 0);
        if (ProbationPreferences.SetAside is not { } setAside || setAside.Identity != offered) return false;

        playing = Store.Read().FirstOrDefault(s => s.Identity != offered && MayPlay(s));
        PlayedInstead = playing?.ToString() ?? "the files shipped with the game";
        // Said on every such launch: until a newer release comes, players run older logic than the server offers.
        HostLog.Error($"{offered} is set aside ({setAside.Why}); it is not downloaded, and the known-good logic, {PlayedInstead}, is played in its place");
        model.ShowFallbackNotice();
        if (playing != null)
        {
            source = LogicSource.KnownGood;
            model.assetVersions = Entries(playing.Files.Select(f => (f.Line, (string?)f.Sha256)));
            DownloadComplete();
            return true;
        }
        source = LogicSource.Shipped;
        StartRoutine(PlayShippedFiles(), nameof(PlayShippedFiles));
        return true;
    }

    /// <summary>
    /// In a signed build a set is played only when a release the build's keys signed vouches for every file of it,
    /// checked now: the records that chose it sit in the data folder, where anyone who plants a set can write them.
    /// </summary>
    private bool MayPlay(KnownGoodSet set)
    {
        var model = ResourcesModel.Instance;
        if (!model.signsReleases) return true;
        var config = VersionConfigEx.Get();
        var maxBytes = config?.maxReleaseDocumentBytes ?? VersionConfigEx.DefaultMaxReleaseDocumentBytes;
        var refusal = KnownGoodProof.Refusal(set, Store.SignedReleaseOf(set, maxBytes), model.ReleaseKeys, config?.gameId ?? PackageLayout.DefaultGameId, maxBytes);
        if (refusal == null) return true;
        HostLog.Error($"the known-good set {set} in {Store.Folder} is not played: {refusal}");
        return false;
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
        model.assetVersions = Entries(model.localAssetVersions.Values.Select(e => (new ManifestLine(e.relativePath, e.extersion, e.size, e.md5), (string?)null)));
        DownloadComplete();
    }

    private static OrderedDictionary<string, AssetVersion> Entries(IEnumerable<(ManifestLine Line, string? Sha256)> files)
    {
        var entries = new OrderedDictionary<string, AssetVersion>();
        foreach (var (line, sha256) in files) entries[line.RelativePath] = new AssetVersion(line) { localValid = true, sha256 = sha256 };
        return entries;
    }

    /// <summary>Where the hand-over reads a file: the known-good store, the shipped files, or as the design has it.</summary>
    private string LocationOf(string name) => source switch
    {
        LogicSource.KnownGood => AsFileLocation(Store.PathOf(playing!.Files.First(f => f.Name == name))),
        LogicSource.Shipped => AsFileLocation(ResourcesModel.Instance.StreamingAssetPath + ResourcesModel.bytesFolderName + name),
        _ => GetWebRequestPath(name),
    };

    /// <summary>A file of the known-good set is used only when it is, byte for byte, the file that ran well.</summary>
    private bool KnownGoodAsRead(string name, byte[] bytes)
    {
        var file = playing!.Files.First(f => f.Name == name);
        if (new FileDigest(file.Sha256, file.Size).Matches(bytes)) return true;
        HostLog.Error($"{Store.PathOf(file)} is not the file of {playing} that ran well ({FileDigest.Of(bytes)}; kept: {file.Sha256}); that set is dropped");
        Store.Forget(playing.Identity);
        source = LogicSource.Offered;
        playing = null;
        return false;
    }
}
