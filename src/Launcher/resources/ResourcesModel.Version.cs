using System.Text.Json;
using DirerAdaVEZ;
using Host.Logging;

namespace Launcher;

public sealed partial class ResourcesModel
{
    private static string? s_versionUrlResult;

    /// <summary>Rotating index into <see cref="VERSION_URL"/>, one step per request.</summary>
    public int urlIndex;

    /// <summary>The last version request URL.</summary>
    public string versionUrl = "";

    public VersionInfo? versionInfo { get; private set; }

    /// <summary>The version reply as mapped (after "{}" became "null"); kept for the rest of the process.</summary>
    public static string? versionUrlResult
    {
        get => s_versionUrlResult;
        private set => s_versionUrlResult = value;
    }

    /// <summary>Asks the version server which resource server serves this client.</summary>
    public void RequestVersionCheck()
    {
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
            RetryVersionCheck();
            return;
        }

        var text = _result.Replace("{}", "null");
        var reply = MapReply(text, out var problem);
        if (reply == null)
        {
            // Waiting for ever at Wait would leave the player with a frozen window; ask again instead.
            HostLog.Error($"version reply from {versionUrl} unusable: {problem}");
            RetryVersionCheck();
            return;
        }
        versionUrlResult = text;
        versionInfo = reply;

        if (VersionConfigEx.Get()?.m_AssetAccess != VersionConfigEx.InstalledAsset.IngoreDownLoad)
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

    private VersionInfo? MapReply(string text, out string problem)
    {
        VersionInfo? reply;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"not a JSON object: {Shorten(text)}";
                return null;
            }
            if (RepeatedBranch(document.RootElement) is { } repeated)
            {
                // The map's lookups would fail on it later, outside any handling; which URL was meant is unknowable.
                problem = $"resource_url names \"{repeated}\" more than once";
                return null;
            }
            reply = document.RootElement.Deserialize(LauncherJson.Default.VersionInfo);
        }
        catch (JsonException failure)
        {
            problem = $"not a version reply ({failure.Message}): {Shorten(text)}";
            return null;
        }
        if (reply == null)
        {
            problem = "no record";
            return null;
        }
        var branch = VersionConfigEx.Get()?.branch ?? 0;
        // The skipped-download build never asks the resource server, so it needs no URL.
        if (VersionConfigEx.Get()?.m_AssetAccess != VersionConfigEx.InstalledAsset.IngoreDownLoad && reply.GetResourcesURL(branch).Length == 0)
        {
            problem = $"no resource server for branch {branch.ToString(LaunchText.EnUs)}";
            return null;
        }
        problem = "";
        return reply;
    }

    private static string? RepeatedBranch(JsonElement reply)
    {
        if (!reply.TryGetProperty(nameof(VersionInfo.resource_url), out var urls) || urls.ValueKind != JsonValueKind.Object) return null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in urls.EnumerateObject())
            if (!seen.Add(member.Name)) return member.Name;
        return null;
    }

    private void RetryVersionCheck() =>
        Clock.AlarmAt(Clock.LocalNow.AddTicks(10_000_000), RequestVersionCheck);

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "…";
}
