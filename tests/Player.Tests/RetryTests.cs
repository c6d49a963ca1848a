using DevServer.Faults;
using Launcher;

namespace Player.Tests;

public sealed class RetryTests : IDisposable
{
    private readonly LaunchRig rig = new();

    // Held by the test: nothing listens there, and no server of another test can be given the port meanwhile.
    private readonly RefusingPort nobody = new();

    public void Dispose()
    {
        rig.Dispose();
        nobody.Dispose();
    }

    [Fact]
    public void The_version_check_retries_every_second_while_the_server_is_down_and_goes_on_once_it_is_up()
    {
        var files = GameFiles.Build(1);
        rig.Ship(files);
        rig.Serve(files);
        var port = nobody.Port;
        rig.Start(versionUrl: $"http://127.0.0.1:{port}/center/appversion_new.php/?");

        rig.RunFor(3.5);
        var attempts = rig.TimesOf("http地址:versionUrl");
        Assert.InRange(attempts.Count, 3, 4);
        Assert.All(attempts.Zip(attempts.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 1.0, 1.2));
        Assert.Equal(attempts.Count, rig.Lines("http 数据通讯: VersionUtility:").Count);
        Assert.Equal(attempts.Count, ResourcesModel.Instance.urlIndex);
        Assert.Equal(LoadDllStep.Wait, ResourcesModel.step);

        nobody.Dispose();
        rig.StartServer(port);
        Assert.True(rig.RunToGame(), "the game did not start once the server was up: " + rig.Result.Reason);
    }

    // Seen: a version check that could never succeed was retried every second at information level for ever.
    // After eight failures in a row the retries back off: with the rig's jitter of one half, each waits half of
    // a ceiling that starts at four seconds and doubles, up to 60 s.
    [Fact]
    public void A_version_check_that_keeps_failing_backs_off_after_eight_failures_and_says_so_once_per_eight_naming_the_url_and_the_cause()
    {
        rig.Ship(GameFiles.Build(1));
        var url = $"http://127.0.0.1:{nobody.Port}/center/appversion_new.php/?";
        rig.Start(versionUrl: url);

        rig.RunFor(160);

        var attempts = rig.TimesOf("http地址:versionUrl");
        var gaps = attempts.Zip(attempts.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 2, 4, 8, 16, 30, 30, 30, 30], gaps);
        Assert.Single(rig.Lines("VersionCheck requests to http://127.0.0.1:"));
        var warnings = rig.Log.MessagesAt(Host.Logging.LogLevel.Warning).Where(m => m.StartsWith("the version check has failed", StringComparison.Ordinal)).ToList();
        Assert.Collection(warnings,
            w => Assert.StartsWith("the version check has failed 8 times in a row", w),
            w => Assert.StartsWith("the version check has failed 16 times in a row", w));
        Assert.All(warnings, w => Assert.Contains(url + "channel=demo-channel", w));
        // The cause is the client's own text for the refused connection, not an empty one.
        Assert.All(warnings, w => Assert.Matches(@"\?channel=\S+: \S", w));
    }

    [Fact]
    public void A_failed_manifest_request_is_made_again_three_seconds_later()
    {
        var files = GameFiles.Build(1);
        rig.Ship(files);
        rig.Serve(files);
        rig.StartServer();
        rig.Server.Faults.On("/branch0/logicbytes.txt", new Fault { ErrorStatus = 503, ErrorCount = 2 });
        rig.Start();

        Assert.True(rig.RunToGame(), "the game did not start: " + rig.Result.Reason);

        var requests = rig.TimesOf("http地址:logicbytesUrl");
        Assert.Equal(3, requests.Count);
        Assert.All(requests.Zip(requests.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 3.0, 3.2));
        Assert.Contains(rig.Log.Messages, m => m.StartsWith("http 数据通讯: RequestLogicBytes:" + rig.Server.UrlOf("/branch0/logicbytes.txt") + "  result:ProtocolError", StringComparison.Ordinal));
    }
}
