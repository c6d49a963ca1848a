using Host.Routines;
using Host.Web;

namespace Launcher;

/// <summary>
/// What every request of a launch to a server goes through: the time-outs, which grow after time-outs in a
/// row of the same kind (<see cref="Patience"/>) and come back with the first answer from the server, in time,
/// well or not (an error status is an answer; a refused connection is none, and changes nothing); and
/// <see cref="FailuresInARow"/>, the count of the fetches failed in a row that the launch window's network tip
/// reads: every exchange, release document, manifest, header probe and file transfer of the launch. Main thread only.
/// </summary>
public sealed class ServerFetch
{
    // While a successful report's callback runs: the count it replaced, so the callback can take the success back.
    private int? countBeforeSuccess;

    // While an exchange's report's callback runs: the status it was answered with (0: none) and its Retry-After.
    private (long Status, string? RetryAfter) reporting;

    private readonly Dictionary<(RequestKind Kind, string Origin), RetryPace> paces = [];

    /// <param name="jitter">Where the back-off's random share comes from: a number from 0 to 1 at each call; the shared generator when null.</param>
    public ServerFetch(Func<double>? jitter = null) => Jitter = jitter ?? Random.Shared.NextDouble;

    /// <summary>Where the back-off's random share comes from.</summary>
    public Func<double> Jitter { get; }

    /// <summary>The GET and POST exchanges (<see cref="HttpBehaviour"/>).</summary>
    public Patience Exchanges { get; } = new("HTTP exchanges");

    /// <summary>The GETs over the host's web request: the manifest's.</summary>
    public Patience EngineRequests { get; } = new("engine web requests");

    /// <summary>The release documents and their signatures.</summary>
    public Patience ReleaseDocuments { get; } = new("release documents");

    /// <summary>
    /// The staged release documents, asked for before the full release's: a tree that serves none answers at once
    /// with an error status, which must not take back what the full release's time-outs taught.
    /// </summary>
    public Patience StagedReleaseDocuments { get; } = new("staged release documents");

    /// <summary>The download tasks' header probes.</summary>
    public Patience Probes { get; } = new("header probes");

    /// <summary>Fetches of any kind reported as failed in a row; every successful one sets it back to 0.</summary>
    public int FailuresInARow { get; set; }

    /// <summary>
    /// A fetch that is not an HTTP exchange (a header probe, a file transfer) has ended: it counts for the network
    /// tip as an exchange does, or a resource server that dies after the version check would never show the tip.
    /// </summary>
    public void Counted(bool ok) => FailuresInARow = ok ? 0 : FailuresInARow + 1;

    /// <summary>A GET over the host's web request, sent at once, with a time-out of <paramref name="firstSeconds"/> as <paramref name="kind"/> stretches it now.</summary>
    /// <remarks>
    /// A body over <paramref name="maxBytes"/> (0: no limit) is cut off there and the request fails. For a document
    /// a tree may well not have (<paramref name="mayBeAbsent"/>), any answer of the server counts as a success for
    /// the network tip: a 404 there is no sign of a bad network.
    /// </remarks>
    public Fetch Get(string url, Patience kind, long maxBytes, int firstSeconds, TimeProvider clock, bool mayBeAbsent = false)
    {
        ArgumentNullException.ThrowIfNull(kind);
        return new Fetch(this, [Send(url, kind, maxBytes, firstSeconds, clock)], kind, mayBeAbsent);
    }

    /// <summary>
    /// Two GETs of one kind that only make sense together (a document and its signature), sent at once and told
    /// to the kind as one: timed out when either did.
    /// </summary>
    public Fetch GetBoth(string first, long firstMaxBytes, string second, long secondMaxBytes, Patience kind, int firstSeconds, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(kind);
        return new Fetch(this, [Send(first, kind, firstMaxBytes, firstSeconds, clock), Send(second, kind, secondMaxBytes, firstSeconds, clock)], kind, mayBeAbsent: false);
    }

    private static WebRequest Send(string url, Patience kind, long maxBytes, int firstSeconds, TimeProvider clock)
    {
        var request = WebRequest.Get(url);
        request.TimeoutSeconds = (int)kind.Seconds(firstSeconds);
        // On the host's clock, as the exchanges' own limits are: the device's in a player.
        request.TimeoutClock = clock;
        return ReplyCap.Apply(request, maxBytes).Send();
    }

    /// <summary>
    /// One request of <paramref name="kind"/> has ended: a time-out stretches the kind's time-outs, an answer of
    /// the server (<paramref name="answered"/>: any status) brings them back, anything else leaves them.
    /// </summary>
    public static void Ended(Patience kind, bool timedOut, bool answered)
    {
        ArgumentNullException.ThrowIfNull(kind);
        if (timedOut) kind.TimedOut();
        else if (answered) kind.Answered();
    }

    /// <summary>How a request over the host's web request ended, for its kind.</summary>
    public static void Ended(Patience kind, WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Ended(kind, request.TimedOut, request.StatusCode > 0);
    }

    /// <summary>The pace of the retries of <paramref name="kind"/> at the origin of <paramref name="url"/> (its scheme, host and port).</summary>
    public RetryPace Pace(RequestKind kind, string url)
    {
        var key = (kind, OriginOf(url));
        if (!paces.TryGetValue(key, out var pace)) paces.Add(key, pace = new RetryPace(Jitter));
        return pace;
    }

    /// <summary>The scheme, host and port of <paramref name="url"/>; the text itself when it is no absolute URL.</summary>
    public static string OriginOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Authority) : url;

    /// <summary>
    /// Tells the pace of <paramref name="kind"/> at <paramref name="url"/>'s origin how a request ended: put off by
    /// a 429 or 503 with Retry-After (logged), answered when <paramref name="ok"/>, failed otherwise. The failure
    /// count that begins the back-off is logged when it is reached.
    /// </summary>
    public RetryPace Heard(RequestKind kind, string url, bool ok, long status, string? retryAfter, DateTimeOffset now)
    {
        var pace = Pace(kind, url);
        if (RetryPace.RetryAfter(status, retryAfter, now) is { } until)
        {
            pace.PutOffUntil(until);
            LaunchText.Info("{0}: answered {1} with Retry-After {2}; {3} requests to {4} wait until {5:O}",
                url, status, retryAfter, kind, OriginOf(url), until);
            return pace;
        }
        if (ok)
        {
            pace.Answered();
            return pace;
        }
        pace.Failed();
        if (pace.FailuresInARow == RetryPace.FailuresBeforeBackOff)
            LaunchText.Info("{0} requests to {1} have failed {2} times in a row; their retries now back off, up to {3} s apart",
                kind, OriginOf(url), pace.FailuresInARow, RetryPace.MostBackOff.TotalSeconds);
        return pace;
    }

    /// <summary>How a request over the host's web request ended, for the pace of <paramref name="kind"/>; <paramref name="usable"/> false fails even a success.</summary>
    public RetryPace Heard(RequestKind kind, WebRequest request, DateTimeOffset now, bool usable = true)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Heard(kind, request.Url, usable && request.Result == WebResult.Success, request.StatusCode,
            request.GetResponseHeader("Retry-After"), now);
    }

    /// <summary>Called by an exchange's callback (<see cref="HttpBehaviour"/>): tells the pace how the exchange being reported ended.</summary>
    public RetryPace HeardExchange(RequestKind kind, string url, bool ok, DateTimeOffset now) =>
        Heard(kind, url, ok, reporting.Status, reporting.RetryAfter, now);

    /// <summary>An exchange is being reported: counts it, and lets <see cref="CountReplyAsFailed"/> take a success back while its callback runs.</summary>
    internal void ExchangeReporting(bool ok, bool timedOut, bool answered, Patience? kind, long status = 0, string? retryAfter = null)
    {
        reporting = (status, retryAfter);
        countBeforeSuccess = ok ? FailuresInARow : null;
        FailuresInARow = ok ? 0 : FailuresInARow + 1;
        if (kind != null) Ended(kind, timedOut, ok || answered);
    }

    /// <summary>The report's callback has returned.</summary>
    internal void ExchangeReported()
    {
        countBeforeSuccess = null;
        reporting = default;
    }

    /// <summary>
    /// Called by a completion callback whose exchange succeeded but whose reply is unusable: for the network
    /// tip the exchange then counts as failed, as if the reply had never come. Anywhere else it changes
    /// nothing: a failed exchange has been counted already.
    /// </summary>
    public void CountReplyAsFailed()
    {
        if (countBeforeSuccess is { } before) FailuresInARow = before + 1;
    }

    /// <summary>
    /// A request (or a pair) sent through the fetch helper. Waiting for it (it is pending work) tells its kind
    /// how it ended and counts it for the network tip (one fetch, also for a pair), once, on the main thread; the requests themselves are <see cref="Request"/> and <see cref="Second"/>.
    /// </summary>
    public sealed class Fetch : IPendingWork, IDisposable
    {
        private readonly ServerFetch owner;
        private readonly WebRequest[] requests;
        private readonly Patience kind;
        private readonly bool mayBeAbsent;
        private bool told;

        internal Fetch(ServerFetch owner, WebRequest[] requests, Patience kind, bool mayBeAbsent)
        {
            this.mayBeAbsent = mayBeAbsent;
            this.owner = owner;
            this.requests = requests;
            this.kind = kind;
        }

        public WebRequest Request => requests[0];

        /// <summary>The second request of a pair (<see cref="GetBoth"/>).</summary>
        public WebRequest Second => requests[^1];

        public bool IsDone
        {
            get
            {
                if (!Array.TrueForAll(requests, r => r.IsDone)) return false;
                if (!told)
                {
                    told = true;
                    Ended(kind, Array.Exists(requests, r => r.TimedOut), Array.TrueForAll(requests, r => r.StatusCode > 0));
                    owner.Counted(Array.TrueForAll(requests, r => r.Result == WebResult.Success || (mayBeAbsent && r.StatusCode > 0)));
                }
                return true;
            }
        }

        public void Dispose()
        {
            foreach (var request in requests) request.Dispose();
        }
    }
}
