using System.Globalization;
using System.Runtime.Loader;
using DirerAdaVEZ;
using Host;
using Host.Logging;
using Launcher.Contract;

namespace Launcher;

/// <summary>
/// Probation: logic that has not yet run well is tried for a period of game time. Before the hand-over its
/// release is written to the preferences as running, so a process that dies on the way (a crash, a fail-fast,
/// a kill) is counted at the next launch as a failed start; so is a failed hand-over, and any exception from the
/// game's code that reaches the host. Two failed starts in a row set the release aside. A set that runs the
/// whole period is kept as the known-good logic.
/// </summary>
public sealed partial class LoadDll
{
    /// <summary>Failed starts in a row after which a release is set aside.</summary>
    public const int FailedStartsToSetAside = 2;

    private ProbationRecord? onProbation;
    private List<KnownGoodStore.KeptFile>? probationFiles;
    private SignedRelease? keptRelease;
    private double probationSeconds;
    private KnownGoodStore.Keeping? keeping;
    private KnownGoodStore? store;

    /// <summary>Where the logic handed over stands on its probation.</summary>
    public ProbationState Probation { get; private set; }

    /// <summary>Why the start of the logic failed during its probation; null unless <see cref="Probation"/> says it failed.</summary>
    public string? StartFailure { get; private set; }

    /// <summary>Raised once, on the main thread, when the start of the logic on probation fails, with the reason.</summary>
    public event Action<string>? StartFailed;

    /// <summary>Game time (the host's elapsed seconds) at which the game's entry component started; null before.</summary>
    public double? GameStartedAt { get; private set; }

    /// <summary>True while the files of logic that ran well are being copied into the known-good store.</summary>
    public bool KeepingKnownGood => keeping != null;

    private KnownGoodStore Store => store ??= new KnownGoodStore(Path.Combine(GameHost.Folders.SaveFolder, KnownGoodStore.FolderName));

    /// <summary>A start left running by the last process never ended its probation: that process died with the game on trial.</summary>
    private static void ReviewLastStart()
    {
        if (ProbationPreferences.Probation is { Running: true } record)
            CountFailedStart(record, "the game's process ended during its probation (a crash, a fail-fast or a kill)");
    }

    private static void CountFailedStart(ProbationRecord record, string why)
    {
        var failed = record.Failed + 1;
        if (failed >= FailedStartsToSetAside)
        {
            ProbationPreferences.SetAside = new SetAsideRecord(record.Release, record.Manifest, $"its last {failed} starts failed; the last: {why}");
            ProbationPreferences.Probation = null;
            HostLog.Error($"{record.Identity} failed to start {failed} times in a row and is set aside; the last time: {why}");
            return;
        }
        ProbationPreferences.Probation = record with { Failed = failed, Running = false, Why = why };
        HostLog.Error(string.Create(CultureInfo.InvariantCulture, $"{record.Identity} failed to start ({why}); failed starts in a row: {failed}"));
    }

    /// <summary>
    /// Puts the logic about to be handed over on probation, unless it is known good already: the files shipped
    /// with the game, or a set that ran well before. Called before any of the game's code can run.
    /// </summary>
    private void BeginProbation()
    {
        if (source != LogicSource.Offered) return;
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
        if (!fromStore || Store.Read().Any(s => s.Identity == release)) return;

        var previous = ProbationPreferences.Probation;
        onProbation = new ProbationRecord(release.Number, release.Manifest, previous?.Identity == release ? previous.Failed : 0, Running: true, null);
        ProbationPreferences.Probation = onProbation;
        probationFiles = files;
        keptRelease = model.acceptedRelease != null ? model.acceptedReleaseSigned : null;
        probationSeconds = VersionConfigEx.Get()?.probationSeconds ?? VersionConfigEx.DefaultProbationSeconds;
        Probation = ProbationState.Running;
        GameHost.CodeFailed += OnCodeFailed;
        LaunchText.Info("{0} starts on probation: it must run {1} s of game time before it counts as known good", release, probationSeconds);
    }

    private void OnCodeFailed(CodeFailure failure)
    {
        if (AssemblyLoadContext.GetLoadContext(failure.Code.Assembly) != GameHost.LogicRuntime.Context) return;
        FailProbation($"{failure.Exception.GetType().Name} from the game's {failure.Code.Name} ({failure.Call}): {failure.Exception.Message}");
    }

    private void FailProbation(string why)
    {
        if (Probation != ProbationState.Running) return;
        Probation = ProbationState.Failed;
        GameHost.CodeFailed -= OnCodeFailed;
        StartFailure = why;
        CountFailedStart(onProbation!, why);
        StartFailed?.Invoke(why);
    }

    /// <summary>Once the game has run its probation period well, its files are kept as the known-good set.</summary>
    private void WatchProbation()
    {
        if (keeping is { IsDone: true } kept)
        {
            keeping = null;
            if (kept.Set is { } set) LaunchText.Info("{0} is kept as the known-good logic in {1}", set, Store.Folder);
            else HostLog.Error($"{onProbation!.Identity} ran well but cannot be kept as the known-good logic: {kept.Problem}");
        }
        if (Probation != ProbationState.Running || GameStartedAt is not { } started) return;
        var ran = GameHost.Time.Elapsed - started;
        if (ran < probationSeconds) return;
        Probation = ProbationState.RanWell;
        GameHost.CodeFailed -= OnCodeFailed;
        ProbationPreferences.Probation = null;
        LaunchText.Info("{0} ran well for {1} s of game time", onProbation!.Identity, probationSeconds);
        keeping = Store.Keep(onProbation.Identity, probationFiles!, keptRelease);
    }

    // Closing the game is no failure, and no proof either: the probation starts over at the next launch.
    protected override void OnDestroyed()
    {
        // A set that ran well is worth the moment its copy takes; the process may end right after this.
        if (keeping is { } pending && !SpinWait.SpinUntil(() => pending.IsDone, TimeSpan.FromSeconds(10)))
            HostLog.Error($"the known-good copy of {onProbation!.Identity} was not finished when the game ended; it is tried again once it runs well again");
        if (Probation != ProbationState.Running) return;
        GameHost.CodeFailed -= OnCodeFailed;
        ProbationPreferences.Probation = onProbation! with { Running = false };
        var ran = GameStartedAt is { } started ? GameHost.Time.Elapsed - started : 0;
        LaunchText.Info("the game ended {0:0.#} s into the probation of {1}; the probation starts over at the next launch", ran, onProbation.Identity);
    }
}
