using System.Globalization;

namespace Launcher;

/// <summary>The kinds of request whose retries keep a pace of their own at each origin.</summary>
public enum RequestKind
{
    /// <summary>The version check.</summary>
    VersionCheck,

    /// <summary>The manifest and the release documents.</summary>
    Documents,

    /// <summary>The download tasks: header probes and transfers.</summary>
    Files,
}

/// <summary>
/// How soon one kind of request may be made again to one origin. Up to <see cref="FailuresBeforeBackOff"/>
/// failures in a row the caller's fixed cadence stands; after that a herd of players retrying in step would
/// multiply the load on a server that is already down, so each retry waits a fully jittered delay that grows
/// exponentially, up to <see cref="MostBackOff"/>, until an answer comes. A server that says when to come back
/// (429 or 503 with Retry-After) is believed, up to an hour. Main thread only.
/// </summary>
public sealed class RetryPace
{
    public const int FailuresBeforeBackOff = 8;

    public static readonly TimeSpan MostBackOff = TimeSpan.FromSeconds(60);

    public static readonly TimeSpan MostRetryAfter = TimeSpan.FromHours(1);

    private readonly Func<double> jitter;
    private DateTimeOffset notBefore = DateTimeOffset.MinValue;

    internal RetryPace(Func<double> jitter) => this.jitter = jitter;

    /// <summary>Failures in a row of this kind at this origin; an answer sets it back to 0.</summary>
    public int FailuresInARow { get; private set; }

    /// <summary>The instant a server's Retry-After put the next request off to; the earliest instant when none did.</summary>
    public DateTimeOffset NotBefore => notBefore;

    /// <summary>One more failure: no answer, a 5xx without Retry-After, a reply that could not be used.</summary>
    public void Failed() => FailuresInARow++;

    /// <summary>An answer that could be used: the back-off is over. A Retry-After still stands: requests sent before it came may be answered after.</summary>
    public void Answered() => FailuresInARow = 0;

    /// <summary>The server asked to be left alone until <paramref name="until"/>; the request is not counted as a failure.</summary>
    public void PutOffUntil(DateTimeOffset until)
    {
        if (until > notBefore) notBefore = until;
    }

    /// <summary>
    /// How long to wait before the next request, from <paramref name="now"/>, given the caller's fixed
    /// <paramref name="cadence"/>: that cadence before the back-off begins, a jittered delay after, and never
    /// before the instant a Retry-After named.
    /// </summary>
    public TimeSpan NextWait(TimeSpan cadence, DateTimeOffset now)
    {
        var wait = Spacing(cadence);
        var putOff = notBefore - now;
        return putOff > wait ? putOff : wait;
    }

    /// <summary>The time between two requests of this kind: <paramref name="cadence"/>, or the jittered back-off once the failures have gone on long enough.</summary>
    public TimeSpan Spacing(TimeSpan cadence)
    {
        if (FailuresInARow < FailuresBeforeBackOff) return cadence;
        // Growing from four times the cadence: the first delays of a fully jittered back-off are short on
        // average, and a herd that has kept the cadence for eight failures must thin out at once.
        var doublings = Math.Min(FailuresInARow - FailuresBeforeBackOff + 2, 30);
        var ceiling = Math.Min(MostBackOff.TotalSeconds, cadence.TotalSeconds * Math.Pow(2, doublings));
        // Never quicker than the cadence: backing off must not make a player ask more often than before.
        return TimeSpan.FromSeconds(Math.Max(cadence.TotalSeconds, ceiling * Math.Clamp(jitter(), 0, 1)));
    }

    /// <summary>Whether a Retry-After still holds requests of this kind back at <paramref name="now"/>.</summary>
    public bool IsPutOff(DateTimeOffset now) => now < notBefore;

    /// <summary>
    /// The instant a 429 or 503 answer's Retry-After (seconds, or an HTTP date) names, at most an hour from
    /// <paramref name="now"/>; null for any other status, or a header that is absent or unreadable.
    /// </summary>
    public static DateTimeOffset? RetryAfter(long status, string? header, DateTimeOffset now)
    {
        if (status is not (429 or 503) || string.IsNullOrWhiteSpace(header)) return null;
        header = header.Trim();
        TimeSpan delay;
        if (long.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
            delay = TimeSpan.FromSeconds(Math.Min(seconds, MostRetryAfter.TotalSeconds));
        else if (DateTimeOffset.TryParseExact(header, "r", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date)
            || DateTimeOffset.TryParse(header, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out date))
            delay = date - now;
        else return null;
        if (delay < TimeSpan.Zero) delay = TimeSpan.Zero;
        if (delay > MostRetryAfter) delay = MostRetryAfter;
        return now + delay;
    }
}
