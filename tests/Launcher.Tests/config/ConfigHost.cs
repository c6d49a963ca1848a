using Host;
using Host.Resources;
using Host.Timing;

namespace Launcher.Tests.config;

/// <summary>A host with in-memory text resources and preferences, over the launcher's state started afresh.</summary>
public sealed class ConfigHost : IDisposable
{
    public ConfigHost()
    {
        LauncherState.Reset();
        Host = new GameHost(new HostSettings { FrameClock = new SimulatedFrameClock(1.0 / 30), TextResources = Resources });
    }

    public GameHost Host { get; }

    public MemoryTextResources Resources { get; } = new();

    public void Dispose()
    {
        Host.Dispose();
        LauncherState.Reset();
    }
}
