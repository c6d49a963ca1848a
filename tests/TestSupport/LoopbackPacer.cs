using System.Diagnostics;
using Host;

namespace TestSupport;

/// <summary>
/// Launcher time is simulated and would outrun real loopback I/O: a transfer that takes 50 ms of real
/// time would see seconds of launcher time go by, and time-outs fire that never would in a player. So
/// before each frame the pacer gives the requests in flight, and the work handed to the thread pool, real
/// time until they have answered.
///
/// A request that stops moving holds the frames back only once. When the server says that it holds every
/// request in flight on purpose (a stall the test injected, <paramref name="heldOnPurpose"/>), a short
/// settle lets what it sent before the stall arrive, and from then on, while nothing moves, frames run
/// without waiting, so launcher time reaches the stall's time-out at once. A request that merely went quiet
/// is judged stalled only after <see cref="Quiet"/>, and then each frame still waits a millisecond, so that
/// a slow request has every chance to move again before its time-out. Whatever moves again is paced anew.
/// </summary>
/// <param name="heldOnPurpose">How many requests the loopback server holds without an answer on purpose right now.</param>
public sealed class LoopbackPacer(Func<int>? heldOnPurpose = null)
{
    // Long enough for a first answer while the tests beside this one keep every core busy (a cold server's first
    // exchange took over 250 ms then, and simulated time ran on to the client's limit).
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private long stalledAt = -1;

    /// <summary>Waits before a frame; <paramref name="otherPending"/> names work outside the host's web requests that must answer first.</summary>
    public void BeforeFrame(Func<bool>? otherPending = null)
    {
        // The calling flow's host: the frames of another run in the process must not wait for this one's requests.
        var background = GameHost.BackgroundActivity;
        var watch = Stopwatch.StartNew();
        var seen = background.RequestActivity;
        var seenAt = TimeSpan.Zero;
        while (watch.Elapsed < Bound)
        {
            // Work handed to the thread pool (moves into place, file checks) finishes in real time too.
            if (otherPending?.Invoke() == true || background.PendingWork > 0)
            {
                Thread.Sleep(1);
                continue;
            }
            var inFlight = background.RequestsInFlight;
            if (inFlight == 0) return;
            var allHeld = heldOnPurpose?.Invoke() >= inFlight;
            var now = background.RequestActivity;
            if (now == stalledAt)
            {
                if (!allHeld) Thread.Sleep(1);
                return;
            }
            if (now != seen)
            {
                seen = now;
                seenAt = watch.Elapsed;
            }
            else if (watch.Elapsed - seenAt >= (allHeld ? Settle : Quiet))
            {
                stalledAt = now;
                return;
            }
            Thread.Sleep(1);
        }
    }
}
