using System.Diagnostics;
using Host;
using Host.Timing;
using Host.Web;
using Launcher;

namespace Launch.Tests;

/// <summary>
/// Simulated frame time for whole launches. Launcher time would outrun a cold first exchange with the
/// loopback server; so before each frame, real time is given to requests in flight (up to a bound), and
/// launcher time only moves once they have answered.
/// </summary>
internal sealed class LoopbackFrameClock(double stepSeconds) : IFrameClock
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    private readonly SimulatedFrameClock simulated = new(stepSeconds);

    public double BeginFrame()
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < Bound && Busy()) Thread.Sleep(1);
        return simulated.BeginFrame();
    }

    public TimeSpan UntilNextFrame(double frameBeganAt, double targetFrameSeconds) => TimeSpan.Zero;

    private static bool Busy() =>
        WebRequest.InFlight > 0 || (GameHost.Current?.Scene.FindAll<HttpBehaviour>().Any(h => !h.Answered) ?? false);
}
