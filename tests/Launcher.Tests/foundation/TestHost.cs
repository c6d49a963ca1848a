using Host;
using Host.Timing;

namespace Launcher.Tests.foundation;

/// <summary>
/// A host on simulated time and a fake wall clock. Disposing it destroys every scene object, which clears
/// the scene singletons' slots, and empties the process-wide alarm list, so the next test starts clean.
/// </summary>
internal sealed class TestHost : IDisposable
{
    public TestHost(double frameSeconds = 0.05)
    {
        Frames = new SimulatedFrameClock(frameSeconds);
        Wall = new FakeWallClock();
        Host = new GameHost(Frames, Wall);
        Clock.clocks.Clear();
    }

    public GameHost Host { get; }

    public SimulatedFrameClock Frames { get; }

    public FakeWallClock Wall { get; }

    public double Elapsed => Host.Time.Elapsed;

    public void RunFrame() => Host.RunFrame();

    public void RunFrames(int frames) => Host.RunFrames(frames);

    public void Dispose()
    {
        Host.Scene.Replace();
        Host.Dispose();
        Clock.clocks.Clear();
    }
}
