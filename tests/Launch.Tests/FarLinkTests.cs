using Launcher.Contract;

namespace Launch.Tests;

/// <summary>A whole launch over a far link, on simulated time: a link that is slow to answer is still a link.</summary>
public sealed class FarLinkTests : IDisposable
{
    private readonly LaunchRig rig;
    private DelayingProxy? link;

    public FarLinkTests() => rig = new LaunchRig(farLink: () => link?.Holding ?? 0);

    public void Dispose()
    {
        rig.Dispose();
        link?.Dispose();
    }

    [Fact]
    public void Through_a_link_that_delays_every_chunk_1_1_s_each_way_at_250_KB_s_the_update_is_downloaded_and_the_game_started()
    {
        var shipped = GameFiles.Build(1);
        rig.Ship(shipped);
        var update = GameFiles.Build(2);
        rig.Serve(update);
        rig.StartServer();
        // A 2.2 s round trip: longer than the client's first 2000 ms for an answer.
        link = new DelayingProxy(new Uri(rig.Server.BaseUrl), delaySeconds: 1.1, bytesPerSecond: 250_000, () => rig.Host.Time.Elapsed);

        rig.Start(ServerLayout.VersionUrlAt(link.BaseUrl));
        var started = rig.RunToGame(seconds: 120);

        var exchanges = rig.Lines("Http 数据通信 ");
        Assert.True(started, "the game never started over the far link: " + string.Join("\n", exchanges.TakeLast(5)));
        // The link really was too far for the first figures: the first version check ran out of time.
        Assert.EndsWith("请求数据结果：False,内容：The operation has timed out.", exchanges[0], StringComparison.Ordinal);
        Assert.Contains("HTTP exchanges: 1 time-outs in a row; its time-outs are now 2 times the first", rig.Log.Messages);
        Assert.True(link.Chunks > 0, "nothing went over the far link");
        var changed = update.Where(f => !shipped.Any(s => s.Name == f.Name && s.Bytes.SequenceEqual(f.Bytes))).ToList();
        Assert.NotEmpty(changed);
        foreach (var file in changed)
            Assert.Equal(file.Bytes, File.ReadAllBytes(Path.Combine(rig.ExternalStore, file.RelativePath)));
    }
}
