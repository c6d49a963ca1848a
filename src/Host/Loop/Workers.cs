namespace Host.Loop;

/// <summary>Hands a piece of work to the thread pool. Its failure is logged, never lost.</summary>
public static class Workers
{
    private static int pending;

    /// <summary>Work handed over and not yet finished, across the process (see <see cref="IBackgroundActivity"/>).</summary>
    internal static int Pending => Volatile.Read(ref pending);

    public static void Run(Action work)
    {
        Interlocked.Increment(ref pending);
        try
        {
            ThreadPool.UnsafeQueueUserWorkItem(static w =>
            {
                try
                {
                    w();
                }
                catch (Exception failure)
                {
                    Logging.HostLog.Error(failure);
                }
                finally
                {
                    Interlocked.Decrement(ref pending);
                }
            }, work, preferLocal: false);
        }
        catch
        {
            Interlocked.Decrement(ref pending);
            throw;
        }
    }
}
