using Host;
using Host.Routines;
using Host.Scenes;
using Host.Timing;

namespace HostBench;

/// <summary>What each scenario puts in the frame, once through the host and once as the plain loop it is compared with.</summary>
internal enum RoutineKind
{
    None,
    PendingWork,
    NextFrame,
}

internal sealed class Ticker : Component
{
    public int Calls;

    protected override void OnFrame() => Calls++;
}

/// <summary>Hosts the routines; overrides nothing, so it adds no per-frame call of its own.</summary>
internal sealed class RoutineHolder : Component;

internal sealed class NeverDone : IPendingWork
{
    public bool IsDone => false;
}

internal abstract class PlainBase
{
    public abstract void Tick();
}

internal sealed class PlainTicker : PlainBase
{
    public int Calls;

    public override void Tick() => Calls++;
}

internal static class Routines
{
    public static IEnumerator<Wait?> WaitOn(IPendingWork work)
    {
        yield return Wait.For(work);
    }

    public static IEnumerator<Wait?> EveryFrame()
    {
        while (true) yield return Wait.NextFrame;
    }
}

/// <summary>The host's headless frame loop with the scenario's components and routines in its scene.</summary>
internal sealed class HostFrames : IDisposable
{
    private readonly GameHost host = new(new HostSettings { FrameClock = new SimulatedFrameClock(1.0 / 60) });

    public HostFrames(int count, RoutineKind routines)
    {
        for (var i = 0; i < count; i++)
        {
            var owner = host.Scene.Create($"o{i}");
            owner.AddComponent<Ticker>();
            if (routines == RoutineKind.None) continue;
            var holder = owner.AddComponent<RoutineHolder>();
            holder.StartRoutine(routines == RoutineKind.PendingWork ? Routines.WaitOn(new NeverDone()) : Routines.EveryFrame());
        }
        host.RunFrame(); // starts every component
    }

    public void Frame() => host.RunFrame();

    public void Dispose() => host.Dispose();
}

/// <summary>The least any loop must do for the same work: one virtual call per component and one poll or step per routine.</summary>
internal sealed class PlainFrames
{
    private readonly List<PlainBase> tickers = [];
    private readonly List<IPendingWork> pending = [];
    private readonly List<IEnumerator<Wait?>> steps = [];
    private int done;

    public PlainFrames(int count, RoutineKind routines)
    {
        for (var i = 0; i < count; i++)
        {
            tickers.Add(new PlainTicker());
            if (routines == RoutineKind.PendingWork) pending.Add(new NeverDone());
            if (routines == RoutineKind.NextFrame) steps.Add(Routines.EveryFrame());
        }
    }

    public int Done => done;

    public void Frame()
    {
        for (var i = 0; i < tickers.Count; i++) tickers[i].Tick();
        for (var i = 0; i < pending.Count; i++)
            if (pending[i].IsDone) done++;
        for (var i = 0; i < steps.Count; i++)
            if (steps[i].MoveNext() && steps[i].Current == null) done++;
    }
}
