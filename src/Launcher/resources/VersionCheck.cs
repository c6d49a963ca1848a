using DirerAdaVEZ;
using Host.Logging;

namespace Launcher;

/// <summary>
/// The version check: asks the version server which resource server serves this client, through the request
/// facade's GET, and again a second later for as long as there is no usable reply. A usable reply moves the
/// launch to the manifest, or straight to reading the shipped files in a build that downloads nothing.
/// </summary>
internal sealed class VersionCheck(LaunchRun run, VersionConfigEx config, ResourcesModel model)
{
    // The retries themselves are logged at information level, once a second for ever; whoever reads the log
    // for problems must still learn that the launch is stuck at its first conversation, and why.
    private const int FailuresPerWarning = 8;
    private int failures;

    /// <summary>Rotating index into the version URLs, one step per request.</summary>
    public int UrlIndex { get; set; }

    /// <summary>The last version request URL.</summary>
    public string Url { get; set; } = "";

    /// <summary>The mapped reply the launch goes on with; null until one came.</summary>
    public ResourcesModel.VersionInfo? Info { get; private set; }

    public void Request()
    {
        ResourcesModel.LetRejectedReplyGo();
        var query = new List<KeyValuePair<string, string?>>
        {
            new("channel", config.m_AppId),
            new("versioncode", config.m_Version),
        };
        var branch = config.branch;
        if (branch != 0) query.Add(new("branch", branch.ToString(LaunchText.EnUs)));
        query.Add(new("game", config.gameId));

        var urls = run.VersionUrls;
        Url = urls[UrlIndex % urls.Length] + HttpRequest.HashtablaToString(query);
        UrlIndex++;
        HostLog.Info("http地址:versionUrl  " + Url);
        HttpRequest.Instance.RequestHttpGet(Url, "application/x-www-form-urlencoded", 1, OnResult, config.maxVersionReplyBytes);
    }

    private void OnResult(bool _ok, string _result)
    {
        if (!_ok)
        {
            run.Fetch.HeardExchange(RequestKind.VersionCheck, Url, ok: false, Clock.UtcNow);
            HostLog.Info("http 数据通讯: VersionUtility:" + Url + "  result:" + _result);
            Retry(_result.Length > 0 ? _result : "no reply");
            return;
        }

        ResourcesModel.versionUrlResult = _result;
        var needsResourceServer = config.m_AssetAccess != VersionConfigEx.InstalledAsset.IngoreDownLoad;
        var reply = VersionReply.Map(_result, config.branch, needsResourceServer, out var problem);
        if (reply == null)
        {
            // Waiting for ever at Wait would leave the player with a frozen window; ask again instead, and let
            // the network tip count it: a server that only ever answers nonsense is as good as none.
            HostLog.Error($"version reply from {Url} unusable: {problem}");
            run.Fetch.CountReplyAsFailed();
            run.Fetch.HeardExchange(RequestKind.VersionCheck, Url, ok: false, Clock.UtcNow);
            Retry("unusable reply: " + problem);
            return;
        }
        Info = reply;
        failures = 0;
        run.Fetch.HeardExchange(RequestKind.VersionCheck, Url, ok: true, Clock.UtcNow);

        if (needsResourceServer)
        {
            run.Step = LoadDllStep.PrepareDownLoad;
        }
        else
        {
            // The same map, not a copy: what ships is what runs.
            model.assetVersions = model.localAssetVersions;
            run.Step = LoadDllStep.ReadBytes;
        }
    }

    private void Retry(string cause)
    {
        if (++failures % FailuresPerWarning == 0)
            HostLog.Warning(string.Create(LaunchText.EnUs, $"the version check has failed {failures} times in a row, still retrying every second; last: {Url}: {cause}"));
        // Once a second, unless the server said when to come back, or the failures have gone on long enough
        // for the retries to back off.
        var wait = run.Fetch.Pace(RequestKind.VersionCheck, Url).NextWait(TimeSpan.FromSeconds(1), Clock.UtcNow);
        Clock.AlarmAt(Clock.LocalNow.Add(wait), Request);
    }
}
