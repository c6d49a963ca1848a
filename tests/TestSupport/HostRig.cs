using Host;
using Host.Resources;
using Host.Timing;

namespace TestSupport;

/// <summary>
/// A host for one test, on simulated frame time and a wall clock the test moves, made in the test's own flow:
/// as many run side by side as the tests do, each its own current host with its own launch. Disposing it
/// destroys the scene.
/// </summary>
public sealed class HostRig : IDisposable
{
    /// <param name="frameSeconds">How far each frame moves the host's time.</param>
    /// <param name="settings">The rest of what the host is made with; a wall clock set there (the system's, say) is kept, a frame clock replaced.</param>
    public HostRig(double frameSeconds = 1.0 / 30, HostSettings? settings = null)
    {
        settings ??= new HostSettings();
        Frames = new SimulatedFrameClock(frameSeconds);
        var wall = settings.WallClock ?? new ManualClock();
        manualWall = wall as ManualClock;
        Host = new GameHost(settings with { FrameClock = Frames, WallClock = wall });
    }

    private readonly ManualClock? manualWall;

    /// <summary>A rig whose text resources are in memory, for the test to fill (<see cref="Texts"/>).</summary>
    public static HostRig WithTexts(double frameSeconds = 1.0 / 30) =>
        new(frameSeconds, new HostSettings { TextResources = new MemoryTextResources() });

    public GameHost Host { get; }

    public SimulatedFrameClock Frames { get; }

    /// <summary>The wall clock the test moves, unless the rig was given another.</summary>
    public ManualClock Wall => manualWall ?? throw new InvalidOperationException("this rig runs on the wall clock it was given");

    /// <summary>The in-memory text resources of a rig made <see cref="WithTexts"/>.</summary>
    public MemoryTextResources Texts => Host.TextResources as MemoryTextResources
        ?? throw new InvalidOperationException("this rig reads its text resources from its folders; make it WithTexts");

    public double Elapsed => Host.Time.Elapsed;

    public void RunFrame() => Host.RunFrame();

    public void RunFrames(int frames) => Host.RunFrames(frames);

    public void Dispose() => Host.Dispose();
}
