using DevServer.Faults;
using Launcher.Contract;

namespace Player.Tests;

/// <summary>A server under load answers 429 or 503 with Retry-After: the next request of that kind waits for it.</summary>
public sealed class RetryAfterTests : IDisposable
{
    private readonly LaunchRig rig = new();

    public void Dispose() => rig.Dispose();

    // The rig's device clock starts at 08:00:00 and moves with the frames; a date 20 s on says what "20" says.
    private const string TwentySecondsOn = "Thu, 01 Jan 2026 08:00:20 GMT";

    public static TheoryData<string, int, string> Cases => new()
    {
        { "version check", 503, "20" },
        { "version check", 429, TwentySecondsOn },
        { "manifest", 503, "20" },
        { "manifest", 503, TwentySecondsOn },
        { "file", 503, "20" },
        { "file", 429, "20" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_next_request_of_that_kind_waits_until_the_time_the_server_named(string kind, int status, string retryAfter)
    {
        var big = new GameFile("Big.dll.bytes", DownloadTests.Pattern(30_000, seed: 9));
        GameFile[] served = [.. GameFiles.Build(2), big];
        rig.Ship(GameFiles.Build(1));
        rig.Serve(served);
        rig.StartServer();
        var (path, line) = kind switch
        {
            "version check" => (ServerLayout.VersionPath, "http地址:versionUrl"),
            "manifest" => ("/branch0/logicbytes.txt", "http地址:logicbytesUrl"),
            _ => ("/branch0/" + big.RelativePath, "开始获取头信息：" + rig.Server.UrlOf("/branch0/" + big.RelativePath)),
        };
        var rule = rig.Server.Faults.On(path, new Fault { ErrorStatus = status, RetryAfter = retryAfter, ErrorCount = 1 });
        rig.Start();

        Assert.True(rig.RunToGame(seconds: 60), "the game did not start: " + rig.Result.Reason);

        // A file's probe and its transfer both meet the rule; the other kinds are one request each.
        Assert.Equal(kind == "file" ? 3 : 2, rule.Hits);
        var times = rig.TimesOf(line);
        Assert.Equal(2, times.Count);
        // Not the fixed cadence (1, 3 or 5 s), and not past what the server asked either.
        Assert.True(times[1] - times[0] is >= 19.5 and <= 21.5, string.Join("\n", rig.Log.Messages.Where(m => m.Contains("Big", StringComparison.Ordinal) || m.Contains("Retry", StringComparison.Ordinal))));
        Assert.Contains(rig.Log.Messages, m => m.Contains("with Retry-After " + retryAfter, StringComparison.Ordinal));
    }
}
