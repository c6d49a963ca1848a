using System.Globalization;
using System.Runtime.Loader;
using Host;
using Host.Logging;

namespace Launcher;

/// <summary>
/// Probation: logic that has not yet run well is tried for a period of game time. Before the hand-over its
/// release is written to the preferences as running, so a process that dies on the way (a crash, a fail-fast,
/// a kill) is counted at the next launch as a failed start; so is a failed hand-over, and any exception from the
/// game's code that reaches the host. Two failed starts in a row set the release aside. A set that runs the
/// whole period is kept as the known-good logic. Main thread only.
/// </summary>
internal sealed class LogicProbation(GameHost host, KnownGoodStore store, int probationSeconds)
{
    private ProbationRecord? onProbation;
    private List<KnownGoodStore.KeptFile>? files;
    private SignedRelease? keptRelease;
    private KnownGoodStore.Keeping? keeping;

    /// <summary>Where the logic handed over stands on its probation.</summary>
    public ProbationState State { get; private set; }

    /// <summary>Why the start of the logic failed during its probation; null unless <see cref="State"/> says it failed.</summary>
    public string? StartFailure { get; private set; }

    /// <summary>True while the files of logic that ran well are being copied into the known-good store.</summary>
    public bool KeepingKnownGood => keeping != null;

    /// <summary>A start left running by the last process never ended its probation: that process died with the game on trial.</summary>
    public static void ReviewLastStart()
    {
        if (ProbationPreferences.Probation is { Running: true } record)
            CountFailedStart(record, "the game's process ended during its probation (a crash, a fail-fast or a kill)");
    }

    private static void CountFailedStart(ProbationRecord record, string why)
    {
        var failed = record.Failed + 1;
        if (failed >= LoadDll.FailedStartsToSetAside)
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
    /// Puts <paramref name="release"/>, about to be handed over from <paramref name="kept"/>, on probation unless
    /// it is known good already: shipped with the game (<paramref name="fromStore"/> false), or a set that ran
    /// well before. Called before any of the game's code can run.
    /// </summary>
    public void Begin(LogicRelease release, List<KnownGoodStore.KeptFile> kept, bool fromStore, SignedRelease? signed)
    {
        if (!fromStore || store.Read().Any(s => s.Identity == release)) return;

        var previous = ProbationPreferences.Probation;
        onProbation = new ProbationRecord(release.Number, release.Manifest, previous?.Identity == release ? previous.Failed : 0, Running: true, null);
        ProbationPreferences.Probation = onProbation;
        files = kept;
        keptRelease = signed;
        State = ProbationState.Running;
        host.CodeFailed += OnCodeFailed;
        LaunchText.Info("{0} starts on probation: it must run {1} s of game time before it counts as known good", release, probationSeconds);
    }

    private void OnCodeFailed(CodeFailure failure)
    {
        if (AssemblyLoadContext.GetLoadContext(failure.Code.Assembly) != host.LogicRuntime.Context) return;
        Fail($"{failure.Exception.GetType().Name} from the game's {failure.Code.Name} ({failure.Call}): {failure.Exception.Message}");
    }

    /// <summary>The start of the logic on probation failed; nothing happens when none is on probation.</summary>
    public void Fail(string why)
    {
        if (State != ProbationState.Running) return;
        State = ProbationState.Failed;
        host.CodeFailed -= OnCodeFailed;
        StartFailure = why;
        CountFailedStart(onProbation!, why);
    }

    /// <summary>Each frame once the game runs: a game that has run its probation period well has its files kept as the known-good set.</summary>
    public void Watch(double? gameStartedAt)
    {
        if (keeping is { IsDone: true } kept)
        {
            keeping = null;
            if (kept.Set is { } set) LaunchText.Info("{0} is kept as the known-good logic in {1}", set, store.Folder);
            else HostLog.Error($"{onProbation!.Identity} ran well but cannot be kept as the known-good logic: {kept.Problem}");
        }
        if (State != ProbationState.Running || gameStartedAt is not { } started) return;
        if (host.Time.Elapsed - started < probationSeconds) return;
        State = ProbationState.RanWell;
        host.CodeFailed -= OnCodeFailed;
        ProbationPreferences.Probation = null;
        LaunchText.Info("{0} ran well for {1} s of game time", onProbation!.Identity, probationSeconds);
        keeping = store.Keep(onProbation.Identity, files!, keptRelease);
    }

    /// <summary>The game ends. Closing it is no failure, and no proof either: the probation starts over at the next launch.</summary>
    public void Ended(double? gameStartedAt)
    {
        // A set that ran well is worth the moment its copy takes; the process may end right after this.
        if (keeping is { } pending && !SpinWait.SpinUntil(() => pending.IsDone, TimeSpan.FromSeconds(10)))
            HostLog.Error($"the known-good copy of {onProbation!.Identity} was not finished when the game ended; it is tried again once it runs well again");
        if (State != ProbationState.Running) return;
        host.CodeFailed -= OnCodeFailed;
        ProbationPreferences.Probation = onProbation! with { Running = false };
        var ran = gameStartedAt is { } started ? host.Time.Elapsed - started : 0;
        LaunchText.Info("the game ended {0:0.#} s into the probation of {1}; the probation starts over at the next launch", ran, onProbation.Identity);
    }
}
