namespace Host.Routines;

/// <summary>
/// Names one run of a routine. Every start makes a new routine, so a handle kept after its routine
/// ended can only ever point at that ended routine, never at a newer one.
/// </summary>
public readonly record struct RoutineHandle(Routine? Routine)
{
    public bool IsRunning => Routine is { IsRunning: true };
}
