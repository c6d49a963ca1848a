/*
 * Checks that the launcher's static-looking state belongs to one launch only, both for launches in
 * succession and for two at once on different threads. The tests change that state while a HostRig
 * is alive, then look at it from another rig, which has to start with the defaults.
 */
namespace Launcher.Tests.launch;

public sealed class LaunchRunTests
{
    [Fact]
    public void A_launch_leaves_nothing_of_itself_for_the_next_one()
    {
        using (var first = new HostRig(0.05))
        {
            // Each statement up to LaunchRun.Begin changes a different piece of state, and each
            // has its counterpart among the assertions after the second rig is made.
            ResourcesModel.step = LoadDllStep.Wait;
            LoadDll.AOTMetaAssemblyFiles.Add("Assembly-CSharp.dll.bytes");
            InitialFunctionConfig.Init("KEY\tNumerical1\r\nstring\tstring\r\nkey\tv1\r\nLanguage\ten\r\n");
            Clock.AlarmAfter(60, () => { });
            HttpBehaviour.ConnectAllTimes = 8;
            _ = AotSdkUtility.Instance;
            LaunchRun.Begin(first.Host, new LauncherSettings { VersionUrlOverride = "http://v.test/?" }, new LaunchResult());
        }
        Assert.False(ResourcesModel.IsValid()); // the scene singletons went with their host

        using var next = new HostRig(0.05);
        Assert.Equal(LoadDllStep.None, ResourcesModel.step);
        // The default address is back; the override passed to the first launch must not survive
        // it.
        Assert.Equal(["http://127.0.0.1:11000/center/appversion_new.php/?"], ResourcesModel.VERSION_URL);
        Assert.Empty(LoadDll.AOTMetaAssemblyFiles);
        Assert.False(InitialFunctionConfig.inited);
        Assert.Empty(Clock.clocks);
        Assert.Equal(0, HttpBehaviour.ConnectAllTimes);
        Assert.False(AotSdkUtility.IsValid());
    }

    [Fact]
    public void Two_launches_side_by_side_each_see_only_their_own_state()
    {
        using var started = new ManualResetEventSlim();
        using var checkedOther = new ManualResetEventSlim();
        // Neither thread sets this value, so finding it at the end would mean that the other
        // thread never made its reading.
        LoadDllStep seenByOther = LoadDllStep.Completed;
        var other = new Thread(() =>
        {
            using var rig = new HostRig(0.05);
            ResourcesModel.step = LoadDllStep.DownLoad;
            HttpBehaviour.ConnectAllTimes = 3;
            started.Set();
            // Holds the other launch open until this thread has set its own step, so that the
            // reading below would show any mixing.
            checkedOther.Wait();
            seenByOther = ResourcesModel.step;
        });
        other.Start();
        started.Wait();

        using var mine = new HostRig(0.05);
        ResourcesModel.step = LoadDllStep.ReadBytes;
        // The other thread has already set its count to 3; this launch still sees 0.
        Assert.Equal(0, HttpBehaviour.ConnectAllTimes);
        checkedOther.Set();
        // The reading is complete only when the thread has ended.
        other.Join();

        Assert.Equal(LoadDllStep.DownLoad, seenByOther);
        Assert.Equal(LoadDllStep.ReadBytes, ResourcesModel.step);
    }
}
