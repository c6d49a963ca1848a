namespace Launcher;

/// <summary>The SDK hook the controller initialises first. This build has no SDK to set up.</summary>
public sealed class AotSdkUtility : Singleton<AotSdkUtility>
{
    public void Init()
    {
    }
}
