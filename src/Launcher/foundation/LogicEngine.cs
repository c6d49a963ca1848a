namespace Launcher;

/// <summary>Runs every registered <see cref="LogicUpdate"/> whose time has come, once per frame.</summary>
public sealed class LogicEngine : SceneSingleton<LogicEngine>
{
    private readonly List<LogicUpdate> logicUpdates = [];

    /// <summary>Registered ticks, in order of registration; for diagnostics.</summary>
    internal int Count => logicUpdates.Count;

    public void Register(LogicUpdate logicUpdate)
    {
        if (!logicUpdates.Contains(logicUpdate)) logicUpdates.Add(logicUpdate);
    }

    public void UnRegister(LogicUpdate logicUpdate) => logicUpdates.Remove(logicUpdate);

    protected override void OnFrame()
    {
        // Backwards, so that a tick registered by a run lands behind the walk and removal in place is safe.
        for (var i = logicUpdates.Count - 1; i >= 0; i--)
        {
            // A run may have unregistered several ticks, or destroyed the driver itself (the hand-over does).
            if (!IsAlive) return;
            if (i >= logicUpdates.Count) continue;
            var tick = logicUpdates[i];
            if (tick.destroyDirty)
            {
                logicUpdates.RemoveAt(i);
                continue;
            }
            try
            {
                tick.Update();
            }
            catch (Exception failure)
            {
                DebugEx.LogError(failure);
            }
        }
    }
}
