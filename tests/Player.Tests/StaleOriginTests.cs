namespace Player.Tests;

/// <summary>An origin that serves an older file than the manifest names: every pass fails it on its digest.</summary>
public sealed class StaleOriginTests : IDisposable
{
    private readonly LaunchRig rig = new();

    public void Dispose() => rig.Dispose();

    // Seen: 1,021 requests in 60 s, because each verification pass made new tasks that no spacing held back.
    [Fact]
    public void A_file_that_fails_its_digest_on_every_pass_is_asked_for_no_more_than_once_per_five_seconds()
    {
        var fresh = new GameFile("Big.dll.bytes", DownloadTests.Pattern(40_000, seed: 5));
        var stale = fresh with { Bytes = DownloadTests.Pattern(40_000, seed: 6) };
        GameFile[] listed = [.. GameFiles.Build(2), fresh];
        rig.Ship(GameFiles.Build(1));
        rig.Serve([.. GameFiles.Build(2), stale], manifest: GameFiles.Manifest(listed));
        rig.StartServer();
        rig.Start();

        rig.RunFor(60);

        var gets = rig.Server.Requests.Where(r => r.Method == "GET" && r.Path.EndsWith(fresh.RelativePath, StringComparison.Ordinal)).ToList();
        Assert.InRange(gets.Count, 8, 13);
        Assert.InRange(rig.Lines("资源下载完后有1个文件无效(Big.dll)").Count, 8, 13);
        var attempts = rig.TimesOf("下载任务开始：" + rig.Server.UrlOf("/branch0/" + fresh.RelativePath)).ToList();
        Assert.All(attempts.Zip(attempts.Skip(1)), pair => Assert.True(pair.Second - pair.First >= 5.0 - LaunchRig.FrameSeconds, $"two attempts {pair.Second - pair.First} s apart"));
    }
}
