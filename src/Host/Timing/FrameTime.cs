namespace Host.Timing;

/// <summary>
/// What the current frame sees of time. The loop replaces the value once per frame, so every
/// caller inside one frame reads the same elapsed time.
/// </summary>
public readonly record struct FrameTime(double Elapsed, double Delta, long Frame)
{
    public static readonly FrameTime Start = new(0, 0, 0);

    /// <summary>Seconds since start, as the current frame sees them.</summary>
    public float ElapsedSeconds => (float)Elapsed;

    /// <summary>Seconds the previous frame took.</summary>
    public float DeltaSeconds => (float)Delta;

    public FrameTime Advance(double delta) => new(Elapsed + delta, delta, Frame + 1);
}
