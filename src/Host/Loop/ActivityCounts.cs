namespace Host.Loop;

/// <summary>
/// Background work as counts, for one host or for the whole process. Work is counted where it starts, against
/// the host of the flow that started it, so that a host's simulated clock waits for its own requests and
/// workers, not for those of another run in the same process.
/// </summary>
internal sealed class ActivityCounts : IBackgroundActivity
{
    /// <summary>Everything of the process, whichever host started it.</summary>
    public static readonly ActivityCounts Process = new();

    private int pendingWork;
    private int requestsInFlight;
    private long requestActivity;

    public int PendingWork => Volatile.Read(ref pendingWork);

    public int RequestsInFlight => Volatile.Read(ref requestsInFlight);

    public long RequestActivity => Interlocked.Read(ref requestActivity);

    /// <summary>The counts of the calling flow's host, or none outside a host; read where the work starts.</summary>
    public static ActivityCounts? OfCurrentHost => GameHost.Current?.Activity;

    public static void WorkStarted(ActivityCounts? host)
    {
        Interlocked.Increment(ref Process.pendingWork);
        if (host != null) Interlocked.Increment(ref host.pendingWork);
    }

    public static void WorkEnded(ActivityCounts? host)
    {
        Interlocked.Decrement(ref Process.pendingWork);
        if (host != null) Interlocked.Decrement(ref host.pendingWork);
    }

    public static void RequestStarted(ActivityCounts? host)
    {
        Interlocked.Increment(ref Process.requestsInFlight);
        if (host != null) Interlocked.Increment(ref host.requestsInFlight);
        RequestMoved(host);
    }

    public static void RequestEnded(ActivityCounts? host)
    {
        Interlocked.Decrement(ref Process.requestsInFlight);
        if (host != null) Interlocked.Decrement(ref host.requestsInFlight);
        RequestMoved(host);
    }

    public static void RequestMoved(ActivityCounts? host)
    {
        Interlocked.Increment(ref Process.requestActivity);
        if (host != null) Interlocked.Increment(ref host.requestActivity);
    }
}
