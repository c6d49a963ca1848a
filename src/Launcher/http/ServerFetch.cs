using Host.Routines;
using Host.Web;

namespace Launcher;

/// <summary>
/// What every request of a launch to a server goes through: the time-outs, which grow after time-outs in a
/// row of the same kind (<see cref="Patience"/>) and come back with the first answer from the server, in time,
/// well or not (an error status is an answer; a refused connection is none, and changes nothing); and
/// <see cref="FailuresInARow"/>, the count of the HTTP exchanges reported as failed in a row that the launch
/// window's network tip reads. Main thread only.
/// </summary>
public sealed class ServerFetch
{
    // While a successful report's callback runs: the count it replaced, so the callback can take the success back.
    private int? countBeforeSuccess;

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

    /// <summary>HTTP exchanges reported as failed in a row; every successful report sets it back to 0.</summary>
    public int FailuresInARow { get; set; }

    /// <summary>A GET over the host's web request, sent at once, with a time-out of <paramref name="firstSeconds"/> as <paramref name="kind"/> stretches it now.</summary>
    /// <remarks>A body over <paramref name="maxBytes"/> (0: no limit) is cut off there and the request fails.</remarks>
    public Fetch Get(string url, Patience kind, long maxBytes, int firstSeconds, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(kind);
        return new Fetch([Send(url, kind, maxBytes, firstSeconds, clock)], kind);
    }

    /// <summary>
    /// Two GETs of one kind that only make sense together (a document and its signature), sent at once and told
    /// to the kind as one: timed out when either did.
    /// </summary>
    public Fetch GetBoth(string first, long firstMaxBytes, string second, long secondMaxBytes, Patience kind, int firstSeconds, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(kind);
        return new Fetch([Send(first, kind, firstMaxBytes, firstSeconds, clock), Send(second, kind, secondMaxBytes, firstSeconds, clock)], kind);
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

    /// <summary>An exchange is being reported: counts it, and lets <see cref="CountReplyAsFailed"/> take a success back while its callback runs.</summary>
    internal void ExchangeReporting(bool ok, bool timedOut, bool answered, Patience? kind)
    {
        countBeforeSuccess = ok ? FailuresInARow : null;
        FailuresInARow = ok ? 0 : FailuresInARow + 1;
        if (kind != null) Ended(kind, timedOut, ok || answered);
    }

    /// <summary>The report's callback has returned.</summary>
    internal void ExchangeReported() => countBeforeSuccess = null;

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
    /// how it ended, once, on the main thread; the requests themselves are <see cref="Request"/> and <see cref="Second"/>.
    /// </summary>
    public sealed class Fetch : IPendingWork, IDisposable
    {
        private readonly WebRequest[] requests;
        private readonly Patience kind;
        private bool told;

        internal Fetch(WebRequest[] requests, Patience kind)
        {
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
