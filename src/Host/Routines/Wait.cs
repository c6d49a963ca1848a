namespace Host.Routines;

/// <summary>Something a routine can wait for that finishes on its own, such as a web request.</summary>
public interface IPendingWork
{
    /// <summary>Read on the main thread once per frame; true once the work has finished, well or not.</summary>
    bool IsDone { get; }
}

/// <summary>
/// What a routine yields: the next frame, a nested routine, another routine's end or a pending work item.
/// Yielding null is the same as <see cref="NextFrame"/>.
/// </summary>
public abstract class Wait
{
    private Wait() { }

    /// <summary>Resume at the next frame.</summary>
    public static readonly Wait NextFrame = new FrameWait();

    /// <summary>Run the nested routine inside this one; resume when it ends.</summary>
    public static Wait For(IEnumerator<Wait?> nested) => new NestedWait(nested ?? throw new ArgumentNullException(nameof(nested)));

    /// <summary>Resume when the work reports done (checked once per frame).</summary>
    public static Wait For(IPendingWork work) => new WorkWait(work ?? throw new ArgumentNullException(nameof(work)));

    /// <summary>Resume when another routine has ended.</summary>
    public static Wait For(RoutineHandle other) => new RoutineWait(other);

    internal sealed class FrameWait : Wait;

    internal sealed class NestedWait(IEnumerator<Wait?> nested) : Wait
    {
        public IEnumerator<Wait?> Nested { get; } = nested;
    }

    internal sealed class WorkWait(IPendingWork work) : Wait
    {
        public IPendingWork Work { get; } = work;
    }

    internal sealed class RoutineWait(RoutineHandle other) : Wait
    {
        public RoutineHandle Other { get; } = other;
    }
}
