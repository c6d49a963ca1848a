namespace Host.Routines;

/// <summary>
/// Names one run of a routine. The generation makes a handle kept after its routine ended
/// harmless: it can never stop a newer routine that reuses the same slot.
/// </summary>
public readonly record struct RoutineHandle(Routine? Routine, int Generation)
{
    public bool IsRunning => Routine != null && Routine.Generation == Generation && Routine.IsRunning;
}
