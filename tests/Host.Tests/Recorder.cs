using Host.Scenes;

namespace Host.Tests;

/// <summary>A component that writes every host call it receives, with its name, into a shared journal.</summary>
public class Recorder : Component
{
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = "c";

    /// <summary>Runs inside the per-frame call, after it is written down.</summary>
    public Action<Recorder>? DuringFrame { get; set; }

    private void Note(string call) => Journal.Add($"{Tag}.{call}");

    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnStarted() => Note("started");

    protected override void OnFrame()
    {
        Note("frame");
        DuringFrame?.Invoke(this);
    }

    protected override void OnLateFrame() => Note("late");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");
}

/// <summary>A component with no calls of its own, to host routines.</summary>
public sealed class Holder : Component;

internal static class Hosts
{
    /// <summary>A host on simulated time with no splash in the way: frames run the scene at once.</summary>
    public static GameHost Simulated(double frameSeconds = 0.1) => new(new HostSettings { FrameClock = new Timing.SimulatedFrameClock(frameSeconds) });
}
