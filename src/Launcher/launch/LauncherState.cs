using DirerAdaVEZ;

namespace Launcher;

/// <summary>
/// Everything of the launcher that outlives a launch: the class-wide fields the design keeps past the
/// teardown (launch step, version reply, configuration, table, loaded file names), the alarms, the failure
/// count the launch window reads, and the plain singletons. The scene singletons live on the
/// host's scene and go with it.
/// </summary>
internal static class LauncherState
{
    /// <summary>Starts every piece afresh, as a new process has it, for another launch in the same process.</summary>
    internal static void Reset()
    {
        ResourcesModel.ForgetClassState();
        LoadDll.ForgetClassState();
        VersionConfigEx.Forget();
        InitialFunctionConfig.Reset();
        Clock.clocks.Clear();
        HttpBehaviour.ConnectAllTimes = 0;
        DownLoadAndDiscompressTask.Destroy();
        AotSdkUtility.Destroy();
        // The shared HTTP client outlives the launch; the next build says for itself which authority it ships.
        Host.Web.SharedHttp.TrustAuthority(null);
    }
}
