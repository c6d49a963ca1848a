/*
 * Dirties one piece of launcher state after another inside a live host, calls LauncherState.Reset,
 * and checks that each is back at its starting value. The reset runs while the host still exists,
 * so those checks depend on the reset and not on the disposal; only the last check is made after
 * the host is gone.
 */
using Launcher.Tests.foundation;

namespace Launcher.Tests.launch;

public sealed class LauncherStateTests
{
    [Fact]
    public void The_reset_leaves_nothing_of_a_launch_for_the_next_one()
    {
        using (var host = new TestHost())
        {
            ResourcesModel.step = LoadDllStep.Wait;
            LoadDll.AOTMetaAssemblyFiles.Add("Assembly-CSharp.dll.bytes");
            InitialFunctionConfig.Init("KEY\tNumerical1\r\nstring\tstring\r\nkey\tv1\r\nLanguage\ten\r\n");
            Clock.AlarmAfter(60, () => { });
            HttpBehaviour.ConnectAllTimes = 8;
            // Kept so that the check below can tell a new instance from the same one wiped clean.
            var sdk = AotSdkUtility.Instance;
            ResourcesModel.Instance.Init(new LauncherSettings { VersionUrlOverride = "http://v.test/?" });

            LauncherState.Reset();

            Assert.Equal(LoadDllStep.None, ResourcesModel.step);
            Assert.Empty(ResourcesModel.VERSION_URL);
            Assert.Empty(LoadDll.AOTMetaAssemblyFiles);
            Assert.False(InitialFunctionConfig.inited);
            Assert.Empty(Clock.clocks);
            Assert.Equal(0, HttpBehaviour.ConnectAllTimes);
            Assert.NotSame(sdk, AotSdkUtility.Instance);
        }
        Assert.False(ResourcesModel.IsValid()); // the scene singletons went with their host
    }
}
