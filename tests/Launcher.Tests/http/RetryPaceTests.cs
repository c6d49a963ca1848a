/*
 * Checks when the next request to a server may go out. RetryPace.RetryAfter turns a status and its
 * header into a moment or null, a pace combines that moment with the failures in a row into a
 * wait, and ServerFetch keeps one pace for each request kind and origin. The time is passed in as
 * a value and the random share as a function, so every wait can be worked out exactly.
 */
namespace Launcher.Tests.http;

public sealed class RetryPaceTests
{
    private static readonly DateTimeOffset Now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    [Theory]
    [InlineData(503, "20", 20.0)]
    [InlineData(429, " 7 ", 7.0)]
    [InlineData(503, "Sun, 01 Mar 2026 12:00:45 GMT", 45.0)]
    // A date already past lets the next request go at once; a long one is held to an hour.
    [InlineData(503, "Sun, 01 Mar 2026 11:00:00 GMT", 0.0)]
    [InlineData(503, "86400", 3600.0)]
    [InlineData(429, "Mon, 02 Mar 2026 12:00:00 GMT", 3600.0)]
    public void A_429_or_503_with_Retry_After_puts_the_next_request_off(int status, string header, double seconds) =>
        Assert.Equal(Now.AddSeconds(seconds), RetryPace.RetryAfter(status, header, Now));

    /// <summary>
    /// The header counts only with 429 or 503, and only if it can be read as a date or a number of
    /// seconds that is not negative; otherwise the result is null.
    /// </summary>
    [Theory]
    [InlineData(500, "20")]
    [InlineData(200, "20")]
    [InlineData(503, null)]
    [InlineData(503, "")]
    [InlineData(503, "soon")]
    [InlineData(503, "-5")]
    public void Any_other_answer_puts_nothing_off(int status, string? header) =>
        Assert.Null(RetryPace.RetryAfter(status, header, Now));

    [Fact]
    public void The_fixed_cadence_holds_for_eight_failures_then_a_jittered_delay_grows_to_a_minute()
    {
        // The lambda reads this variable at each call, so assigning it later changes the jitter of
        // the same pace.
        var share = 1.0;
        var pace = new ServerFetch(() => share).Pace(RequestKind.VersionCheck, "http://origin.test/x");
        var ceilings = new List<double>();
        for (var failures = 0; failures < 14; failures++)
        {
            // The wait is read before the failure is added, so the entry at index n belongs to n
            // failures: index 7 still gives 1 s, index 8 gives 4 s, and index 12 would give 64 s
            // but is held to 60.
            ceilings.Add(pace.NextWait(TimeSpan.FromSeconds(1), Now).TotalSeconds);
            pace.Failed();
        }
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 1, 4, 8, 16, 32, 60, 60], ceilings);

        // Fully jittered, but never quicker than the cadence it replaces.
        share = 0.25;
        // A quarter of the 60 s ceiling is 15 s. A share of 0 would give no wait at all, so the
        // cadence of 1 s applies instead.
        Assert.Equal(15, pace.NextWait(TimeSpan.FromSeconds(1), Now).TotalSeconds);
        share = 0;
        Assert.Equal(1, pace.NextWait(TimeSpan.FromSeconds(1), Now).TotalSeconds);

        pace.Answered();
        share = 1;
        Assert.Equal(1, pace.NextWait(TimeSpan.FromSeconds(1), Now).TotalSeconds);
    }

    [Fact]
    public void A_Retry_After_outlasts_answers_to_earlier_requests_and_is_kept_per_kind_and_origin()
    {
        var fetch = new ServerFetch(() => 1);
        var pace = fetch.Heard(RequestKind.Files, "http://a.test:8080/tree/one", ok: false, 503, "30", Now);
        // This success comes one second after the 503. It clears the failures in a row but leaves
        // the 30 s in force.
        fetch.Heard(RequestKind.Files, "http://a.test:8080/tree/two", ok: true, 200, null, Now.AddSeconds(1));

        Assert.Same(pace, fetch.Pace(RequestKind.Files, "http://a.test:8080/other"));
        Assert.Equal(0, pace.FailuresInARow);
        Assert.True(pace.IsPutOff(Now.AddSeconds(29)));
        // The end is exclusive: at exactly 30 s the request may go.
        Assert.False(pace.IsPutOff(Now.AddSeconds(30)));
        // Five seconds in, 25 of the 30 remain, which outweighs the cadence of 5 s.
        Assert.Equal(TimeSpan.FromSeconds(25), pace.NextWait(TimeSpan.FromSeconds(5), Now.AddSeconds(5)));
        Assert.False(fetch.Pace(RequestKind.Documents, "http://a.test:8080/tree").IsPutOff(Now));
        Assert.False(fetch.Pace(RequestKind.Files, "http://b.test:8080/tree").IsPutOff(Now));
    }
}
