using DevServer;
using DevServer.Faults;
using Launcher.Contract;

namespace Player.Tests;

/// <summary>
/// A tree served by two origins: the one the version server names and a mirror. The version server is a third,
/// so that the first origin can fail alone. Every case ends in the game with the store byte-identical to the tree.
/// </summary>
public sealed class MirrorTests : IDisposable
{
    // Several buffers long and a multiple of none, so a misplaced or doubled buffer cannot hide.
    private const int BigLength = 300_007;

    // The client's own time limits run on frame time, so that a black hole times requests out in simulated time.
    private readonly LaunchRig rig = new(farLink: () => 0);
    private readonly GameFile big = new("Big.dll.bytes", DownloadTests.Pattern(BigLength, seed: 4));
    private DevServerHost? first;
    private DevServerHost? mirror;

    public void Dispose()
    {
        first?.Dispose();
        mirror?.Dispose();
        rig.Dispose();
    }

    private GameFile[] Served => [.. GameFiles.Build(2), big];

    private string BigPath => "/branch0/" + big.RelativePath;

    /// <summary>Serves the tree from both origins (the first from <paramref name="firstRoot"/> when given) and names them to the player.</summary>
    private void StartOrigins(string? firstRoot = null, bool signed = false, Action? served = null)
    {
        rig.Ship(GameFiles.Build(1));
        rig.Serve(Served);
        served?.Invoke();
        first = DevServerHost.Start(new DevServerOptions { Root = firstRoot ?? rig.ServerRoot, Port = 0 });
        mirror = DevServerHost.Start(new DevServerOptions { Root = rig.ServerRoot, Port = 0 });
        var mirrors = signed ? "" : $$""", "mirrors": { "0": [ "{{mirror.BaseUrl}}/branch0" ] }""";
        rig.VersionSettings(resourceUrls: $$"""{ "0": "{{first.BaseUrl}}/branch0" }""",
            reply: $$"""{ "notice_flag": {}, "ResourceAward": "", "downUrl": "", "VersionCount": 0{{mirrors}} }""");
        rig.StartServer();
    }

    private ServedRequest[] Gets(DevServerHost server) =>
        [.. server.Requests.Where(r => r.Method == "GET" && r.Path == BigPath)];

    private void AssertTheGameRanFromTheTree()
    {
        Assert.Contains("sample game logic v2 started (dusk scene)", rig.Log.Messages);
        Assert.Equal(DownloadTests.Expected(Served.Where(f => f.Name != GameFiles.Support)), DownloadTests.StoreFiles(rig.ExternalStore));
    }

    public static TheoryData<string> Failures => ["refusing connections", "black-holing every request"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_first_origin_that_is_gone_gives_way_to_the_mirror_for_the_manifest_and_every_file(string failure)
    {
        StartOrigins();
        var firstTree = first!.BaseUrl + "/branch0";
        if (failure == "refusing connections") first.Dispose();
        else
        {
            foreach (var path in Served.Select(f => "/branch0/" + f.RelativePath).Append("/branch0/logicbytes.txt"))
                first.Faults.On(path, new Fault { Stall = true });
        }
        rig.Start();

        Assert.True(rig.RunToGame(seconds: 180), $"{failure}: the game did not start: " + string.Join("\n", rig.Log.Messages.Where(m => m.Contains("http", StringComparison.Ordinal)).Take(60)));

        AssertTheGameRanFromTheTree();
        var switched = rig.Log.MessagesAt(Host.Logging.LogLevel.Warning).Where(m => m.Contains("; switching to " + mirror!.BaseUrl, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(switched);
        Assert.All(switched, m => Assert.Contains("failed 2 times in a row on " + firstTree, m));
        Assert.Single(Gets(mirror!));
    }

    [Fact]
    public void A_first_origin_that_dies_in_the_middle_of_a_file_leaves_the_rest_of_it_to_the_mirror_by_range()
    {
        StartOrigins();
        var cut = first!.Faults.On(BigPath, new Fault { Method = "GET", ResetAfterBytes = 100_000, ForFirst = 1 });
        rig.Start();
        Assert.True(rig.RunUntil(() => cut.Hits == 1 && rig.Lines("文件下载失败：").Any(l => l.Contains(big.RelativePath, StringComparison.Ordinal)), 60), "the first origin never cut the file");
        var kept = new FileInfo(Path.Combine(rig.ExternalStore, big.RelativePath) + ".temp").Length;
        first.Dispose();

        Assert.True(rig.RunToGame(seconds: 120), "the game did not start: " + rig.Result.Reason);

        AssertTheGameRanFromTheTree();
        Assert.InRange(kept, 1, BigLength - 1);
        var rest = Assert.Single(Gets(mirror!));
        // Resumed where the first origin stopped: not a byte of the good part asked for again.
        Assert.Equal($"bytes={kept}-", rest.Range);
        Assert.Equal(206, rest.Status);
        Assert.Contains(rig.Log.MessagesAt(Host.Logging.LogLevel.Warning), m => m.StartsWith(big.RelativePath + ": failed 2 times in a row on " + first.BaseUrl, StringComparison.Ordinal));
    }

    // Seen before the per-file spacing: 1,021 requests in 60 s for one file that always failed its digest.
    [Fact]
    public void A_first_origin_serving_a_stale_file_loses_it_to_the_mirror_after_two_failed_checks_and_no_loop()
    {
        var staleRoot = Path.Combine(rig.Root, "stale");
        // The first origin serves an older build of the file under the same manifest: it fails its MD5 every time.
        StartOrigins(firstRoot: staleRoot, served: () =>
        {
            foreach (var file in Directory.EnumerateFiles(rig.ServerRoot, "*", SearchOption.AllDirectories))
            {
                var copy = Path.Combine(staleRoot, Path.GetRelativePath(rig.ServerRoot, file));
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(file, copy);
            }
            File.WriteAllBytes(Path.Combine(staleRoot, "branch0", big.RelativePath), DownloadTests.Pattern(BigLength, seed: 8));
        });
        rig.Start();

        Assert.True(rig.RunToGame(seconds: 60), "the game did not start: " + rig.Result.Reason);

        AssertTheGameRanFromTheTree();
        Assert.Equal(2, Gets(first!).Length);
        Assert.Single(Gets(mirror!));
        Assert.Contains(rig.Log.MessagesAt(Host.Logging.LogLevel.Warning), m => m.StartsWith(big.RelativePath + ": failed 2 times in a row", StringComparison.Ordinal) && m.Contains("its size or digest does not match", StringComparison.Ordinal));
    }

    [Fact]
    public void A_signed_release_names_the_mirrors_and_a_mirror_list_altered_after_signing_is_refused()
    {
        using var publisher = new ReleaseSigner();
        StartOrigins(signed: true);
        publisher.Sign(rig, 10, mirrors: [mirror!.BaseUrl + "/branch0"]);
        ReleaseSigner.Trust(rig, publisher);
        var document = Path.Combine(ReleaseSigner.Tree(rig), ReleaseDocument.FileName);
        var signedText = File.ReadAllText(document);
        // A server on the way adds one of its own in front: the signature no longer covers the bytes.
        File.WriteAllText(document, signedText.Replace("\"mirrors\": [", "\"mirrors\": [\n    \"http://127.0.0.1:9/branch0\",", StringComparison.Ordinal));
        rig.Start();

        Assert.False(rig.RunToGame(seconds: 10));
        Assert.Contains(rig.Log.MessagesAt(Host.Logging.LogLevel.Error), m => m.Contains("is refused: its signature is not by any", StringComparison.Ordinal));
        Assert.Empty(Gets(mirror));

        // Signed as it is, the list is taken: with the first origin gone, every file comes from the mirror.
        File.WriteAllText(document, signedText);
        first!.Faults.On(BigPath, new Fault { ErrorStatus = 500 });
        Assert.True(rig.RunToGame(seconds: 120), "the game did not start: " + rig.Result.Reason);
        AssertTheGameRanFromTheTree();
        Assert.Single(Gets(mirror));
        Assert.Contains("the tree's mirrors: " + mirror.BaseUrl + "/branch0", rig.Log.Messages);
    }
}
