using Host.Scenes;

namespace Host.Routines;

/// <summary>Holds the scene's routines and resumes them once per frame, in the order they were started.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> routines = [];
    private int nextGeneration;

    public int Count => routines.Count(r => r.IsRunning);

    public RoutineHandle Start(Component owner, IEnumerator<Wait?> body, string? name)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsAlive) throw new InvalidOperationException($"cannot start a routine on destroyed {owner.GetType().Name}");
        var routine = new Routine(owner, body, name ?? body.GetType().Name, ++nextGeneration);
        routines.Add(routine);
        // The body runs at once up to its first wait, as a call would.
        routine.Step();
        return new RoutineHandle(routine, routine.Generation);
    }

    public void Stop(RoutineHandle handle)
    {
        if (handle.IsRunning) handle.Routine!.Stop();
    }

    public void StopAll(Component owner)
    {
        // By index: a stopped routine's cleanup may start a routine elsewhere, which appends to the list.
        for (var i = 0; i < routines.Count; i++)
            if (ReferenceEquals(routines[i].Owner, owner)) routines[i].Stop();
    }

    public void ResumeAll()
    {
        // Routines started during this pass wait for the next one: they have already run their first step.
        var count = routines.Count;
        for (var i = 0; i < count; i++) routines[i].Resume();
    }

    public void Compact() => routines.RemoveAll(static r => !r.IsRunning);
}
