using System.Diagnostics;
using Host.Loop;
using Host.Web;

namespace Tests.Shared;

/// <summary>
/// Launcher time is simulated and would outrun real loopback I/O: a transfer that takes 50 ms of real
/// time would see seconds of launcher time go by, and time-outs fire that never would in a player. So
/// before each frame the pacer gives the requests in flight, and the work handed to the thread pool, real
/// time until they have answered. A request
/// that stops moving (a stall the test injected) holds the frames back only once, for <see cref="Quiet"/>:
/// from then on, while nothing moves, each frame waits a millisecond, so launcher time reaches the stall's
/// time-out quickly, and a request that was merely slow has every chance to move again before it does.
/// </summary>
internal sealed class LoopbackPacer
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private long stalledAt = -1;

    /// <summary>Waits before a frame; <paramref name="otherPending"/> names work outside the host's web requests that must answer first.</summary>
    public void BeforeFrame(Func<bool>? otherPending = null)
    {
        var watch = Stopwatch.StartNew();
        var seen = WebRequest.Activity;
        var seenAt = TimeSpan.Zero;
        while (watch.Elapsed < Bound)
        {
            // Work handed to the thread pool (moves into place, file checks) finishes in real time too.
            if (otherPending?.Invoke() == true || Workers.Pending > 0)
            {
                Thread.Sleep(1);
                continue;
            }
            if (WebRequest.InFlight == 0) return;
            var now = WebRequest.Activity;
            if (now == stalledAt)
            {
                Thread.Sleep(1);
                return;
            }
            if (now != seen)
            {
                seen = now;
                seenAt = watch.Elapsed;
            }
            else if (watch.Elapsed - seenAt >= Quiet)
            {
                stalledAt = now;
                return;
            }
            Thread.Sleep(1);
        }
    }
}
