using System.Collections.Concurrent;

namespace Host.Loop;

/// <summary>
/// The one safe point where other threads hand work to the main thread. Anything posted runs at the
/// frame's deferred-work point, in the order posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    public void Post(Action work) => pending.Enqueue(work);

    internal void RunPosted()
    {
        // Only what was queued before this point runs now; work posted by this work waits a frame.
        var count = pending.Count;
        for (var i = 0; i < count && pending.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception failure)
            {
                Logging.HostLog.Error(failure);
            }
        }
    }
}
