using DirerAdaVEZ;
using Host;
using Host.Resources;
using Host.Timing;

namespace Launcher.Tests.config;

/// <summary>A host with in-memory text resources and preferences, and the configuration forgotten.</summary>
public sealed class ConfigHost : IDisposable
{
    public ConfigHost()
    {
        Host = new GameHost(new SimulatedFrameClock(1.0 / 30)) { TextResources = Resources };
        VersionConfigEx.Forget();
        ResourcesModel.Instance.debugBranch = 0;
    }

    public GameHost Host { get; }

    public MemoryTextResources Resources { get; } = new();

    public void Dispose()
    {
        VersionConfigEx.Forget();
        ResourcesModel.Instance.debugBranch = 0;
        // The singletons live on scene objects; leaving them would hand a stale instance to the next host.
        foreach (var o in Host.Scene.ListObjects()) Host.Scene.Destroy(o);
        Host.Dispose();
    }
}
