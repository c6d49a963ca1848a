namespace Host.Loop;

/// <summary>Hands a piece of work to the thread pool. Its failure is logged, never lost.</summary>
public static class Workers
{
    /// <remarks>
    /// The work runs in the caller's flow: it finds the caller's host as current, and what it logs reaches the
    /// observers of the caller's flow.
    /// </remarks>
    public static void Run(Action work)
    {
        var host = ActivityCounts.OfCurrentHost;
        ActivityCounts.WorkStarted(host);
        try
        {
            ThreadPool.QueueUserWorkItem(static state =>
            {
                try
                {
                    state.work();
                }
                catch (Exception failure)
                {
                    Logging.HostLog.Error(failure);
                }
                finally
                {
                    ActivityCounts.WorkEnded(state.host);
                }
            }, (work, host), preferLocal: false);
        }
        catch
        {
            ActivityCounts.WorkEnded(host);
            throw;
        }
    }
}
