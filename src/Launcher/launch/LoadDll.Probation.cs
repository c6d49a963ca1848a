using Launcher.Contract;

namespace Launcher;

/// <summary>The controller's side of the probation (<see cref="LogicProbation"/>): what it hands the service, and the views its player reads.</summary>
public sealed partial class LoadDll
{
    /// <summary>Failed starts in a row after which a release is set aside.</summary>
    public const int FailedStartsToSetAside = 2;

    private LogicProbation? probation;
    private KnownGoodStore? store;

    // Made once the build configuration is in: the period comes from it.
    private LogicProbation TheProbation => probation ??= new LogicProbation(GameHost, Store, Run.Config.probationSeconds);

    /// <summary>Where the logic handed over stands on its probation.</summary>
    public ProbationState Probation => probation?.State ?? ProbationState.None;

    /// <summary>Why the start of the logic failed during its probation; null unless <see cref="Probation"/> says it failed.</summary>
    public string? StartFailure => probation?.StartFailure;

    /// <summary>Game time (the host's elapsed seconds) at which the game's entry component started; null before.</summary>
    public double? GameStartedAt { get; private set; }

    /// <summary>True while the files of logic that ran well are being copied into the known-good store.</summary>
    public bool KeepingKnownGood => probation?.KeepingKnownGood ?? false;

    private KnownGoodStore Store => store ??= new KnownGoodStore(Path.Combine(GameHost.Folders.SaveFolder, KnownGoodStore.FolderName));

    private static void ReviewLastStart() => LogicProbation.ReviewLastStart();

    /// <summary>Puts the offered logic about to be handed over on probation; the files shipped with the game are known good as they are.</summary>
    private void BeginProbation()
    {
        if (Source != LogicSource.Offered) return;
        var model = ResourcesModel.Instance;
        var release = offeredRelease ?? LogicRelease.Of(model.assetVersions.Values, model.acceptedRelease?.Release ?? 0);
        var files = new List<KnownGoodStore.KeptFile>();
        var fromStore = false;
        foreach (var name in AOTMetaAssemblyFiles)
        {
            var entry = model.assetVersions.Values.First(e => e.fileName + e.extersion == name);
            var path = model.GetAssetFilePath(ResourcesModel.bytesFolderName + name);
            fromStore |= !path.StartsWith(model.StreamingAssetPath, StringComparison.Ordinal);
            files.Add(new KnownGoodStore.KeptFile(new ManifestLine(entry.relativePath, entry.extersion, entry.size, entry.md5), entry.sha256, path));
        }
        TheProbation.Begin(release, files, fromStore, model.acceptedRelease != null ? model.acceptedReleaseSigned : null);
    }

    private void FailProbation(string why) => probation?.Fail(why);

    private void WatchProbation() => probation?.Watch(GameStartedAt);

    protected override void OnDestroyed() => probation?.Ended(GameStartedAt);
}
