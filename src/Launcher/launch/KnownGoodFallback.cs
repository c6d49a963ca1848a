using DirerAdaVEZ;
using Host.Logging;
using Launcher.Contract;

namespace Launcher;

/// <summary>Where the logic handed over comes from: the release on offer, a known-good set, or the files shipped with the game.</summary>
internal enum LogicSource { Offered, KnownGood, Shipped }

/// <summary>
/// Falling back: when the server offers a release that was set aside, nothing of it is downloaded and the
/// newest known-good set is played in its place, each file checked again by SHA-256 as it is read; a set that
/// fails the check is dropped and the next one tried, and with none left, the files shipped with the game.
/// This is local to the player: the release floor stays where the offered release put it. Main thread only.
/// </summary>
internal sealed class KnownGoodFallback(KnownGoodStore store, ResourcesModel model, VersionConfigEx config)
{
    private KnownGoodSet? playing;

    /// <summary>Where the logic comes from now.</summary>
    public LogicSource Source { get; private set; }

    /// <summary>The known-good logic played in place of a set-aside release ("release 7", "the shipped files"); null when the release on offer is played.</summary>
    public string? PlayedInstead { get; private set; }

    /// <summary>
    /// When <paramref name="offered"/> is set aside: turns to the known-good logic, says so, and gives the entries
    /// of the set to play, or none for the shipped files (whose manifest the caller reads); false, and nothing
    /// changes, when the release on offer is played.
    /// </summary>
    public bool PlaysInstead(LogicRelease offered, out OrderedDictionary<string, AssetVersion>? entries)
    {
        entries = null;
        if (ProbationPreferences.SetAside is not { } setAside || setAside.Identity != offered) return false;

        playing = store.Read().FirstOrDefault(s => s.Identity != offered && MayPlay(s));
        PlayedInstead = playing?.ToString() ?? "the files shipped with the game";
        // Said on every such launch: until a newer release comes, players run older logic than the server offers.
        HostLog.Error($"{offered} is set aside ({setAside.Why}); it is not downloaded, and the known-good logic, {PlayedInstead}, is played in its place");
        model.ShowFallbackNotice();
        if (playing != null)
        {
            Source = LogicSource.KnownGood;
            entries = Entries(playing.Files.Select(f => (f.Line, (string?)f.Sha256)));
            return true;
        }
        Source = LogicSource.Shipped;
        return true;
    }

    /// <summary>
    /// In a signed build a set is played only when a release the build's keys signed vouches for every file of it,
    /// checked now: the records that chose it sit in the data folder, where anyone who plants a set can write them.
    /// </summary>
    private bool MayPlay(KnownGoodSet set)
    {
        if (!model.signsReleases) return true;
        var maxBytes = config.maxReleaseDocumentBytes;
        var refusal = KnownGoodProof.Refusal(set, store.SignedReleaseOf(set, maxBytes), model.ReleaseKeys, config.gameId, maxBytes);
        if (refusal == null) return true;
        HostLog.Error($"the known-good set {set} in {store.Folder} is not played: {refusal}");
        return false;
    }

    /// <summary>The entries of the shipped manifest, each valid as shipped.</summary>
    public OrderedDictionary<string, AssetVersion> ShippedEntries() =>
        Entries(model.localAssetVersions.Values.Select(e => (new ManifestLine(e.relativePath, e.extersion, e.size, e.md5), (string?)null)));

    private static OrderedDictionary<string, AssetVersion> Entries(IEnumerable<(ManifestLine Line, string? Sha256)> files)
    {
        var entries = new OrderedDictionary<string, AssetVersion>();
        foreach (var (line, sha256) in files) entries[line.RelativePath] = new AssetVersion(line) { localValid = true, sha256 = sha256 };
        return entries;
    }

    /// <summary>Where the hand-over reads a file of a known-good set, or the shipped one; null for a file of the release on offer.</summary>
    public string? PathOf(string name) => Source switch
    {
        LogicSource.KnownGood => store.PathOf(playing!.Files.First(f => f.Name == name)),
        LogicSource.Shipped => model.StreamingAssetPath + ResourcesModel.bytesFolderName + name,
        _ => null,
    };

    /// <summary>A file of the known-good set is used only when it is, byte for byte, the file that ran well; a set that is not is dropped.</summary>
    public bool KnownGoodAsRead(string name, byte[] bytes)
    {
        var file = playing!.Files.First(f => f.Name == name);
        if (new FileDigest(file.Sha256, file.Size).Matches(bytes)) return true;
        HostLog.Error($"{store.PathOf(file)} is not the file of {playing} that ran well ({FileDigest.Of(bytes)}; kept: {file.Sha256}); that set is dropped");
        store.Forget(playing.Identity);
        Source = LogicSource.Offered;
        playing = null;
        return false;
    }
}
