using Host;
using Host.Timing;
using Launcher;

namespace Player.Tests;

/// <summary>
/// Simulated frame time for whole launches. Launcher time would outrun a cold first exchange with the
/// loopback server, or a transfer; so before each frame, real time is given to the requests in flight and
/// to the thread pool's hand-offs, and launcher time only moves once they have answered, or stalled
/// (see <see cref="LoopbackPacer"/>). While a link on the way holds bytes on the launcher's clock
/// (<paramref name="linkHolding"/>), the exchanges waiting for them are not waited for: only frames bring their time.
/// </summary>
internal sealed class LoopbackFrameClock(double stepSeconds, Func<int> heldOnPurpose, Func<int>? linkHolding = null) : IFrameClock
{
    private readonly SimulatedFrameClock simulated = new(stepSeconds);
    private readonly LoopbackPacer pacer = new(heldOnPurpose);

    public double BeginFrame()
    {
        pacer.BeforeFrame(() => ExchangesPending() && (linkHolding?.Invoke() ?? 0) == 0);
        return simulated.BeginFrame();
    }

    public TimeSpan UntilNextFrame(double frameBeganAt, double targetFrameSeconds) => TimeSpan.Zero;

    private static bool ExchangesPending() =>
        GameHost.Current?.Scene.FindAll<HttpBehaviour>().Any(h => !h.Answered) ?? false;
}
