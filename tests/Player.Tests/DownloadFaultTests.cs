using DevServer.Faults;

namespace Player.Tests;

/// <summary>
/// Whole launches from a package of version 1 to a server of version 2 that misbehaves in one way each.
/// Every case must end in the game with every file valid and byte-identical to the server's, and with
/// nothing written outside the external store; each also shows that its fault really happened.
/// </summary>
public sealed class DownloadFaultTests : IDisposable
{
    // Several buffers long and a multiple of none, so a misplaced or doubled buffer cannot hide.
    private const int BigLength = 300_007;

    private readonly LaunchRig rig = new();

    public void Dispose() => rig.Dispose();

    public static TheoryData<string> Faults => new()
    {
        "connection reset mid-body",
        "error statuses for the first attempts",
        "server ignores Range",
        "Accept-Ranges: none",
        "body shorter than Content-Length",
        "body longer than announced",
        "body without end",
        "a flipped byte",
        "a stall mid-body",
        "a temporary file older than the remote one",
        "a temporary file larger than the remote one",
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Every_file_ends_valid_and_byte_identical_whatever_the_server_does(string fault)
    {
        var big = new GameFile("Big.dll.bytes", DownloadTests.Pattern(BigLength, seed: 3));
        GameFile[] served = [.. GameFiles.Build(2), big];
        rig.Ship(GameFiles.Build(1));
        rig.Serve(served);
        rig.StartServer();
        var path = "/branch0/" + big.RelativePath;
        var faults = rig.Server.Faults;
        var temp = Path.Combine(rig.ExternalStore, big.RelativePath) + ".temp";
        var servedAt = File.GetLastWriteTimeUtc(Path.Combine(rig.ServerRoot, "branch0", big.RelativePath));
        FaultRule? rule = null;
        switch (fault)
        {
            case "connection reset mid-body":
                rule = faults.On(path, new Fault { Method = "GET", ResetAfterBytes = 100_000, ForFirst = 1 });
                break;
            case "error statuses for the first attempts":
                rule = faults.On(path, new Fault { ErrorStatus = 503, ErrorCount = 3 });
                break;
            case "server ignores Range":
                faults.On(path, new Fault { IgnoreRange = true });
                rule = faults.On(path, new Fault { Method = "GET", ResetAfterBytes = 100_000, ForFirst = 1 });
                break;
            case "Accept-Ranges: none":
                faults.On(path, new Fault { AcceptRangesNone = true });
                rule = faults.On(path, new Fault { Method = "GET", AcceptRangesNone = true, ResetAfterBytes = 100_000, ForFirst = 1 });
                break;
            case "body shorter than Content-Length":
                rule = faults.On(path, new Fault { Method = "GET", ShortBodyBy = 1000, ForFirst = 1 });
                break;
            case "body longer than announced":
                rule = faults.On(path, new Fault { LongBodyBy = 200_000 });
                break;
            case "body without end":
                rule = faults.On(path, new Fault { EndlessBody = true });
                break;
            case "a flipped byte":
                rule = faults.On(path, new Fault { Method = "GET", FlipByteAt = 150_001, ForFirst = 1 });
                break;
            case "a stall mid-body":
                rule = faults.On(path, new Fault { Method = "GET", StallAfterBytes = 100_000, ForFirst = 1 });
                break;
            case "a temporary file older than the remote one":
                Write(temp, new byte[BigLength], servedAt.AddHours(-1));
                break;
            case "a temporary file larger than the remote one":
                Write(temp, new byte[BigLength + 5], servedAt.AddHours(1));
                break;
        }
        rig.Start();
        var package = Snapshot(rig.Folders.PackageFolder);
        var server = Snapshot(rig.ServerRoot);

        Assert.True(rig.RunToGame(seconds: 300), $"{fault}: the game did not start: " + rig.Result.Reason);

        Assert.True(Exercised(fault, rule, big), $"the fault \"{fault}\" never happened: " + string.Join(" | ", rig.Server.Requests.Where(r => r.Path.Contains("Big", StringComparison.Ordinal))) + string.Join("\n", rig.Log.Messages.Where(m => m.Contains("Big", StringComparison.Ordinal))));
        Assert.Contains("sample game logic v2 started (dusk scene)", rig.Log.Messages);
        // Exactly the changed files, each as the server has it, and no temporary file left behind.
        var downloaded = served.Where(f => f.Name != GameFiles.Support);
        Assert.Equal(DownloadTests.Expected(downloaded), DownloadTests.StoreFiles(rig.ExternalStore));
        // Nothing else was written anywhere in the launch's folders.
        Assert.Equal(package, Snapshot(rig.Folders.PackageFolder));
        Assert.Equal(server, Snapshot(rig.ServerRoot));
        var outside = Directory.EnumerateFiles(rig.Root, "*", SearchOption.AllDirectories)
            .Where(f => !Inside(rig.Folders.PackageFolder, f) && !Inside(rig.ServerRoot, f) && !Inside(rig.ExternalStore, f));
        Assert.Empty(outside);
    }

    private bool Exercised(string fault, FaultRule? rule, GameFile big)
    {
        var gets = rig.Server.Requests.Where(r => r.Method == "GET" && r.Path.EndsWith(big.RelativePath, StringComparison.Ordinal)).ToArray();
        var failed = rig.Lines("文件下载失败：").Where(l => l.Contains(big.RelativePath, StringComparison.Ordinal)).ToArray();
        return fault switch
        {
            // The attempt after the reset resumes where the first one stopped.
            "connection reset mid-body" or "body shorter than Content-Length" or "a stall mid-body" =>
                rule!.Hits == 1 && failed.Length == 1 && gets.Length == 2 && gets[1].Range is { } range && range != "bytes=0-",
            "error statuses for the first attempts" => rule!.Hits >= 4 && rig.Lines("头信息获取失败：").Count >= 1,
            // The whole body came back to a ranged request, and replaced the partial file rather than swelling it.
            "server ignores Range" => gets.Length == 2 && gets[1].Range != null && gets[1].Status == 200
                && rig.Lines("下载完成后但是大小不一致：").Count == 0,
            "Accept-Ranges: none" => failed.Length == 1 && gets.Length == 2 && gets.All(g => g.Range == null),
            // The attempt is cut at the announced length and fails; the next one moves the complete file without a request.
            "body longer than announced" or "body without end" =>
                gets.Length == 1 && failed.Length == 1 && failed[0].Contains("runs past the", StringComparison.Ordinal),
            "a flipped byte" => rule!.Hits == 1 && gets.Length == 2 && rig.Lines("资源下载完后有1个文件无效(Big.dll)").Count == 1,
            "a temporary file older than the remote one" => rig.Lines("文件已过期：").Count == 1 && gets.Length == 1 && gets[0].Range == null,
            "a temporary file larger than the remote one" => rig.Lines("本地文件大于服务器端文件：").Count == 1 && gets.Length == 1 && gets[0].Range == null,
            _ => false,
        };
    }

    private static void Write(string path, byte[] bytes, DateTime lastWrite)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, lastWrite);
    }

    private static bool Inside(string folder, string path) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => GameFile.Md5(File.ReadAllBytes(f)));
}
