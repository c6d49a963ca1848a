using Launcher.Contract;

namespace Player.Tests;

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

    public static TheoryData<double, bool, string[]> Links => new()
    {
        // A 2.2 s round trip, longer than the client's first 2000 ms for an answer.
        { 1.1, false, ["HTTP exchanges: 1 time-outs in a row; its time-outs are now 2 times the first"] },
        // A 6 s round trip: the version check needs 8000 ms, the release document and the manifest twice their first 5 s.
        { 3.0, true, [
            "HTTP exchanges: 2 time-outs in a row; its time-outs are now 4 times the first",
            "release documents: 1 time-outs in a row; its time-outs are now 2 times the first",
            "engine web requests: 1 time-outs in a row; its time-outs are now 2 times the first",
        ] },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Through_a_link_that_delays_every_chunk_each_way_at_250_KB_s_the_update_is_downloaded_and_the_game_started(
        double delaySeconds, bool signed, string[] grown)
    {
        using var publisher = new ReleaseSigner();
        var shipped = GameFiles.Build(1);
        rig.Ship(shipped);
        var update = GameFiles.Build(2);
        rig.Serve(update);
        if (signed)
        {
            publisher.Sign(rig, release: 7);
            ReleaseSigner.Trust(rig, publisher);
        }
        rig.StartServer();
        link = new DelayingProxy(new Uri(rig.Server.BaseUrl), delaySeconds, bytesPerSecond: 250_000, () => rig.Host.Time.Elapsed);

        rig.Start(ServerLayout.VersionUrlAt(link.BaseUrl));
        var started = rig.RunToGame(seconds: 180);

        var exchanges = rig.Lines("Http 数据通信 ");
        Assert.True(started, "the game never started over the far link: " + string.Join("\n", rig.Log.Messages.TakeLast(8)));
        // The link really was too far for the first figures: the first version check ran out of time.
        Assert.EndsWith("请求数据结果：False,内容：The operation has timed out.", exchanges[0], StringComparison.Ordinal);
        foreach (var line in grown) Assert.Contains(line, rig.Log.Messages);
        if (signed) Assert.Contains(rig.Log.Messages, m => m.StartsWith("release 7 accepted", StringComparison.Ordinal));
        var changed = update.Where(f => !shipped.Any(s => s.Name == f.Name && s.Bytes.SequenceEqual(f.Bytes))).ToList();
        Assert.NotEmpty(changed);
        foreach (var file in changed)
            Assert.Equal(file.Bytes, File.ReadAllBytes(Path.Combine(rig.ExternalStore, file.RelativePath)));
    }

    // The installed start must not turn a slow link into a player that never updates: the sample game's settings,
    // a 2.2 s round trip at 250 KB/s, and every wait in it is progress or shorter than the quiet limit.
    [Fact]
    public void With_the_sample_game_s_installed_start_a_far_link_still_updates_on_the_first_launch()
    {
        rig.BuildConfig["m_PlayInstalledAfterSeconds"] = 10;
        rig.BuildConfig["m_FirstAttemptNotBeforeSeconds"] = 0;
        rig.Ship(GameFiles.Build(1));
        rig.Serve(GameFiles.Build(2));
        rig.StartServer();
        link = new DelayingProxy(new Uri(rig.Server.BaseUrl), 1.1, bytesPerSecond: 250_000, () => rig.Host.Time.Elapsed);

        rig.Start(ServerLayout.VersionUrlAt(link.BaseUrl));

        Assert.True(rig.RunToGame(seconds: 90), "the game never started over the far link: " + string.Join("\n", rig.Log.Messages.TakeLast(8)));
        Assert.Contains("sample game logic v2 started (dusk scene)", rig.Log.Messages);
        Assert.Null(rig.Controller.InstalledStarted);
    }
}
