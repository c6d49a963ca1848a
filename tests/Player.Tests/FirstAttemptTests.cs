namespace Player.Tests;

/// <summary>When the first request for a file goes out after the manifest has come.</summary>
public sealed class FirstAttemptTests : IDisposable
{
    private readonly LaunchRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(0, 0.0, 1.0)]
    [InlineData(null, 4.9, 5.5)] // the build says nothing: no attempt works before 5 s of elapsed time
    public void The_first_file_request_waits_only_for_the_build_s_first_attempt_time(int? notBefore, double earliest, double latest)
    {
        if (notBefore is { } seconds) rig.BuildConfig["m_FirstAttemptNotBeforeSeconds"] = seconds;
        rig.Ship(GameFiles.Build(1));
        rig.Serve(GameFiles.Build(2));
        rig.StartServer();
        rig.Start();

        Assert.True(rig.RunToGame(), "the game did not start: " + rig.Result.Reason);

        var manifest = rig.TimesOf("RequestLogicBytes文件结果").Single();
        var firstRequest = rig.TimesOf("开始获取头信息").Min();
        Assert.InRange(firstRequest - manifest, 0, latest);
        if (notBefore == null) Assert.InRange(firstRequest, earliest, latest);
    }
}
