/*
 * Drives whole launches against a test server told to answer 503, and checks how failed fetches
 * feed HttpBehaviour.ConnectAllTimes and when the launch window's tip turns active. The files and
 * the faults are set up before rig.Start; the rig then steps the launch until a condition holds or
 * its time limit runs out.
 */
using DevServer.Faults;
using Launcher;

namespace Player.Tests;

/// <summary>The network tip counts every fetch of the launch, not only the version check's exchanges.</summary>
public sealed class NetworkTipTests : IDisposable
{
    private readonly LaunchRig rig = new();

    public void Dispose() => rig.Dispose();

    // Seen: a resource server that stopped answering after the version check left the player looking at the bar
    // alone, since only the version check's exchanges were counted.
    [Theory]
    [InlineData("the manifest", false)]
    [InlineData("the files (header probes and transfers)", true)]
    public void A_resource_server_that_fails_after_the_version_check_shows_the_tip_after_eight_failed_fetches(string failing, bool filesOnly)
    {
        // With build 1 shipped and build 2 served there is something to download; equal builds
        // would leave the files case without a failing fetch.
        rig.Ship(GameFiles.Build(1));
        var update = GameFiles.Build(2);
        rig.Serve(update);
        rig.StartServer();
        // Faults on single files leave the manifest readable, while the wildcard already stops the
        // launch at the manifest.
        if (filesOnly) foreach (var file in update) rig.Server.Faults.On("/branch0/" + file.RelativePath, new Fault { ErrorStatus = 503 });
        else rig.Server.Faults.On("/branch0/*", new Fault { ErrorStatus = 503 });
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.Host.Scene.FindAll<LaunchExWin>().Count == 1, 5), "the launch window never opened");
        var window = rig.Host.Scene.FindAll<LaunchExWin>()[0];
        var tip = window.m_NetworkContainer!.Owner;

        // Stops one failure short of the threshold, at seven of eight.
        Assert.True(rig.RunUntil(() => HttpBehaviour.ConnectAllTimes == window.AllTimes - 1, 120), $"{failing}: the failures were not counted ({HttpBehaviour.ConnectAllTimes})");
        Assert.NotNull(ResourcesModel.versionUrlResult);
        // Gives the window some frames to react to the seventh failure, so the check below is not
        // merely early.
        rig.RunFor(0.3);
        Assert.False(tip.Active, "the tip showed before the eighth failure");
        Assert.True(rig.RunUntil(() => tip.Active, 30), $"{failing}: the tip never showed ({HttpBehaviour.ConnectAllTimes} failures counted)");
        Assert.True(HttpBehaviour.ConnectAllTimes >= window.AllTimes);
        Assert.False(rig.Result.IsOver);
    }

    [Fact]
    public void A_fetch_that_succeeds_after_failures_sets_the_count_back()
    {
        rig.ShipServeAndStartServer();
        // ErrorCount ends the fault after two replies, so the count goes 1, 2, then back to 0 on
        // the third fetch.
        rig.Server.Faults.On("/branch0/logicbytes.txt", new Fault { ErrorStatus = 503, ErrorCount = 2 });
        rig.Start();

        Assert.True(rig.RunUntil(() => HttpBehaviour.ConnectAllTimes == 2, 20), "the failed manifest fetches were not counted");
        Assert.True(rig.RunToGame(), "the game did not start: " + rig.Result.Reason);
        Assert.Equal(0, HttpBehaviour.ConnectAllTimes);
    }
}
