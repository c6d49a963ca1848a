/*
 * Measures how long HTTP exchanges wait for a silent server, and checks that this wait stretches
 * with repeated time-outs and shrinks again after an answer. The two limits are measured apart:
 * ClientLimitOf moves only the wall clock and DeadlineOf only host time, so the limit whose clock
 * stands still cannot end the exchange. Both start through Get, which empties the shared report
 * list and sends one request, and both run frames until the callback has filled that list. The
 * tests chain these measurements, because the streak of time-outs carries over from one exchange
 * to the next.
 */
using DevServer.Faults;
using Host;
using Host.Logging;
using Host.Timing;

namespace Launcher.Tests.http;

/// <summary>
/// Exchanges through the facade against a server that never answers: each time-out in a row doubles both
/// limits, the host's 5 s and the client's 2000 ms, up to 8 times, and an answer brings them back.
/// </summary>
public sealed class ExchangePatienceTests : IDisposable
{
    private readonly LoopbackServer loopback = new();
    private readonly MemoryLogSink log = new();
    private readonly HostRig rig = new(frameSeconds: 0);
    private readonly List<(bool Ok, string Text)> reports = [];

    public ExchangePatienceTests()
    {
        loopback.Server.Faults.On("/stall", new Fault { Stall = true });
    }

    public void Dispose()
    {
        rig.Dispose();
        log.Dispose();
        loopback.Dispose();
    }

    private GameHost host => rig.Host;

    private SimulatedFrameClock clock => rig.Frames;

    private ManualClock wall => rig.Wall;

    private string Stalled => loopback.Server.UrlOf("/stall");

    private string Answering => loopback.Serve("ok.txt", "fine");

    private void Get(string url)
    {
        // The list is shared by all exchanges of a test, and the callers expect exactly one
        // report, so the previous one has to go first.
        reports.Clear();
        HttpRequest.Instance.RequestHttpGet(url, HttpRequest.defaultHttpContentType, 1, (ok, text) => reports.Add((ok, text)));
    }

    /// <summary>Milliseconds of the client's clock until the held exchange reported, moving it 500 ms at a time; host time stands still.</summary>
    private int ClientLimitOf(string url)
    {
        Get(url);
        var waited = 0;
        Assert.True(Pump.Frames(host, () =>
        {
            if (reports.Count > 0) return true;
            // The clock moves only once the server holds the request and something is armed on it.
            // An earlier advance would be added to the sum without running the limit down. The
            // result is a multiple of 500, so a 2000 ms limit shows after four advances.
            if (loopback.Server.Faults.Holding > 0 && wall.Armed > 0)
            {
                wall.Advance(TimeSpan.FromMilliseconds(500));
                waited += 500;
            }
            return false;
        }), "the exchange never reported");
        // The text tells which limit ended the exchange: this one is the client's, while the
        // host's deadline reports "TimeOut".
        Assert.Equal((false, "The operation has timed out."), Assert.Single(reports));
        return waited;
    }

    /// <summary>Seconds of host time until the held exchange reported, 0.5 s a frame; the client's clock stands still.</summary>
    private double DeadlineOf(string url)
    {
        Get(url);
        // Host time still has a step of 0 here, so a slow connection does not count towards the
        // measured deadline.
        Assert.True(Pump.Frames(host, () => loopback.Server.Faults.Holding > 0), "the request never reached the server");
        var started = host.Time.Elapsed;
        // The cap of 100 s in the loop below lies well above the longest deadline expected, 40.5
        // s, so a deadline that never comes fails the assertion instead of looping for ever.
        clock.StepSeconds = 0.5;
        while (reports.Count == 0 && host.Time.Elapsed - started < 100) host.RunFrame();
        // Host time must stand still again before the next exchange connects.
        clock.StepSeconds = 0;
        Assert.Equal((false, "TimeOut"), Assert.Single(reports));
        return host.Time.Elapsed - started;
    }

    private void Answered()
    {
        Get(Answering);
        Assert.True(Pump.Frames(host, () => reports.Count > 0), "the answering server never reported");
        Assert.True(reports[0].Ok);
    }

    [Fact]
    public void The_client_limit_doubles_with_each_time_out_in_a_row_up_to_eight_times_and_an_answer_brings_it_back()
    {
        // The five exchanges run one after the other, with factors of 1, 2, 4, 8 and 8 on the
        // first 2000 ms.
        int[] limits = [.. Enumerable.Range(0, 5).Select(_ => ClientLimitOf(Stalled))];
        Answered();
        var afterAnswer = ClientLimitOf(Stalled);

        Assert.Equal([2000, 4000, 8000, 16000, 16000], limits);
        Assert.Equal(2000, afterAnswer);
        // The factor is named for the next exchange: after one time-out it is 2, after two 4,
        // after three 8.
        Assert.Contains("HTTP exchanges: 3 time-outs in a row; its time-outs are now 8 times the first", log.Messages);
        Assert.Contains("HTTP exchanges: answered; its time-outs are back to the first", log.Messages);
    }

    [Fact]
    public void The_deadline_doubles_with_each_time_out_in_a_row_up_to_eight_times_and_an_answer_brings_it_back()
    {
        double[] deadlines = [.. Enumerable.Range(0, 5).Select(_ => DeadlineOf(Stalled))];
        Answered();
        var afterAnswer = DeadlineOf(Stalled);

        // Reported at the first frame past the deadline: half a second later at most.
        Assert.Equal([5.5, 10.5, 20.5, 40.5, 40.5], deadlines);
        Assert.Equal(5.5, afterAnswer);
    }

    [Fact]
    public void An_error_status_is_an_answer_in_time_and_brings_the_limits_back()
    {
        ClientLimitOf(Stalled);
        Get(loopback.Server.UrlOf("/missing.txt"));
        Assert.True(Pump.Frames(host, () => reports.Count > 0), "the missing file never reported");
        Assert.False(reports[0].Ok, "the server was meant to answer with an error status");

        // One time-out had raised the limit to 4000 ms; finding 2000 again shows that the error
        // status counted as an answer.
        Assert.Equal(2000, ClientLimitOf(Stalled));
        Assert.Contains("HTTP exchanges: answered; its time-outs are back to the first", log.Messages);
    }

    [Fact]
    public void A_refused_connection_neither_stretches_the_limits_nor_brings_them_back()
    {
        ClientLimitOf(Stalled);
        Get(loopback.Refused());
        Assert.True(Pump.Frames(host, () => reports.Count > 0), "the refused exchange never reported");

        // The first time-out alone gives 4000 ms. Counting the refusal as a time-out would give
        // 8000, counting it as an answer 2000.
        Assert.Equal(4000, ClientLimitOf(Stalled));
    }
}
