using Host.Logging;
using Host.Scenes;

/// <summary>
/// An entry component that fails the way its build was made to: as it starts, every frame, or by ending the
/// whole process with a fail-fast soon after it started.
/// </summary>
public sealed class Launch : Component
{
    private const double FailFastAfterSeconds = 0.5;

    // Read through a field so that every failure stays compiled whichever this build is.
    private static readonly string fault = BuildFacts.Fault;

    private double startedAt;

    protected override void OnStarted()
    {
        startedAt = GameHost.Time.Elapsed;
        HostLog.Info($"faulty game logic ({fault}) started");
        if (fault == "start") throw new InvalidOperationException("the faulty game fails as it starts");
    }

    protected override void OnFrame()
    {
        if (fault == "frame") throw new InvalidOperationException("the faulty game fails every frame");
        if (fault == "failfast" && GameHost.Time.Elapsed - startedAt >= FailFastAfterSeconds)
            Environment.FailFast("the faulty game ends its process");
    }
}
