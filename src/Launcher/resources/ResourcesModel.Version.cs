using System.Runtime.CompilerServices;
using DirerAdaVEZ;
using Host.Logging;

namespace Launcher;

public sealed partial class ResourcesModel
{
    // A reply this long (in characters) is large enough to give back to the system as soon as it is let go.
    private const int LargeReplyCharacters = 4 * 1024 * 1024;

    /// <summary>Rotating index into <see cref="VERSION_URL"/>, one step per request.</summary>
    public int urlIndex;

    /// <summary>The last version request URL.</summary>
    public string versionUrl = "";

    // The retries themselves are logged at information level, once a second for ever; whoever reads the log
    // for problems must still learn that the launch is stuck at its first conversation, and why.
    private const int FailuresPerWarning = 8;
    private int versionFailures;

    public VersionInfo? versionInfo { get; private set; }

    /// <summary>
    /// The last version reply with every "{}" read as "null", also one that was then rejected. The reply the
    /// launch goes on with is kept for the rest of the process; a rejected one until the next request goes
    /// out, so two large replies are never held at once. The reply is stored as it came and the replaced
    /// text made on first reading: the launcher itself maps the reply without it.
    /// </summary>
    public static string? versionUrlResult
    {
        get
        {
            var run = LaunchRun.Current;
            return run.VersionReplyReplaced ??= run.VersionReply?.Replace("{}", "null");
        }
        private set
        {
            var run = LaunchRun.Current;
            run.VersionReply = value;
            run.VersionReplyReplaced = null;
        }
    }

    /// <summary>Asks the version server which resource server serves this client.</summary>
    public void RequestVersionCheck()
    {
        LetRejectedReplyGo();
        var config = VersionConfigEx.Get();
        var query = new List<KeyValuePair<string, string?>>
        {
            new("channel", config?.m_AppId),
            new("versioncode", config?.m_Version),
        };
        var branch = config?.branch ?? 0;
        if (branch != 0) query.Add(new("branch", branch.ToString(LaunchText.EnUs)));
        query.Add(new("game", config?.gameId));

        var baseUrl = VERSION_URL[urlIndex % VERSION_URL.Length];
        versionUrl = baseUrl + HttpRequest.HashtablaToString(query);
        urlIndex++;
        HostLog.Info("http地址:versionUrl  " + versionUrl);
        HttpRequest.Instance.RequestHttpGet(versionUrl, "application/x-www-form-urlencoded", 1, OnVersionCheckResult,
            config?.maxVersionReplyBytes ?? VersionConfigEx.DefaultMaxVersionReplyBytes);
    }

    private void OnVersionCheckResult(bool _ok, string _result)
    {
        if (!_ok)
        {
            HostLog.Info("http 数据通讯: VersionUtility:" + versionUrl + "  result:" + _result);
            RetryVersionCheck(_result.Length > 0 ? _result : "no reply");
            return;
        }

        versionUrlResult = _result;
        var config = VersionConfigEx.Get();
        var needsResourceServer = config?.m_AssetAccess != VersionConfigEx.InstalledAsset.IngoreDownLoad;
        var reply = VersionReply.Map(_result, config?.branch ?? 0, needsResourceServer, out var problem);
        if (reply == null)
        {
            // Waiting for ever at Wait would leave the player with a frozen window; ask again instead, and let
            // the network tip count it: a server that only ever answers nonsense is as good as none.
            HostLog.Error($"version reply from {versionUrl} unusable: {problem}");
            Run.Fetch.CountReplyAsFailed();
            RetryVersionCheck("unusable reply: " + problem);
            return;
        }
        versionInfo = reply;
        versionFailures = 0;

        if (needsResourceServer)
        {
            step = LoadDllStep.PrepareDownLoad;
        }
        else
        {
            // The same map, not a copy: what ships is what runs.
            assetVersions = localAssetVersions;
            step = LoadDllStep.ReadBytes;
        }
    }

    /// <summary>
    /// Lets the rejected reply go before the next one comes. A large one is also handed back at once: on its
    /// own the collector may not look at the large-object heap before several such replies have piled up.
    /// </summary>
    private static void LetRejectedReplyGo()
    {
        if (ForgetRejectedReply()) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
    }

    // Apart from the collection, so no reference to the reply is left in a frame that is still running then.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool ForgetRejectedReply()
    {
        var large = LaunchRun.Current.VersionReply is { Length: >= LargeReplyCharacters };
        versionUrlResult = null;
        return large;
    }

    private void RetryVersionCheck(string cause)
    {
        if (++versionFailures % FailuresPerWarning == 0)
            HostLog.Warning(string.Create(LaunchText.EnUs, $"the version check has failed {versionFailures} times in a row, still retrying every second; last: {versionUrl}: {cause}"));
        Clock.AlarmAt(Clock.LocalNow.AddTicks(10_000_000), RequestVersionCheck);
    }
}
