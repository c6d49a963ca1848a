using Host;
using Host.Timing;

namespace Launcher.Tests.foundation;

/// <summary>
/// A host on simulated time and a fake wall clock, over the launcher's state started afresh. Disposing it
/// destroys the scene, which clears the scene singletons' slots, and resets that state again.
/// </summary>
internal sealed class TestHost : IDisposable
{
    public TestHost(double frameSeconds = 0.05)
    {
        LauncherState.Reset();
        Frames = new SimulatedFrameClock(frameSeconds);
        Wall = new ManualClock();
        Host = new GameHost(new HostSettings { FrameClock = Frames, WallClock = Wall });
    }

    public GameHost Host { get; }

    public SimulatedFrameClock Frames { get; }

    public ManualClock Wall { get; }

    public double Elapsed => Host.Time.Elapsed;

    public void RunFrame() => Host.RunFrame();

    public void RunFrames(int frames) => Host.RunFrames(frames);

    public void Dispose()
    {
        Host.Dispose();
        LauncherState.Reset();
    }
}
