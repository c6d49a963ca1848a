using System.Globalization;
using System.Text;
using Host.Logging;
using Host.Routines;
using Host.Web;

namespace Launcher;

/// <summary>
/// The launcher's entry point for text requests: GET and POST as one exchange each
/// (<see cref="HttpBehaviour"/>), and a GET over the host's web request that runs as a routine on this
/// object. Every callback comes once, on the main thread, after the call has returned.
/// </summary>
public sealed class HttpRequest : SceneSingleton<HttpRequest>
{
    public const string defaultHttpContentType = "application/x-www-form-urlencoded";
    public const string jsonHttpContentType = "application/json ; charset=utf-8";

    // One builder for every call; callers are all on the main thread.
    private static readonly StringBuilder buffer = new();

    /// <summary>The limits of the GET and POST exchanges, which grow after time-outs in a row (the launch's <see cref="ServerFetch"/> keeps them).</summary>
    public Patience ExchangePatience => Fetch.Exchanges;

    /// <summary>The time-out of the engine-request GETs, which grows after time-outs in a row (the launch's <see cref="ServerFetch"/> keeps it).</summary>
    public Patience EngineRequestPatience => Fetch.EngineRequests;

    private ServerFetch Fetch => LaunchRun.Of(GameHost).Fetch;

    public void RequestHttpPost(string _url, IEnumerable<KeyValuePair<string, string?>> _parameters, string _contentType, int _retry, Action<bool, string>? _result) =>
        HttpBehaviour.Create(_url, "POST", HashtablaToString(_parameters), _contentType, _retry, _result, patience: ExchangePatience);

    public void RequestHttpPost(string _url, string _content, string _contentType, int _retry, Action<bool, string>? _result) =>
        HttpBehaviour.Create(_url, "POST", _content, _contentType, _retry, _result, patience: ExchangePatience);

    /// <summary>The URL goes out as given: a query must already be in it. A reply over <paramref name="maxReplyBytes"/> (0: no limit) fails.</summary>
    public void RequestHttpGet(string _url, string _contentType, int _retry, Action<bool, string>? _result, long maxReplyBytes = 0) =>
        HttpBehaviour.Create(_url, "GET", "", _contentType, _retry, _result, maxReplyBytes, ExchangePatience);

    /// <summary>
    /// A GET over the host's web request with a time-out in seconds (stretched by <see cref="EngineRequestPatience"/>
    /// after time-outs in a row). The failure text is the result code's name. If this object is destroyed first,
    /// the callback never comes.
    /// </summary>
    /// <remarks>A body over <paramref name="maxBytes"/> (0: no limit) is cut off, logged as an error, and reported as a failure.</remarks>
    /// <remarks>With a <paramref name="kind"/>, the pace of its retries at the URL's origin hears how the request ended.</remarks>
    public void EngineWebRequestGet(string _url, int timeout, Action<bool, string>? _result, long maxBytes = 0, RequestKind? kind = null) =>
        StartRoutine(GetDataB(_url, timeout, _result, maxBytes, kind), nameof(GetDataB));

    private IEnumerator<Wait?> GetDataB(string remoteURL, int timeout, Action<bool, string>? _result, long maxBytes, RequestKind? kind)
    {
        // Released when the routine ends, however it ends (its object destroyed included).
        using var fetch = Fetch.Get(remoteURL, EngineRequestPatience, maxBytes, timeout, GameHost.WallClock);
        yield return Wait.For(fetch);
        var request = fetch.Request;
        if (kind is { } paced) Fetch.Heard(paced, request, GameHost.WallClock.GetUtcNow());
        if (request.Result == WebResult.Success)
        {
            _result?.Invoke(true, request.Text);
        }
        else
        {
            // The callback gets the code's name only; the log keeps why (a cut at the cap has its own error).
            if (!ReplyCap.ReportCut(request)) HostLog.Info($"engine web request {remoteURL} failed: {request.Error}");
            _result?.Invoke(false, request.Result.ToString());
        }
    }

    /// <summary>
    /// Writes the pairs, in the map's own order, as key=value joined by "&amp;". Nothing is escaped:
    /// the server receives the texts exactly as given. An absent value leaves nothing after "=".
    /// </summary>
    public static string HashtablaToString(IEnumerable<KeyValuePair<string, string?>> parameters)
    {
        buffer.Clear();
        var first = true;
        foreach (var (key, value) in parameters)
        {
            buffer.AppendFormat(CultureInfo.InvariantCulture, first ? "{0}={1}" : "&{0}={1}", key, value);
            first = false;
        }
        return buffer.ToString();
    }
}
