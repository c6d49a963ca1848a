namespace Host.Loop;

/// <summary>Hands a piece of work to the thread pool. Its failure is logged, never lost.</summary>
public static class Workers
{
    public static void Run(Action work)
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
        }, work, preferLocal: false);
    }
}
